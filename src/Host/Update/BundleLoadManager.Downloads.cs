using System.Globalization;
using System.Text.Json.Nodes;
using Scripting;

/// <summary>
/// Which bundles a set of requested names needs (the manifest's dependencies), which of them are missing and
/// how many bytes they take, and on-demand downloads of missing or named bundles through the pipeline's scheduler.
/// </summary>
public static partial class BundleLoadManager
{
    // The names of the last on-demand batch, read only while it runs (to name it when refusing another request).
    private static string[]? _onDemandBatch;

    /// <summary>
    /// The requested bundles (a name, an array of names or a script array of names) each followed by its
    /// dependencies, depth first, every name once. Names are lower-cased file names without extension; a
    /// ".scene" name keeps its ending. Empty before the manifest is loaded.
    /// </summary>
    public static string[] GetBundleDependencies(object? bundles)
    {
        var names = bundles.ToStringArray();
        if (names.Length == 0) return [];
        var manifest = _bundleManifest;
        if (manifest == null)
        {
            Qz.Debugger.LogFormatColor("red", "_bundleManifest is null = {0}", string.Join(",", names));
            return [];
        }
        var list = new List<string>();
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            string lower = name.ToLowerInvariant();
            string baseName = Path.GetFileNameWithoutExtension(lower);
            string listed = Path.GetExtension(name) == BundleUtils.SceneSuffix ? baseName + BundleUtils.SceneSuffix : baseName;
            if (!IsSafeName(listed))
            {
                RefusedName(name);
                continue;
            }
            if (!list.Contains(listed)) list.Add(listed);
            _GetBundleDependencies(manifest, baseName, list);
            // A scene bundle is listed in the manifest under its own file name, so its dependencies are found there.
            if (listed != baseName) _GetBundleDependencies(manifest, listed, list);
        }
        return [.. list];
    }

    /// <summary>Adds the dependencies of <paramref name="bundleName"/> to the list, depth first; a listed name is not expanded again.</summary>
    [ScriptIgnore]
    public static List<string> _GetBundleDependencies(Engine.Content.BundleManifest manifest, string bundleName, List<string>? list)
    {
        list ??= new List<string>();
        foreach (var dependency in manifest.GetAllDependencies(bundleName.ToLowerInvariant()))
        {
            if (list.Contains(dependency)) continue;
            if (!IsSafeName(dependency))
            {
                RefusedName(dependency);
                continue;
            }
            list.Add(dependency);
            _GetBundleDependencies(manifest, dependency, list);
        }
        return list;
    }

    /// <summary>The names of <see cref="GetBundleDependencies"/> whose file is not in the content folder, in order.</summary>
    public static string[] GetBundleLacks(object? bundles) =>
        [.. GetBundleDependencies(bundles).Where(name => !File.Exists(BundleUtils.GetLocalPath(name)))];

    /// <summary>The missing bundles and their total size in bytes, as the server configuration gives it (0 for an unknown name).</summary>
    [ScriptIgnore]
    public static void CheckBundleLacksDetails(object? bundles, out string[] lacks, out long totalSize)
    {
        lacks = GetBundleLacks(bundles);
        totalSize = 0;
        foreach (var name in lacks) totalSize += SizeOf(name);
    }

    /// <summary>A script table with "bundles" (the missing names under 1..n) and "totalSize" (bytes).</summary>
    public static ScriptTable? CheckBundleLacksDetails(object? bundles)
    {
        CheckBundleLacksDetails(bundles, out var lacks, out var totalSize);
        var table = LuaFramework.LuaManager.NewLuaTable();
        if (table == null) return null;
        using (var names = lacks.ToScriptTable()) table.Set("bundles", names);
        table.Set("totalSize", totalSize);
        return table;
    }

    /// <summary>
    /// Downloads the missing bundles of the request (<paramref name="lacked"/>), or the named ones as they are,
    /// through the scheduler: the pipeline goes to CheckNetWork with the batch and ends it in BundlesComplete,
    /// which reports DownloadDone, or DownloadCancel for a stopped or failed batch. The progress callback gets
    /// Downloading with the batch's bytes on every report; the failure callback every failed attempt. False, and
    /// nothing started, when nothing is to be downloaded or a download batch is running.
    /// </summary>
    [ScriptIgnore]
    public static bool DownloadBundles(object? bundles, Action<BundleCode, long, long>? progress, Action? failure, bool lacked)
    {
        var driver = IBundleMgr();
        var controller = driver?.DownLoadController;
        if (driver == null || controller == null)
        {
            Qz.Debugger.LogError("DownloadBundles : refused, the content pipeline does not run");
            return false;
        }
        if (RunningBatch(driver) is { } running)
        {
            Qz.Debugger.LogError("DownloadBundles : refused, " + running + " is running");
            return false;
        }
        var names = lacked ? GetBundleLacks(bundles) : bundles.ToStringArray();
        var queued = new List<string>();
        if (names.Length > 0)
        {
            controller.ClearProgressInfo();
            foreach (var name in names)
            {
                if (name == null || !driver.ServerBundleConfigs.TryGetPropertyValue(name, out var node) || node is not JsonObject entry) continue;
                controller.AddDownLoadFile(entry, driver.ServerBundleVersion);
                queued.Add(name);
            }
        }
        if (controller.DownLoadCount > 0 && queued.Count > 0)
        {
            _onDemandBatch = [.. queued];
            driver.IsDownloadBundleRes = true;
            driver.OnDownloadBundleRes = progress;
            driver.OnDownloadFail = failure;
            driver.ChangeState(BundleState.CheckNetWork);
            return true;
        }
        Engine.Log.Info("DownloadBundles : no need to download !");
        return false;
    }

    /// <summary>
    /// The script form of <see cref="DownloadBundles(object?, Action{BundleCode, long, long}?, Action?, bool)"/>:
    /// the progress function gets (code, bytes downloaded, bytes in total), both sizes as decimal text; the failure
    /// function gets nothing. Both are released once the batch has ended.
    /// </summary>
    public static bool DownloadBundles(object? bundles, ScriptFunction? progress, ScriptFunction? failure, bool lacked = true)
    {
        void Release()
        {
            progress?.Dispose();
            failure?.Dispose();
        }
        Action<BundleCode, long, long> onProgress = (code, done, total) =>
        {
            try
            {
                if (progress is { IsAlive: true })
                    progress.Call((int)code, done.ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e)
            {
                Qz.Debugger.LogError("DownloadBundles : the progress function failed: " + e.Message);
            }
            finally
            {
                if (code != BundleCode.Downloading) Release();
            }
        };
        Action? onFailure = failure == null ? null : () =>
        {
            try
            {
                if (failure.IsAlive) failure.Call();
            }
            catch (Exception e)
            {
                Qz.Debugger.LogError("DownloadBundles : the failure function failed: " + e.Message);
            }
        };
        bool started = DownloadBundles(bundles, onProgress, onFailure, lacked);
        if (!started) Release();
        return started;
    }

    /// <summary>Stops the running download batch; an on-demand requester then hears DownloadCancel.</summary>
    public static void StopDownload() => BundleManager.StopDownLoad();

    /// <summary>The pipeline driver.</summary>
    [ScriptIgnore]
    public static BundleManager? IBundleMgr() => BundleManager.Instance;

    // What download batch runs now, or null when the pipeline rests (not started, finished, or after an on-demand
    // batch). The server check fills its batch in CompareBundleConfig and ends it in BundlesComplete, which would
    // answer an on-demand requester instead of going on, so a request is refused during the whole check.
    private static string? RunningBatch(BundleManager driver)
    {
        if (driver.IsDownloadBundleRes)
            return "the on-demand download of " + string.Join(", ", _onDemandBatch ?? ["(unknown)"]);
        return driver.CurrentState switch
        {
            BundleState.None or BundleState.BundlesComplete or BundleState.Finished => null,
            var state => "the pipeline's own run (state " + state + ")",
        };
    }

    private static long SizeOf(string name)
    {
        try
        {
            return BundleManager.GetBundleSize(name);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or InvalidOperationException)
        {
            Qz.Debugger.LogError($"CheckBundleLacksDetails: the size of \"{name}\" in the server configuration is not a number: {e.Message}");
            return 0;
        }
    }
}
