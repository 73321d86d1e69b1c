/// <summary>
/// Where a bundle is needed: "bundleForm" of a configuration entry. An entry without the key reads as 0, which is
/// neither member.
/// </summary>
public enum BundleForm
{
    /// <summary>Installed with the content and downloaded by the update check.</summary>
    Client = 1,
    /// <summary>Fetched on demand by the runtime loader only.</summary>
    Server = 2,
}
