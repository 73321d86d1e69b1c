using Engine;
using Platform.Ads;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>The domestic channel's utility class on the desktop: capability answers from the channel settings,
/// the notch answer from the device facts, and the channel's ad service ("getInstance" gives the ads object):
/// ad type 1 interstitial, 2 rewarded, shown as the simulated ad panel, answering by engine messages to the
/// object named at "ChannelAdsInit" (the rewarded one "1" after a watched ad, "0" after an early close).</summary>
public sealed class DesktopChannelClass : DesktopJavaClass
{
    public const string Name = "com.cnzelqa.cnchannel.nativeutil.ChannelNativeUtility";
    private const string Prefix = "HandleCNChannelAdImpl";

    private readonly AdsSettings _ads;
    private readonly bool[] _loaded = new bool[3];
    private string _target = "";

    public DesktopChannelClass(ChannelSettings settings, AdsSettings ads) : base(Name)
    {
        _ads = ads;
        var a = typeof(JavaObject);
        Method("ChannelToolsIsHeteromorphismScreen", _ => Device.HasNotch, a);
        Method("ChannelToolsIsSupportRemoveAd", _ => settings.SupportRemoveAd, a);
        Method("ChannelToolsIsShowThirdPartGameCenter", _ => settings.ShowThirdPartGameCenter, a);
        Method("ChannelToolsShowThirdPartGameCenter", _ => null, a);
        Method("ChannelToolsIsSupportShared", _ => settings.SupportShared, a);
        Method("ChannelToolsIsAdAvaiable", _ => settings.AdAvailable, a);
        Method("ChannelToolsIsSupportThirdSdkQuit", _ => settings.SupportThirdSdkQuit, a);
        Method("ChannelToolsGetChannelName", _ => settings.Name, a);
        Method("ChannelToolsGetDataConfig", x => x[1] is string key && settings.Data.TryGetValue(key, out var v) ? v : "", a, typeof(string));
        Method("getInstance", _ => new JavaObject(Name));
        InstanceMethod("ChannelAdsInit", x => { _target = (string?)x[1] ?? ""; return null; }, a, typeof(string));
        InstanceMethod("AsyncLoadAd", x => { Load((int)x[0]!); return null; }, typeof(int));
        InstanceMethod("AsyncCanShowAd", x => x[0] is int t and (1 or 2) && _loaded[t], typeof(int));
        InstanceMethod("AsyncShowAd", x => Show((int)x[0]!), typeof(int));
    }

    private static string Kind(int type) => type == 1 ? "Interstitial" : "RewardVideo";

    private void Send(string method, string text = "") => EngineLoop.Current?.PostMessage(_target, Prefix + method, text);

    private void Load(int type)
    {
        if (type is not (1 or 2)) return;
        if (_ads.Fill != "fill")
        {
            Send(Kind(type) + "OnAdFailedToLoad");
            return;
        }
        _loaded[type] = true;
        Send(Kind(type) + "OnAdLoaded");
    }

    private bool Show(int type)
    {
        if (type is not (1 or 2) || !_loaded[type]) return false;
        _loaded[type] = false;
        var engine = EngineLoop.Current!;
        SimulatedAdPanel.Open("channel-" + type, type == 2 ? "REWARDED" : "INTER", (float)_ads.WatchSeconds, panel =>
        {
            engine.SetFocus(true);
            if (type == 2) Send("RewardVideoOnAdRewarded", panel.Watched ? "1" : "0");
            Send(Kind(type) + "OnAdClosed");
        });
        engine.SetFocus(false);
        Send(Kind(type) + "OnAdOpening");
        return true;
    }
}
