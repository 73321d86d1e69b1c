/// <summary>The state of one bundle download job.</summary>
public enum BundleLoadState
{
    /// <summary>Created, not started.</summary>
    UnLoad = 0,
    InLoad = 1,
    /// <summary>Failed; the next check starts it again.</summary>
    ReLoad = 2,
    /// <summary>The file is in place.</summary>
    Finished = 3,
}
