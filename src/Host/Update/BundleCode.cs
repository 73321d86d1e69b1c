/// <summary>
/// The content pipeline's message codes. The numbers are part of the script contract: scripts receive
/// them as plain integers.
/// </summary>
public enum BundleCode
{
    None = 0,
    Start = 1,
    NetUnavailable = 2,
    MobileSignals = 3,
    NewUpdate = 4,
    DecompressStart = 5,
    Decompressing = 6,
    DecompressDone = 7,
    ResourceLost = 8,
    MemoryFull = 9,
    DiskFull = 10,
    DownloadStart = 11,
    Downloading = 12,
    DownloadDone = 13,
    DownloadCancel = 14,
    DataLoadStart = 15,
    DataLoading = 16,
    DataLoadDone = 17,
    // 18 is reserved.
    AllDone = 19,
    DownloadMap = 20,
    DownloadMaping = 21,
    DownloadMapFinish = 22,
}
