/*
 * Each entry into the step makes one request: BundleBehaviorsRun starts Fetch, Fetch hands the
 * response text to Apply, and Apply either stops on a message or stores its results in the shared
 * Driver and changes state. Failed attempts meet in AskForNetwork, whose answer enters this step
 * again after 0.2 seconds, so there is no retry loop here. A version without an entry is
 * different: the answer to its message quits the application.
 */
using System.Collections;
using Engine;
using Engine.Net;

/// <summary>
/// The LoadHotpatchConfig step: fetches "HotpatchConfig.json", applies the entry of the running application version
/// (a required new application stops at NewUpdate; otherwise the content version and the download concurrency are
/// taken) and goes on to LoadServerConfig. No network, a failed request or an unusable file ask NetUnavailable.
/// </summary>
public class BundleLoadHotpatchConfig : BundleBehaviorsBase
{
    public override void BundleBehaviorsRun()
    {
        if (QzNetStatus.IsNetAvailable) StartTask(Fetch());
        else AskForNetwork();
    }

    private IEnumerator Fetch()
    {
        string url = BundleUtils.GetHotpatchConfigUrl();
        using var request = WebRequest.Get(url);
        request.Timeout = 20;
        yield return request.Send();
        if (!string.IsNullOrEmpty(request.Error) || request.IsNetworkError)
        {
            Log.Error(string.Format("BundleUtils.ServerHotpatchConfig:Error :{0}, www.isNetworkError:{1}", request.Error, request.IsNetworkError) + " (" + url + ")");
            AskForNetwork();
            yield break;
        }
        Log.Info("BundleUtils.ServerHotpatchConfig:Success");
        // Covers whatever Apply throws, not only parse errors, so a bad response leads to the
        // network question instead of ending the task without a message.
        try
        {
            Apply(request.Text ?? string.Empty, url);
        }
        catch (Exception e)
        {
            Log.Error("BundleUtils.ServerHotpatchConfig:Error 2" + " (" + url + ": " + e.Message + ")");
            AskForNetwork();
        }
    }

    private void Apply(string text, string url)
    {
        var config = new HotpatchConfig();
        config.Parse(text);
        var info = config.GetHotpatchInfo(Application.Version);
        if (info == null)
        {
            Log.Error($"{url} has no entry for the application version \"{Application.Version}\"");
            OnMessage(BundleCode.ResourceLost, _ => Qz.Utils.KillApplication(), []);
            return;
        }
        Qz.Debugger.LogFormatColor("red", "热更配置信息; 客户端版本号 = {0}, 资源版本号 = {1}, IsNewUpdate = {2}, AppUrl = {3}",
            info.applicationVersion, info.bundleVersion, info.isNewUpdate, info.appUrl);
        // Needs both the flag and an address; a flag of 1 with an empty appUrl continues with the
        // content check. Stopping here changes no state, so the pipeline stays in this step.
        if (info.isNewUpdate == 1 && !string.IsNullOrEmpty(info.appUrl))
        {
            OnMessage(BundleCode.NewUpdate, null, [info.appUrl]);
            return;
        }
        // An empty version leaves the driver's present value in place.
        if (!string.IsNullOrEmpty(info.bundleVersion)) Driver!.ServerBundleVersion = info.bundleVersion;
        // Values below 1 become 32, so 0 gives 32 while 5 stays 5.
        Driver!.DownloadSize = info.downloadSize < 1 ? 32 : info.downloadSize;
        ChangeState(BundleState.LoadServerConfig);
        Qz.Debugger.LogFormatColor("red", "LocalBundleVersion = {0}", Driver.LocalBundleVersion);
        Qz.Debugger.LogFormatColor("red", "ServerBundleVersion = {0}", Driver.ServerBundleVersion);
    }

    private void AskForNetwork() =>
        OnMessage(BundleCode.NetUnavailable, _ => StartTask(ChangeStateDelay(BundleState.LoadHotpatchConfig, 0.2f)), []);
}
