using LuaFramework;

/// <summary>
/// The DeleteUselessFiles step: deletes the obsolete bundle files on a background thread, removes the deleted bundles
/// from the local configuration and goes on to CheckNetWork (downloads pending) or BundlesComplete.
/// </summary>
public class BundleDeleteUselessFiles : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        Qz.Debugger.LogFormatColor("red", "OnDeleteUselessFiles begin Time = {0}", DateTime.UtcNow.ToLongTimeString());
        var files = Driver!.DeleteBundleConfigs;
        string root = Path.GetFullPath(BundleUtils.GetLocalRoot()) + Path.DirectorySeparatorChar;
        new Thread(() => Delete(files, root)) { IsBackground = true, Name = "DeleteUselessFiles" }.Start();
    }

    // The worker: only paths inside the platform folder are deleted; a file that cannot go is logged and keeps its key;
    // the hand-back to the main thread always happens, so the pipeline goes on.
    private void Delete(Dictionary<string, string> files, string root)
    {
        var deletedKeys = new List<string>();
        try
        {
            foreach (var (name, path) in files)
            {
                string full;
                try
                {
                    full = Path.GetFullPath(path);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    Qz.Debugger.LogError($"DeleteUselessFiles: \"{path}\" of \"{name}\" is not a path: {e.Message}");
                    continue;
                }
                if (!full.StartsWith(root, StringComparison.Ordinal))
                {
                    Qz.Debugger.LogError($"DeleteUselessFiles: refused \"{path}\" of \"{name}\": it lies outside \"{root}\"");
                    continue;
                }
                if (!File.Exists(full)) continue;
                try
                {
                    File.Delete(full);
                    deletedKeys.Add(name);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Qz.Debugger.LogError($"DeleteUselessFiles: cannot delete \"{full}\" of \"{name}\": {e.Message}");
                }
            }
            files.Clear();
        }
        finally
        {
            MainThreadDispatcher.RunOnMainThread(() => Finish(deletedKeys), 0);
        }
    }

    private void Finish(List<string> deletedKeys)
    {
        Qz.Debugger.LogFormatColor("red", "OnDeleteUselessFiles end Time = {0}", DateTime.UtcNow.ToLongTimeString());
        UpdateBundleConfigs(deletedKeys);
        ChangeState(Driver!.DownLoadController!.DownLoadCount < 1 ? BundleState.BundlesComplete : BundleState.CheckNetWork);
    }
}
