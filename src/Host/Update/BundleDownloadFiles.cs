using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;

/// <summary>
/// The DownloadBundleFiles step: drives the scheduler once per frame while the network may be used, forwards
/// progress, and decides the next state: BundlesComplete when the batch is done, CheckNetWork when the network is
/// not usable, the quitting DiskFull question when space ran out, NetUnavailable when a job keeps failing.
/// </summary>
public class BundleDownloadFiles : BundleBehaviorsBase
{
    // Milliseconds the frame that ends a batch waits for its install before waiting frame by frame.
    private const int InstallWaitMs = 8;

    public override void BundleBehaviorsRun() => StartTask(Run());

    /// <summary>Wi-Fi, or mobile data the user accepted.</summary>
    public bool CanDownload() => QzNetStatus.IsWifi || (QzNetStatus.IsMobileSignals && Driver!.IsMobileNetWorkAvailable);

    /// <summary>A job's progress: recorded, added up and posted.</summary>
    public void OnFileProgress(string bundleName, long downloaded, long fileSize)
    {
        var controller = Driver!.DownLoadController!;
        controller.SetFileToDownLoadFiles(bundleName, downloaded, fileSize);
        controller.RefreshProgressInfo();
        BundleManager.OnDownloadProgress?.Invoke(controller.Progress);
        Driver.OnDownloadBundleRes?.Invoke(BundleCode.Downloading, controller.HasDownloadSize, controller.TotalDownloadSize);
        OnMessage(BundleCode.Downloading, null, [controller.HasDownloadSize, controller.TotalDownloadSize]);
    }

    private IEnumerator Run()
    {
        var controller = Driver!.DownLoadController!;
        if (!controller.IsDownloadStart)
        {
            Qz.Debugger.LogFormatColor("red", "更新资源开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
            controller.IsDownloadStart = true;
            controller.RefreshProgressInfo();
            BundleManager.OnDownloadEnter?.Invoke(controller.HasDownloadSize, controller.TotalDownloadSize);
            OnMessage(BundleCode.DownloadStart, null, [controller.HasDownloadSize, controller.TotalDownloadSize]);
            // No frame is waited here: the first jobs start with the announcement.
            WebRequest.MaxConnectionsPerServer = 512;
        }
        Action<string, JsonObject> finished = UpdateBundleConfigs;
        // The check runs at the frame's end, after the jobs' own steps: a job that ended this frame is retired, its
        // place taken and the next job started in the same frame, and the batch's end is seen at once.
        while (!controller.IsDownLoadFinished && !controller.IsNotEnoughMemory && !controller.IsDownLoadFailed && CanDownload())
        {
            controller.OnCheckDownLoad(OnFileProgress, finished);
            if (controller.IsDownLoadFinished || controller.IsNotEnoughMemory || controller.IsDownLoadFailed) break;
            yield return Wait.EndOfFrame;
        }
        if (controller.IsDownLoadFinished)
        {
            if (!controller.IsDownLoadStoped)
            {
                Driver.InstallStaged();
                // A small batch installs within a few milliseconds: waited for here, it costs no frame.
                Driver.WaitForInstall(InstallWaitMs);
                while (Driver.IsInstalling) yield return null;
                Driver.FinishInstall();
            }
            BundleManager.OnDownloadFinished?.Invoke();
            OnMessage(BundleCode.DownloadDone, null, []);
            Qz.Debugger.LogFormatColor("red", controller.IsDownLoadStoped ? "停止资源下载 时间：{0}" : "更新资源完成时间：{0}", DateTime.UtcNow.ToLongTimeString());
            ChangeState(BundleState.BundlesComplete);
        }
        else if (controller.IsNotEnoughMemory)
        {
            if (controller.SpaceShortage != null) Qz.Debugger.LogError("DownloadBundleFiles: not enough free space: " + controller.SpaceShortage);
            OnMessage(BundleCode.DiskFull, _ => Qz.Utils.KillApplication(), []);
        }
        else if (controller.IsDownLoadFailed)
        {
            if (Driver.IsDownloadBundleRes)
            {
                // A download a script asked for ends like a stopped one: the completion step tells its requester
                // once that it was cancelled, and the pipeline rests there for the next request.
                BundleManager.StopDownLoad();
                ChangeState(BundleState.BundlesComplete);
                yield break;
            }
            OnMessage(BundleCode.NetUnavailable, _ =>
            {
                controller.ForgetFailures();
                StartTask(ChangeStateDelay(BundleState.CheckNetWork, 0.2f));
            }, []);
        }
        else
        {
            ChangeState(BundleState.CheckNetWork);
        }
    }
}
