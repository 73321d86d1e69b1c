/*
 * Turns the driver's local and server bundle tables into work for the steps that follow, and
 * leaves it in shared state: download jobs on the driver's DownLoadController, and a name-to-path
 * table in DeleteBundleConfigs that DeleteUselessFiles reads. Both tables and the controller must
 * be set before the step runs. Checked screens the entries of both passes, Form decides about
 * bundles that are missing locally, and DeleteStalePartials then tidies the download folder.
 * Obsolete bundles are only listed here; the files this step deletes itself are partial downloads.
 */
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The CompareBundleConfig step: when the local and the server content versions differ, queues every bundle whose
/// MD5 differs and every bundle new on the server (unless its form is Server), lists the local files the server no
/// longer names for deletion, and goes on to DeleteUselessFiles, CheckNetWork or BundlesComplete.
/// </summary>
public class BundleCompareBundleConfig : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        var driver = Driver!;
        var local = driver.LocalBundleConfigs;
        var server = driver.ServerBundleConfigs;
        var controller = driver.DownLoadController!;
        Qz.Debugger.LogFormatColor("green", "服务器配置表长度：{0}", server.Count);
        Qz.Debugger.LogFormatColor("green", "客户端配置表长度：{0}", local.Count);
        Qz.Debugger.LogFormatColor("red", "服务器数据与本地数据对比开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
        controller.ClearProgressInfo();
        // A fresh table replaces the last run's before the versions are compared, so equal
        // versions leave nothing to delete. The driver holds this same object, so the entries
        // added below reach it.
        var delete = new Dictionary<string, string>(StringComparer.Ordinal);
        driver.DeleteBundleConfigs = delete;

        // Null and empty count as different: null against "" passes the first test as equal, but
        // the second one still starts the comparison. Two nulls skip it.
        if (!string.Equals(driver.LocalBundleVersion ?? "", driver.ServerBundleVersion ?? "", StringComparison.Ordinal) ||
            (driver.LocalBundleVersion == null) != (driver.ServerBundleVersion == null))
        {
            Log.Info("need hot patch asssets!");
            foreach (var (key, node) in local)
            {
                if (server.ContainsKey(key)) continue;
                if (Checked(key, node, "local") is not { } entry) continue;
                string name = CommonExtensions.GetString(entry, BundleUtils.KeyBundleName, string.Empty);
                // Checked lets a local entry without a name through; there is no file to derive
                // from it, so it is skipped.
                if (name.Length == 0) continue;
                // The same place the download writes to: the sub-path is part of it.
                string relative = BundleUtils.CheckedRelative(name, CommonExtensions.GetString(entry, BundleUtils.KeyBundleSubPath, string.Empty), "obsolete bundle \"" + key + "\"")!;
                // Keyed by bundle name, not by table key; when two entries share a name, the first
                // path stays.
                delete.TryAdd(name, BundleUtils.GetLocalPath(relative));
            }
            foreach (var (key, node) in server)
            {
                if (Checked(key, node, "server") is not { } entry) continue;
                // A bundle already held locally is compared whatever its form; the form matters
                // only for one that is new here.
                if (local.TryGetPropertyValue(key, out var localNode))
                {
                    var localEntry = localNode as JsonObject;
                    string serverMd5 = CommonExtensions.GetString(entry, BundleUtils.KeyBundleMd5, string.Empty);
                    string localMd5 = CommonExtensions.GetString(localEntry, BundleUtils.KeyBundleMd5, string.Empty);
                    // The comparison is case-sensitive, so "AB" against "ab" queues a download.
                    if (!string.Equals(serverMd5, localMd5, StringComparison.Ordinal)) controller.AddDownLoadFile(entry, driver.ServerBundleVersion);
                }
                else if (Form(entry) != (int)BundleForm.Server)
                {
                    controller.AddDownLoadFile(entry, driver.ServerBundleVersion);
                }
            }
            DeleteStalePartials(server);
            Qz.Debugger.LogFormatColor("green", "更新文件长度：{0}", controller.DownLoadCount);
            Qz.Debugger.LogFormatColor("red", "删除文件长度：{0}", delete.Count);
            Qz.Debugger.LogFormatColor("red", "服务器数据与本地数据对比结束时间：{0}", DateTime.UtcNow.ToLongTimeString());
        }

        // Deletions go first even when downloads are queued: with 2 deletions and 3 downloads,
        // DeleteUselessFiles journals the deletions and itself moves on to CheckNetWork.
        if (delete.Count > 0) ChangeState(BundleState.DeleteUselessFiles);
        else if (controller.DownLoadCount >= 1) ChangeState(BundleState.CheckNetWork);
        else ChangeState(BundleState.BundlesComplete);
    }

    // A partial download of a bundle the server no longer lists would stay in the download folder for ever.
    private static void DeleteStalePartials(JsonObject server)
    {
        string folder = BundleUtils.GetTempPath(string.Empty);
        if (!Directory.Exists(folder)) return;
        // The journal lives among the partial files and is in no server table, so its name is
        // listed up front to keep it from being deleted.
        var listed = new HashSet<string>(StringComparer.Ordinal) { Path.GetFileName(BundleJournal.FilePath) };
        foreach (var (_, node) in server)
        {
            if (node is not JsonObject entry) continue;
            string name = CommonExtensions.GetString(entry, BundleUtils.KeyBundleName, string.Empty);
            string sub = CommonExtensions.GetString(entry, BundleUtils.KeyBundleSubPath, string.Empty);
            if (name.Length > 0 && BundleUtils.IsPlainRelativePath(sub.Length == 0 ? name : sub + "/" + name)) listed.Add(sub.Length == 0 ? name : sub + "/" + name);
        }
        try
        {
            // ToList takes the whole listing before the first deletion, so the folder is not
            // changed while it is being enumerated.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
            {
                // Listed names join sub-path and name with "/", so a Windows path such as "a\b"
                // must become "a/b" to match.
                if (listed.Contains(Path.GetRelativePath(folder, file).Replace('\\', '/'))) continue;
                // Caught per file, so one locked file does not keep the rest from being deleted.
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Qz.Debugger.LogError($"CompareBundleConfig: cannot delete the stale partial download \"{file}\": {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Qz.Debugger.LogError($"CompareBundleConfig: cannot list \"{folder}\": {e.Message}");
        }
        BundleUtils.RemoveEmptyFolders(folder);
    }

    // An entry that is not an object, or whose name or sub-path the path check refuses, is left out, named.
    private static JsonObject? Checked(string key, JsonNode? node, string table)
    {
        if (node is not JsonObject entry)
        {
            Qz.Debugger.LogError($"CompareBundleConfig: the {table} entry \"{key}\" is not a JSON object; it is neither fetched nor deleted");
            return null;
        }
        string name = CommonExtensions.GetString(entry, BundleUtils.KeyBundleName, string.Empty);
        string sub = CommonExtensions.GetString(entry, BundleUtils.KeyBundleSubPath, string.Empty);
        if (name.Length > 0 && BundleUtils.CheckedRelative(name, sub, $"CompareBundleConfig: the {table} entry \"{key}\"") == null) return null;
        // The table argument also selects this rule: a server entry needs a name to be fetched,
        // while a nameless local one is returned.
        if (name.Length == 0 && table == "server")
        {
            Qz.Debugger.LogError($"CompareBundleConfig: the server entry \"{key}\" has no \"{BundleUtils.KeyBundleName}\"; it is not fetched");
            return null;
        }
        return entry;
    }

    /// <summary>
    /// A missing or unreadable form counts as 0 instead of ending the comparison.
    /// </summary>
    private static int Form(JsonObject entry)
    {
        try
        {
            return (int)CommonExtensions.GetLong(entry, BundleUtils.KeyBundleForm, 0);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return 0;
        }
    }
}
