/// <summary>The Finished step: tells the loading screen and the scripts that all content is in place.</summary>
public class BundleFinished : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        BundleManager.OnFinished?.Invoke();
        OnMessage(BundleCode.AllDone, null, []);
    }
}
