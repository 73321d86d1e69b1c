/// <summary>
/// The steps of the content pipeline. The numbers are part of the script contract: scripts pass them to
/// <see cref="BundleManager.ChangeState"/>.
/// </summary>
public enum BundleState
{
    None = 0,
    CheckForceUpdate = 1,
    Decompress = 2,
    LoadLocalConfig = 3,
    LoadHotpatchConfig = 4,
    LoadServerConfig = 5,
    CompareBundleConfig = 6,
    DeleteUselessFiles = 7,
    CheckNetWork = 8,
    DownloadBundleFiles = 9,
    BundlesComplete = 10,
    LoadBundleFiles = 11,
    Finished = 12,
}
