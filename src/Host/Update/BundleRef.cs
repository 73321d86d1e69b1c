using Engine.Content;

/// <summary>A loaded content bundle and the number of holders that keep it loaded.</summary>
public class BundleRef
{
    /// <summary>Starts with one holder: the one that caused the load.</summary>
    public BundleRef(Bundle bundle)
    {
        Bundle = bundle;
        ReferenceCount = 1;
    }

    public Bundle Bundle { get; }

    public int ReferenceCount { get; private set; }

    public void Retain() => ReferenceCount++;

    /// <summary>Lowers the count; reaching 0 unloads nothing by itself (the owner decides).</summary>
    public void Release() => ReferenceCount--;
}
