/// <summary>
/// The CheckNetWork step, in front of every download: waits for a network, asks before downloading over mobile
/// data, and checks that what is left fits on the disk.
/// </summary>
public class BundleCheckNetWork : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        if (!QzNetStatus.IsNetAvailable)
        {
            OnMessage(BundleCode.NetUnavailable, _ => StartTask(ChangeStateDelay(BundleState.CheckNetWork, 0.2f)), []);
            return;
        }
        if (!QzNetStatus.IsMobileSignals)
        {
            if (QzNetStatus.IsWifi) ChangeState(BundleState.DownloadBundleFiles);
            // Reachable, yet neither kind was seen (it changed between the readings): look again shortly.
            else StartTask(ChangeStateDelay(BundleState.CheckNetWork, 0.2f));
            return;
        }
        var controller = Driver!.DownLoadController!;
        controller.RefreshProgressInfo();
        long left = controller.LeftDownloadSize;
        OnMessage(BundleCode.MobileSignals, ok => Answer(ok, left), [left]);
    }

    private void Answer(bool ok, long left)
    {
        Driver!.IsMobileNetWorkAvailable = ok;
        if (ok || !Driver.IsDownloadBundleRes)
        {
            Engine.Log.Error(ok ? "同意非WIFI下载" : "不同意非WIFI下载 但属于启动下载 不可停止");
            StartTask(ChangeStateCheckDisk(BundleState.DownloadBundleFiles, BundleUtils.BytesToMb(left), null, 0));
            return;
        }
        Engine.Log.Error("不同意非WIFI下载");
        // Stopped like any on-demand batch: the completion step tells the requester it was cancelled.
        BundleManager.StopDownLoad();
        ChangeState(BundleState.BundlesComplete);
    }
}
