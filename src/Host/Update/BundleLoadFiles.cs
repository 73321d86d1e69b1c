using System.Collections;

/// <summary>
/// The LoadBundleFiles step: preloads the bundle manifest through the runtime loader, reports the progress and
/// goes on to Finished; a manifest that cannot be loaded asks ResourceLost, whose answer unpacks the shipped content again.
/// </summary>
public class BundleLoadFiles : BundleBehaviorsBase
{
    /// <summary>Set by the loader's error callback; cleared on every entry and by the answer.</summary>
    public bool isLoadError;

    public override void BundleBehaviorsRun()
    {
        isLoadError = false;
        StartTask(Load());
    }

    private IEnumerator Load()
    {
        Qz.Debugger.LogFormatColor("red", "预加载资源开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
        BundleManager.OnLoadDataEnter?.Invoke();
        OnMessage(BundleCode.DataLoadStart, null, []);
        yield return StartTask(BundleLoadManager.LoadAssetAsync(OnProgress, e => isLoadError = e));
        if (isLoadError)
        {
            OnMessage(BundleCode.ResourceLost, _ =>
            {
                isLoadError = false;
                ChangeState(BundleState.Decompress);
            }, []);
            yield break;
        }
        Qz.Debugger.LogFormatColor("red", "预加载资源结束时间：{0}", DateTime.UtcNow.ToLongTimeString());
        BundleManager.OnLoadDataFinished?.Invoke();
        OnMessage(BundleCode.DataLoadDone, null, []);
        ChangeState(BundleState.Finished);
    }

    private void OnProgress(float p)
    {
        BundleManager.OnLoadDataProgress?.Invoke(p);
        OnMessage(BundleCode.DataLoading, null, [p]);
    }
}
