using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The download scheduler: keeps at most <see cref="BundleManager.DownloadSize"/> jobs active, starts a job only while
/// the free space measured at the start of the batch covers it with the jobs already started, restarts failed jobs
/// after growing pauses and adds up the per-file progress. Owned by <see cref="BundleManager"/>, on its object.
/// </summary>
public class BundleDownLoadController : Behaviour
{
    /// <summary>Seconds before each restart of a failed job; a job that fails once more fails the batch.</summary>
    internal static readonly float[] RestartDelays = [1f, 2f, 4f, 8f, 16f];

    /// <summary>Concurrency when the hot-patch figure is below 1.</summary>
    internal const int DefaultDownloadSize = 32;

    /// <summary>What is known of one file of the batch.</summary>
    public sealed record DownLoadFileInfo(long DownloadedSize, long FileSize)
    {
        /// <summary>Bytes really in the file now (the shown figure keeps its highest value).</summary>
        public long RealSize { get; init; }
    }

    private bool _isDownloadStart;
    private bool _isNotEnoughMemory;
    private bool _isDownLoadFinished;
    private long availableSpace;
    private long reservedSpace;
    private readonly List<BundleDownLoad> activeLoads = new();
    private readonly Queue<BundleDownLoad> waitingLoads = new();
    private readonly List<BundleDownLoad> finishedLoads = new();
    private float _progress;
    private long _hasDownloadSize;
    private long _totalDownloadSize;
    private bool _isDownLoadStoped;
    private readonly Dictionary<string, DownLoadFileInfo> fileInfos = new(StringComparer.Ordinal);

    // Restart times (real seconds since start) of failed jobs waiting for their pause to end.
    private readonly Dictionary<BundleDownLoad, double> _restartAt = new();

    public bool IsDownloadStart
    {
        get => _isDownloadStart;
        set => _isDownloadStart = value;
    }

    public bool IsNotEnoughMemory => _isNotEnoughMemory;

    public bool IsDownLoadFinished => _isDownLoadFinished;

    public float Progress => _progress;

    public long HasDownloadSize => _hasDownloadSize;

    public long TotalDownloadSize => _totalDownloadSize;

    public bool IsDownLoadStoped => _isDownLoadStoped;

    /// <summary>The figures of the first job that did not fit the batch's space budget, or null.</summary>
    public string? SpaceShortage { get; private set; }

    /// <summary>A job failed more often than it is restarted: the batch has failed.</summary>
    public bool IsDownLoadFailed { get; private set; }

    public int DownLoadCount => activeLoads.Count + waitingLoads.Count;

    /// <summary>Bytes still to fetch, from what the files really hold.</summary>
    public long LeftDownloadSize
    {
        get
        {
            long left = 0;
            foreach (var info in fileInfos.Values) left += Math.Max(0, info.FileSize - Math.Min(info.RealSize, info.FileSize));
            return left;
        }
    }

    public void OnInit() { }

    /// <summary>Starts a new batch: measures the free space and forgets jobs, totals and flags.</summary>
    public void ClearProgressInfo()
    {
        BundleManager.Instance?.DropStaged();
        availableSpace = ZelqaNativeUtil.Instance?.GetCanMemory() ?? 0;
        if (availableSpace < 0) availableSpace = long.MaxValue;
        Qz.Debugger.LogFormatColor("green", "可用内存:{0}", BundleUtils.FormatSize(availableSpace));
        _progress = 0;
        _hasDownloadSize = _totalDownloadSize = reservedSpace = 0;
        _isDownloadStart = _isNotEnoughMemory = _isDownLoadFinished = _isDownLoadStoped = false;
        IsDownLoadFailed = false;
        SpaceShortage = null;
        activeLoads.Clear();
        waitingLoads.Clear();
        fileInfos.Clear();
        _restartAt.Clear();
    }

    /// <summary>Queues a download of the entry from the content version's folder.</summary>
    public void AddDownLoadFile(JsonObject bundleConfig, string? version)
    {
        var job = new BundleDownLoad(bundleConfig, version);
        if (activeLoads.Count < EffectiveDownloadSize) activeLoads.Add(job);
        else waitingLoads.Enqueue(job);
        SetFileToDownLoadFiles(job.BundleName, job.DownloadedSize, job.BundleSize);
    }

    /// <summary>Records a file's progress: shown bytes are clamped to its size and never fall; real bytes are kept apart.</summary>
    public void SetFileToDownLoadFiles(string bundleName, long downloaded, long fileSize)
    {
        long clamped = Math.Clamp(downloaded, 0, Math.Max(0, fileSize));
        long shown = fileInfos.TryGetValue(bundleName, out var old) && old.FileSize == fileSize ? Math.Max(old.DownloadedSize, clamped) : clamped;
        fileInfos[bundleName] = new DownLoadFileInfo(shown, fileSize) { RealSize = clamped };
    }

    /// <summary>Adds up the files' shown bytes and sizes.</summary>
    public void RefreshProgressInfo()
    {
        _progress = 0;
        _hasDownloadSize = _totalDownloadSize = 0;
        foreach (var info in fileInfos.Values)
        {
            _hasDownloadSize += info.DownloadedSize;
            _totalDownloadSize += info.FileSize;
        }
        if (_totalDownloadSize > 0) _progress = (float)_hasDownloadSize / _totalDownloadSize;
    }

    /// <summary>
    /// The per-frame check: retires finished jobs (their size stays counted: the file now takes the space) and
    /// promotes waiting ones, then starts jobs that fit the space budget and restarts failed jobs once their pause is
    /// over, all in one pass.
    /// </summary>
    public void OnCheckDownLoad(Action<string, long, long>? progress, Action<string, JsonObject>? finished)
    {
        // Retired and replaced first, so a place freed this frame is taken and started in this same check.
        foreach (var job in activeLoads)
            if (job.LoadState == BundleLoadState.Finished) finishedLoads.Add(job);
        foreach (var job in finishedLoads)
        {
            activeLoads.Remove(job);
            PromoteWaitingLoad();
        }
        finishedLoads.Clear();
        if (activeLoads.Count == 0 && waitingLoads.Count > 0)
        {
            // Nothing runs that could make room: waiting jobs that do not fit never will.
            PromoteWaitingLoad();
            if (activeLoads.Count == 0) NotEnoughSpace(waitingLoads.Peek());
        }
        double now = Time.RealTimeSinceStartup;
        for (int i = 0; i < activeLoads.Count; i++)
        {
            var job = activeLoads[i];
            switch (job.LoadState)
            {
                case BundleLoadState.UnLoad:
                    if (reservedSpace + job.BundleSize > availableSpace)
                    {
                        NotEnoughSpace(job);
                        break;
                    }
                    StartTask(job.StartLoad(progress, finished));
                    reservedSpace += job.BundleSize;
                    break;
                case BundleLoadState.ReLoad:
                    if (job.IsDiskFull)
                    {
                        _isNotEnoughMemory = true;
                        break;
                    }
                    if (!_restartAt.TryGetValue(job, out var due))
                    {
                        if (job.Failures > RestartDelays.Length)
                        {
                            IsDownLoadFailed = true;
                            break;
                        }
                        _restartAt[job] = due = now + RestartDelays[Math.Max(0, job.Failures - 1)];
                    }
                    if (now < due) break;
                    _restartAt.Remove(job);
                    StartTask(job.StartLoad(progress, finished));
                    break;
            }
        }
        if (activeLoads.Count == 0 && waitingLoads.Count == 0) _isDownLoadFinished = true;
    }

    /// <summary>Aborts the batch: every active job stops, both lists empty, the runtime requester's callbacks are dropped.</summary>
    public void StopDownLoad()
    {
        _isDownLoadStoped = true;
        foreach (var job in activeLoads) job.Abort();
        activeLoads.Clear();
        waitingLoads.Clear();
        _restartAt.Clear();
        var driver = BundleManager.Instance;
        if (driver != null)
        {
            driver.OnDownloadFail = null;
            driver.OnDownloadBundleRes = null;
        }
    }

    /// <summary>Forgets the failures of the batch's jobs, so a fresh try gets its full run of restarts.</summary>
    public void ForgetFailures()
    {
        IsDownLoadFailed = false;
        _restartAt.Clear();
        foreach (var job in activeLoads) job.Failures = 0;
        foreach (var job in waitingLoads) job.Failures = 0;
    }

    internal int ActiveCount => activeLoads.Count;

    internal IReadOnlyList<BundleDownLoad> ActiveJobs => activeLoads;

    internal int WaitingCount => waitingLoads.Count;

    internal long ReservedSpace => reservedSpace;

    internal IReadOnlyList<string> WaitingNames => waitingLoads.Select(j => j.BundleName).ToList();

    /// <summary>The names of the active jobs, then the waiting ones, in order.</summary>
    internal IReadOnlyList<string> QueuedNames => [.. activeLoads.Select(j => j.BundleName), .. WaitingNames];

    private static int EffectiveDownloadSize
    {
        get
        {
            int size = BundleManager.Instance?.DownloadSize ?? 0;
            return size < 1 ? DefaultDownloadSize : size;
        }
    }

    // The first waiting job (in queue order) that fits the remaining budget moves up; the ones skipped go to the back.
    private void PromoteWaitingLoad()
    {
        for (int n = waitingLoads.Count; n > 0; n--)
        {
            var job = waitingLoads.Dequeue();
            if (reservedSpace + job.BundleSize < availableSpace)
            {
                activeLoads.Add(job);
                return;
            }
            waitingLoads.Enqueue(job);
        }
    }

    private void NotEnoughSpace(BundleDownLoad job)
    {
        Qz.Debugger.LogFormatColor("red", "内存不足，请清理后在运行.下载文件：{0}， 可用内存：{1}", BundleUtils.FormatSize(job.BundleSize), BundleUtils.FormatSize(availableSpace));
        _isNotEnoughMemory = true;
        SpaceShortage ??= $"\"{job.BundleName}\" needs {job.BundleSize} bytes, {BundleUtils.FormatSize(Math.Max(0, availableSpace - reservedSpace))} free " +
                          $"of the {BundleUtils.FormatSize(availableSpace)} measured at the batch's start";
    }
}
