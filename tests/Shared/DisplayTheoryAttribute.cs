namespace TestSupport;

/// <summary>A theory that needs an X display; skipped, saying so, where there is none (./test.sh starts Xvfb).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>Why window tests cannot run here, or null when a display is set.</summary>
    public static string? NoDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "No X display: DISPLAY is not set (run through ./test.sh, which starts Xvfb)."
        : null;

    public DisplayTheoryAttribute()
    {
        if (NoDisplay is { } reason) Skip = reason;
    }
}
