using Engine.Content;

/// <summary>A loaded content bundle and the number of holders that keep it loaded.</summary>
public class BundleRef
{
    /// <summary>Starts with one holder: the one that caused the load.</summary>
    public BundleRef(Bundle bundle)
    {
        Bundle = bundle;
        ReferencedCount = 1;
    }

    public Bundle Bundle { get; }

    public int ReferencedCount { get; private set; }

    public void Retain() => ReferencedCount++;

    /// <summary>Lowers the count; reaching 0 unloads nothing by itself (the owner decides).</summary>
    public void Release() => ReferencedCount--;
}
