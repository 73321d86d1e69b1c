/// <summary>
/// The BundlesComplete step: adopts the server's content version after a batch that was neither stopped nor
/// failed, then ends a download a script asked for (reporting to its requester) or goes on to LoadBundleFiles.
/// </summary>
public class BundleComplete : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        var controller = Driver!.DownLoadController!;
        // A stopped or failed batch leaves files missing: the old version stays, so the next check fetches them.
        if (!controller.IsDownLoadStoped && !controller.IsDownLoadFailed) UpdateBundleConfigs();
        if (Driver.IsDownloadBundleRes)
        {
            Driver.IsDownloadBundleRes = false;
            if (Driver.OnDownloadBundleRes != null)
            {
                controller.RefreshProgressInfo();
                Driver.OnDownloadBundleRes(controller.IsDownLoadStoped ? BundleCode.DownloadCancel : BundleCode.DownloadDone,
                    controller.HasDownloadSize, controller.TotalDownloadSize);
                Driver.OnDownloadBundleRes = null;
            }
            Driver.OnDownloadFail = null;
        }
        else
        {
            ChangeState(BundleState.LoadBundleFiles);
        }
        controller.ClearProgressInfo();
    }
}
