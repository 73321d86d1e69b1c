/// <summary>
/// The CheckForceUpdate step: after a new application version, or while the shipped package was never unpacked, unpacks
/// it again (after two frames and a check for 100 MB); otherwise goes straight to LoadLocalConfig.
/// </summary>
public class BundleCheckForceUpdate : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        Qz.Debugger.LogFormat("Qz.Utils.IsLaunchNewVersion:{0} , IsDecompressFinished:{1}", Qz.Utils.IsLaunchNewVersion, BundleManager.IsDecompressFinished);
        // The launch's flag stays set for the process; once this build's package is unpacked the stored version says so.
        if (Qz.Utils.IsLaunchNewVersion && !Qz.Utils.IsAppVersionStored)
        {
            BundleManager.SetBundleDecompress(false);
        }
        else if (BundleManager.IsDecompressFinished)
        {
            ChangeState(BundleState.LoadLocalConfig);
            return;
        }
        StartTask(ChangeStateDelayCallback(BundleState.Decompress, BundleUtils.DecompressDelayMb,
            () => StartTask(ChangeStateCheckDisk(BundleState.Decompress, BundleUtils.DecompressDiskMb, null, 0)), 0));
    }
}
