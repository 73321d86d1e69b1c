namespace TestSupport;

/// <summary>A fact that needs an X display; skipped, saying so, where there is none (./test.sh starts Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayTheoryAttribute.NoDisplay is { } reason) Skip = reason;
    }
}
