using LuaFramework;

/// <summary>
/// The DeleteUselessFiles step: with nothing to download, deletes the obsolete bundle files on a background thread,
/// removes the deleted bundles from the local configuration and goes on to BundlesComplete; with downloads pending,
/// journals the deletions for the batch's install and goes on to CheckNetWork.
/// </summary>
public class BundleDeleteUselessFiles : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        Qz.Debugger.LogFormatColor("red", "OnDeleteUselessFiles begin Time = {0}", DateTime.UtcNow.ToLongTimeString());
        var files = Driver!.DeleteBundleConfigs;
        if (Driver.DownLoadController!.DownLoadCount >= 1)
        {
            // Downloads follow: the obsolete files go with the batch's install, so a cut update keeps the old version whole.
            Driver.StageRemovals(files);
            files.Clear();
            Qz.Debugger.LogFormatColor("red", "OnDeleteUselessFiles end Time = {0}", DateTime.UtcNow.ToLongTimeString());
            ChangeState(BundleState.CheckNetWork);
            return;
        }
        string root = BundleUtils.LocalRootPrefix();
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
                if (BundleUtils.DeleteObsolete(name, path, root)) deletedKeys.Add(name);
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
