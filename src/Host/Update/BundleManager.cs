using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Scripting;

/// <summary>
/// The content pipeline's driver: owns one step component per <see cref="BundleState"/>, switches between them,
/// holds the local and the server configurations with their versions, saves the local one to "BundleConfig.txt"
/// after every change and publishes progress as static events for the scripts.
/// </summary>
[ScriptClass]
public class BundleManager : Behaviour
{
    private static BundleManager? _instance;

    // Whether the pipeline reached Finished once in this process: from then on the game runs on the content.
    private static bool _hasFinished;

    private static long _configBytesWritten;

    public static Action? OnEnter;
    public static Action? OnDecompressEnter;
    public static Action? OnDecompressFinished;
    public static Action<float>? OnDecompressProgress;
    public static Action<long, long>? OnDownloadEnter;
    public static Action<float>? OnDownloadProgress;
    public static Action? OnDownloadFinished;
    public static Action? OnLoadDataEnter;
    public static Action? OnLoadDataFinished;
    public static Action<float>? OnLoadDataProgress;
    public static Action? OnFinished;

    private readonly Dictionary<BundleState, Type> _bundleTypes;
    private readonly Dictionary<BundleState, BundleBehaviorsBase> _bundleBehaviors = new();
    private BundleState _currentState = BundleState.None;
    private FrameTask? _refreshBundleConfigCoroutine;

    // Verified downloads of the running batch, waiting in the download folder for the batch's install.
    private readonly OrderedDictionary<string, JsonObject> _staged = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, string> _removed = new(StringComparer.Ordinal);
    private Task<JsonObject>? _install;

    // An install of at most this many files is waited for in the frame that ends its batch; a larger one frame by frame.
    private const int SmallInstall = 64;
    private bool _installIsSmall;
    private string _installVersion = string.Empty;

    // The file holds exactly the table and version in memory, written by the batch's install.
    private bool _savedByInstall;

    /// <summary>Callback of a download asked for at run time: Downloading with bytes done and total on progress,
    /// DownloadDone or DownloadCancel at the end.</summary>
    public Action<BundleCode, long, long>? OnDownloadBundleRes;

    /// <summary>Failure callback of a download asked for at run time.</summary>
    public Action? OnDownloadFail;

    public BundleManager()
    {
        // A step joins the table when it is built; entering a state without one logs and changes nothing.
        _bundleTypes = new Dictionary<BundleState, Type>
        {
            [BundleState.CheckForceUpdate] = typeof(BundleCheckForceUpdate),
            [BundleState.Decompress] = typeof(BundleDecompress),
            [BundleState.LoadLocalConfig] = typeof(BundleLoadLocalConfig),
            [BundleState.LoadHotpatchConfig] = typeof(BundleLoadHotpatchConfig),
            [BundleState.LoadServerConfig] = typeof(BundleLoadServerConfig),
            [BundleState.CompareBundleConfig] = typeof(BundleCompareBundleConfig),
            [BundleState.DeleteUselessFiles] = typeof(BundleDeleteUselessFiles),
            [BundleState.CheckNetWork] = typeof(BundleCheckNetWork),
            [BundleState.DownloadBundleFiles] = typeof(BundleDownloadFiles),
            [BundleState.BundlesComplete] = typeof(BundleComplete),
            [BundleState.LoadBundleFiles] = typeof(BundleLoadFiles),
            [BundleState.Finished] = typeof(BundleFinished),
        };
    }

    /// <summary>The live driver, or null.</summary>
    public static BundleManager? Instance => _instance;

    /// <summary>The download scheduler, added to the driver's object in its first frame.</summary>
    public BundleDownLoadController? DownLoadController { get; set; }

    public bool IsFinished => CurrentState == BundleState.Finished;

    /// <summary>Whether the shipped package has been unpacked (the preference "IsDecompressFinished").</summary>
    public static bool IsDecompressFinished => SystemSafety.GetValue("IsDecompressFinished", false);

    /// <summary>The state last entered; None at first and after <see cref="Clear"/>.</summary>
    public BundleState CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            if (value == BundleState.Finished) _hasFinished = true;
        }
    }

    public string LocalBundleVersion { get; set; } = string.Empty;

    /// <summary>The local bundle table: bundle name to entry.</summary>
    public JsonObject LocalBundleConfigs { get; set; } = new();

    public string? ServerBundleVersion { get; set; }

    /// <summary>Download concurrency from the hot-patch configuration.</summary>
    public int DownloadSize { get; set; }

    public JsonObject ServerBundleConfigs { get; set; } = new();

    /// <summary>Bundle name to the local path of each obsolete file.</summary>
    public Dictionary<string, string> DeleteBundleConfigs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The user's last answer to the mobile-data question.</summary>
    public bool IsMobileNetWorkAvailable { get; set; }

    /// <summary>True while a download asked for at run time by the scripts is going on.</summary>
    public bool IsDownloadBundleRes { get; set; }

    /// <summary>Bytes of "BundleConfig.txt" written in this process (with the install journal's, what a batch costs the disk).</summary>
    internal static long ConfigBytesWritten => Interlocked.Read(ref _configBytesWritten);

    /// <summary>Whether the pipeline has reached Finished once in this process.</summary>
    internal static bool HasFinishedOnce => _hasFinished;

    protected override void OnCreate() => _instance = this;

    protected override void OnStart()
    {
        foreach (var (state, type) in _bundleTypes)
        {
            var step = (SceneObject.GetComponent(type) ?? SceneObject.AddComponent(type)) as BundleBehaviorsBase;
            if (step == null) continue;
            step.OnInit(this);
            _bundleBehaviors[state] = step;
        }
        DownLoadController = SceneObject.AddComponent<BundleDownLoadController>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the pipeline: raises <see cref="OnEnter"/> (then waits a frame) and enters LoadLocalConfig.</summary>
    public void OnCheck() => StartTask(Check());

    public void Clear()
    {
        IsMobileNetWorkAvailable = false;
        CurrentState = BundleState.None;
        BundleLoadManager.OnClear();
    }

    /// <summary>Enters <paramref name="state"/> and runs its step inside this call; a state without a step only logs.</summary>
    public void ChangeState(BundleState state)
    {
        if (!_bundleBehaviors.TryGetValue(state, out var step))
        {
            Qz.Debugger.LogError(string.Format("{0} is don't exist.", state));
            return;
        }
        CurrentState = state;
        step.BundleBehaviorsRun();
    }

    /// <summary>Removes every listed key that the local table holds, then saves.</summary>
    public void OnUpdateBundleConfigs(List<string> removeBundleKey)
    {
        foreach (var key in removeBundleKey)
            if (key != null) LocalBundleConfigs.Remove(key);
        _savedByInstall = false;
        Save();
    }

    /// <summary>Stores the entry under the key (added or replaced), then saves.</summary>
    public void OnUpdateBundleConfigs(string bundleKey, JsonObject jsonObject)
    {
        // A node lives in one tree; an entry taken from the server table is stored as its own copy.
        LocalBundleConfigs[bundleKey] = jsonObject.Parent == null ? jsonObject : jsonObject.DeepClone();
        _savedByInstall = false;
        Save();
    }

    /// <summary>
    /// A verified download of the running batch: journaled, its file left in the download folder. The local table
    /// takes it when the whole batch installs (<see cref="InstallStaged"/>), so a cut update never mixes versions.
    /// </summary>
    internal void StageBundleConfig(string bundleKey, JsonObject jsonObject)
    {
        var entry = jsonObject.Parent == null ? jsonObject : jsonObject.DeepClone().AsObject();
        _staged[bundleKey] = entry;
        // Only queued here: the journal's writer reports a failure to write, and without its line the file is verified
        // again (from the download folder) by the next check.
        BundleJournal.Stage(bundleKey, entry);
    }

    /// <summary>Obsolete files of the running batch: journaled, deleted when the batch installs.</summary>
    internal void StageRemovals(Dictionary<string, string> files)
    {
        string root = BundleUtils.LocalRootPrefix();
        foreach (var (key, listed) in files)
        {
            if (BundleUtils.ObsoletePath(key, listed, root) is not { } path) continue;
            _removed[key] = path;
            BundleJournal.Remove(key, path);
        }
    }

    /// <summary>
    /// Installs the batch's verified files as a whole, off the main thread: the journal's commit, the moves and
    /// deletions, then the table with the server version in one save. <see cref="IsInstalling"/> holds until it is
    /// done; <see cref="FinishInstall"/> then takes the new table. A kill after the commit is finished at the next start.
    /// </summary>
    internal void InstallStaged()
    {
        if (_staged.Count == 0 && _removed.Count == 0) return;
        _installIsSmall = _staged.Count + _removed.Count <= SmallInstall;
        string version = ServerBundleVersion ?? string.Empty;
        var staged = _staged.ToList();
        var removed = _removed.ToList();
        _staged.Clear();
        _removed.Clear();
        var table = LocalBundleConfigs.DeepClone().AsObject();
        string path = BundleUtils.GetLocalConfigPath();
        _installVersion = version;
        _install = BundleJournal.CommitThen(version, () =>
        {
            BundleJournal.Apply(staged, removed, table);
            if (!WriteConfig(path, version, table)) throw new IOException($"\"{path}\" could not be saved");
            BundleJournal.DeleteWritten();
            BundleUtils.RemoveEmptyFolders(BundleUtils.GetTempPath(string.Empty));
            return table;
        });
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for the running install when it is a small one.</summary>
    internal void WaitForInstall(int milliseconds)
    {
        try
        {
            if (_installIsSmall) _install?.Wait(milliseconds);
        }
        catch (AggregateException)
        {
            // Reported by FinishInstall.
        }
    }

    /// <summary>Takes the finished install's table and version (main thread, once <see cref="IsInstalling"/> is false).</summary>
    internal void FinishInstall()
    {
        var install = _install;
        _install = null;
        if (install == null) return;
        if (!install.IsCompletedSuccessfully)
        {
            string cause = install.Exception?.InnerException?.Message ?? "it was cancelled";
            Qz.Debugger.LogError($"the install of the downloaded files stopped: {cause}; the next start finishes it");
            return;
        }
        LocalBundleConfigs = install.Result;
        LocalBundleVersion = _installVersion;
        _savedByInstall = true;
    }

    /// <summary>The batch's install is under way (its files are moving into place).</summary>
    internal bool IsInstalling => _install is { IsCompleted: false };

    /// <summary>A new batch: verified files of an earlier one that never installed are only files to verify again.</summary>
    internal void DropStaged()
    {
        _staged.Clear();
        _removed.Clear();
        try
        {
            BundleJournal.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"cannot delete \"{BundleJournal.FilePath}\": {e.Message}");
        }
    }

    /// <summary>Adopts the server's content version, then saves.</summary>
    public void OnUpdateBundleConfigs()
    {
        string version = ServerBundleVersion ?? string.Empty;
        // The batch's install wrote this very version with its table; writing it again would cost a frame for nothing.
        bool saved = _savedByInstall && LocalBundleVersion == version;
        _savedByInstall = false;
        LocalBundleVersion = version;
        if (!saved) Save();
    }

    /// <summary>
    /// The save task: waits (frame by frame) while another handle holds the file open, then replaces it
    /// atomically with the version and the local table. A failed save is logged; the next change saves again.
    /// </summary>
    public IEnumerator OnRefreshBundleConfigs()
    {
        string path = BundleUtils.GetLocalConfigPath();
        while (File.Exists(path) && Qz.FileUtils.IsFileInUse(path)) yield return null;
        WriteConfig(path, LocalBundleVersion, LocalBundleConfigs);
    }

    /// <summary>Stores the unpack flag (the preference "IsDecompressFinished").</summary>
    public static void SetBundleDecompress(bool b)
    {
        SystemSafety.SetValue("IsDecompressFinished", b);
        Qz.Debugger.LogFormatColor("red", "IsDecompressFinished = {0}", b);
    }

    /// <summary>Whether the local table holds the scene bundle of <paramref name="name"/> (its key lower-cased).</summary>
    public bool IsBundleMapDownload(string name) => LocalBundleConfigs.ContainsKey((name + BundleUtils.SceneSuffix).ToLowerInvariant());

    /// <summary>The server entry of the scene bundle of <paramref name="name"/> (case kept), or null.</summary>
    public JsonObject? GetServerBundleMapConfig(string name) =>
        ServerBundleConfigs.TryGetPropertyValue(name + BundleUtils.SceneSuffix, out var node) ? node as JsonObject : null;

    /// <summary>Does nothing.</summary>
    public void DownloadBundle(string puzzle) { }

    /// <summary>
    /// Stops the running download batch, when a driver lives. An on-demand requester keeps its callbacks, so the
    /// completion step can tell it once that the batch was cancelled; they are cleared there.
    /// </summary>
    public static void StopDownLoad()
    {
        var driver = _instance;
        var controller = driver?.DownLoadController;
        if (driver == null || controller == null) return;
        var result = driver.OnDownloadBundleRes;
        var failure = driver.OnDownloadFail;
        controller.StopDownLoad();
        if (!driver.IsDownloadBundleRes) return;
        driver.OnDownloadBundleRes = result;
        driver.OnDownloadFail = failure;
    }

    /// <summary>Runs the runtime loader's bundle-scene load in a mode on the live driver; nothing without one.</summary>
    public static void LoadSceneAsync(string sceneName, int loadSceneMode, ScriptFunction? func)
    {
        if (_instance == null)
        {
            func?.Dispose();
            return;
        }
        _instance.StartTask(BundleLoadManager._LoadBundleSceneAsync(sceneName, (LoadSceneMode)loadSceneMode, func));
    }

    /// <summary>Runs the runtime loader's plain bundle-scene load on the live driver; nothing without one.</summary>
    public static void LoadScene(string sceneName, ScriptFunction? func)
    {
        if (_instance == null)
        {
            func?.Dispose();
            return;
        }
        _instance.StartTask(BundleLoadManager._LoadBundleScene(sceneName, func));
    }

    /// <summary>The server entry of a bundle, or null (also with no live driver).</summary>
    public static JsonObject? GetBundleConfig(string bundleName)
    {
        if (_instance == null || bundleName == null) return null;
        return _instance.ServerBundleConfigs.TryGetPropertyValue(bundleName, out var node) ? node as JsonObject : null;
    }

    /// <summary>The server entry's "bundleSize"; 0 without one.</summary>
    public static long GetBundleSize(string bundleName)
    {
        var entry = GetBundleConfig(bundleName);
        return entry == null ? 0 : CommonExtensions.GetLong(entry, BundleUtils.KeyBundleSize, 0);
    }

    /// <summary>
    /// Writes "BundleConfig.txt": UTF-8 with a byte-order mark, compact, "BundleVersion" first. The text goes to a
    /// temporary file beside it, is flushed to disk and renamed over the old file, so a crash or a full disk never
    /// leaves a half-written configuration. False, with an error naming file and cause, when it fails.
    /// </summary>
    internal static bool WriteConfig(string path, string version, JsonObject table)
    {
        string temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.Preamble);
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    writer.WriteString(BundleUtils.KeyBundleVersion, version);
                    writer.WritePropertyName(BundleUtils.KeyBundleConfig);
                    table.WriteTo(writer);
                    writer.WriteEndObject();
                }
                stream.Flush(true);
                Interlocked.Add(ref _configBytesWritten, stream.Length);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            string cause = BundleUtils.IsDiskFull(e) ? "the disk is full (" + e.Message + ")" : e.Message;
            Qz.Debugger.LogError($"could not save the content configuration \"{path}\": {cause}");
            return false;
        }
    }

    private IEnumerator Check()
    {
        if (OnEnter != null)
        {
            OnEnter();
            yield return null;
        }
        ChangeState(BundleState.LoadLocalConfig);
    }

    // Only a save still waiting for the file is replaced; a free file is written inside this call.
    private void Save()
    {
        if (_refreshBundleConfigCoroutine != null) StopTask(_refreshBundleConfigCoroutine);
        _refreshBundleConfigCoroutine = StartTask(OnRefreshBundleConfigs());
    }

    /// <summary>Puts a step component in the table (tests stand in steps that are not built).</summary>
    internal void SetStep(BundleState state, BundleBehaviorsBase step)
    {
        step.OnInit(this);
        _bundleBehaviors[state] = step;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _hasFinished = false;
        OnEnter = OnDecompressEnter = OnDecompressFinished = OnDownloadFinished = OnLoadDataEnter = OnLoadDataFinished = OnFinished = null;
        OnDecompressProgress = OnDownloadProgress = OnLoadDataProgress = null;
        OnDownloadEnter = null;
    }
}
