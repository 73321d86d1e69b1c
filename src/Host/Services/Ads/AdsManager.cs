using Engine;
using LuaFramework;
using Qz;
using Scripting;

/// <summary>
/// The scripts' ad object: they initialise the stack, request, check and show ads through it, and hear every ad
/// moment as a call in their module "AdsManager". Each such call is isolated: a script error is logged with the
/// module and function and goes no further, so the handler's remaining effects (flags, show-state callbacks) run.
/// </summary>
[ScriptClass]
public sealed class AdsManager : InnerSingleton<AdsManager>
{
    private const string Module = "AdsManager";

    private bool eventsRegistered;
    private bool rewardVideoOpened;
    private bool canNotShowReported;

    /// <summary>Told true when an interstitial opens, false when it closes.</summary>
    public Action<bool>? InterstitialAdShowState;

    /// <summary>Told true when a rewarded show starts, false when it ends or cannot happen.</summary>
    public Action<bool>? WatchVideoShowState;

    /// <summary>Told the same as <see cref="WatchVideoShowState"/>, right after it.</summary>
    public Action<bool>? WatchVideoShow;

    private static ZELQAAdManager Ads => ZELQAAdManager.Instance;

    public void Init(bool isAgreedGDPRPolicy, string ADTAppeky, string ADTInterId = "", string ADTVideoId = "")
    {
        RegisterAdEvents();
        Ads.Initialize(isAgreedGDPRPolicy, ADTAppeky, ADTInterId ?? "", ADTVideoId ?? "");
    }

    private void RegisterAdEvents()
    {
        if (eventsRegistered) return;
        eventsRegistered = true;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdLoaded += HandleOnAdLoaded;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdFailedToLoad += HandleOnAdFailedToLoad;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdOpening += HandleOnAdOpened;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdClosed += HandleOnAdClosed;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdClick += HandleOnAdOnAdClick;
        ZELQAAdManager.ZELQAAdManagerAdInterstitialShowFailed += HandleOnAdShowFailed;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdLoaded += HandleRewardBasedVideoLoaded;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdFailedToLoaded += HandleRewardBasedVideoFailedToLoaded;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdOpening += HandleRewardBasedVideoOpened;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdClosed += HandleRewardBasedVideoClosed;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdRewarded += HandleRewardBasedVideoRewarded;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdClick += HandleRewardBasedVideoLeftApplication;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoShowFailed += HandleRewardBasedVideoShowFailed;
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoCanNotShow += HandleRewardBaseVideoCanNotShow;
        ZELQAAdManager.ZELQAAbstractAdAdRevenuePaid += AdRevenuePaid;
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdLoaded += BannerLoaded;
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdFailedToLoad += BannerFailedToLoad;
    }

    // The glue marks its banner ready only after raising the loaded event, so the scripts hear it on a later
    // update, when "ShowBannerAd" can show it.
    private static void BannerLoaded() => ZELQAMainThreadDispatcher.RunOnMainThread(() => Call("BannerOnAdLoaded"), 0);

    private static void BannerFailedToLoad() => Call("BannerOnAdFailedToLoad");

    public void RequestInterstitialAd()
    {
        Utils.DebugLog("zelqa_ad:admob_log_RequestInterstitialAd");
        if (checkInterstitialAdIsReady()) return;
        Ads.RequestInterstitialAd(false);
    }

    /// <summary>No effect: the mediation glue loads rewarded videos by itself.</summary>
    public void RequestRewardVideoAd(string adUnitId) { }

    /// <summary>Requests a banner of the configured unit (`ads.bannerId`; none when it is empty); the text is only logged.</summary>
    public void RequestBannerAd(string adUnitId)
    {
        Utils.DebugLog("zelqa_ad:admob_log_RequestBannerAd:" + adUnitId);
        Ads.RequestBanner();
    }

    public bool ShowInterstitialAd(int scene1) => Ads.ShowInterstitialAd(scene1, 0, 0, 0);

    public bool ShowRewardVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        Utils.DebugLog("zelqa_ad:admob_log_ShowRewardVideoAd:");
        rewardVideoOpened = false;
        canNotShowReported = false;
        if (!Ads.ShowRewardedVideoAd(scene1, cid, completion, retryShow)) return false;
        WatchVideoShowState?.Invoke(true);
        WatchVideoShow?.Invoke(true);
        return true;
    }

    /// <summary>Shows the banner once one has loaded ("BannerOnAdLoaded"); before that, nothing.</summary>
    public void ShowBannerAd() => Ads.ShowBannerView();

    public void HiddenBannnerAd() => Ads.HiddenBannerView();

    public bool checkInterstitialAdIsReady(string? ignored = null)
    {
        Utils.DebugLog("zelqa_ad:ZELQAAdManager.Instance.IsInterstitialReady()");
        var ready = Ads.IsInterstitialReady();
        if (!ready) Utils.DebugLog("zelqa_ad:ZELQAAdManager.Instance.IsInterstitialReady() is not ready!!");
        return ready;
    }

    public bool checkRewardedVideoAdIsReady(string? ignored = null)
    {
        Utils.DebugLog("zelqa_ad:ZELQAAdManager.Instance.IsRewardedVideoReady():");
        var ready = Ads.IsRewardedVideoReady();
        if (!ready) Utils.DebugLog("zelqa_ad:ZELQAAdManager.Instance.IsRewardedVideoReady() is not ready!!");
        return ready;
    }

    // ---- the handlers (also script-callable) ----

    public void HandleOnAdLoaded() { Call("InterstitialOnAdLoaded"); Utils.DebugLog("zelqa_ad::HandleOnAdLoaded"); }

    public void HandleOnAdFailedToLoad() { Call("InterstitialOnAdFailedToLoad"); Utils.DebugLog("zelqa_ad:HandleOnAdFailedToLoad"); }

    public void HandleOnAdOpened()
    {
        Call("InterstitialOnAdOpening");
        Tell(InterstitialAdShowState, true);
        Utils.DebugLog("zelqa_ad: HandleOnAdOpened");
    }

    public void HandleOnAdClosed()
    {
        Call("InterstitialOnAdClosed");
        Tell(InterstitialAdShowState, false);
        Utils.DebugLog("zelqa_ad:HandleOnAdClosed");
    }

    public void HandleOnAdOnAdClick() { Call("InterstitialOnAdClick"); Utils.DebugLog("zelqa_ad:HandleOnAdLeavingApplication"); }

    public void HandleOnAdShowFailed() { Call("InterstitialShowFailed"); Utils.DebugLog("zelqa_ad:HandleOnAdShowFailed"); }

    public void HandleRewardBasedVideoLoaded() { Call("RewardVideoOnAdLoaded"); Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoLoaded"); }

    public void HandleRewardBasedVideoFailedToLoaded() { Call("RewardVideoOnAdFailedToLoaded"); Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoFailedToLoaded"); }

    public void HandleRewardBasedVideoOpened()
    {
        rewardVideoOpened = true;
        Call("RewardVideoOnAdOpening");
        Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoOpened");
    }

    public void HandleRewardBasedVideoClosed()
    {
        rewardVideoOpened = false;
        Tell(WatchVideoShowState, false);
        Tell(WatchVideoShow, false);
        Call("RewardVideoOnAdClosed");
        Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoClosed");
    }

    public void HandleRewardBasedVideoRewarded(bool rewarded)
    {
        Utils.DebugLog("zelqa_ad: HandleRewardBasedVideoRewarded = " + (rewarded ? "True" : "False"));
        Call("RewardVideoOnAdRewarded", rewarded ? 1 : 0);
    }

    public void HandleRewardBasedVideoLeftApplication()
    {
        Call("RewardVideoOnAdClick");
        Utils.DebugLog("zelqa_ad: HandleRewardBasedVideoLeftApplication");
    }

    public void HandleRewardBasedVideoShowFailed()
    {
        Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoShowFailed");
        if (rewardVideoOpened) Call("RewardVideoShowFailed");
        else HandleRewardVideoShowException();
    }

    public void HandleRewardBaseVideoCanNotShow()
    {
        Utils.DebugLog("zelqa_ad:HandleRewardBaseVideoCanNotShow");
        HandleRewardVideoShowException();
    }

    public void HandleRewardBasedVideoStarted() => Utils.DebugLog("zelqa_ad:HandleRewardBasedVideoStarted");

    public void AdRevenuePaid(string adUnitId, Dictionary<string, object>? revenueInfo)
    {
        if (revenueInfo is null || !revenueInfo.TryGetValue("revenue", out var revenue) || revenue is null) return;
        // The scripts' function shares its name with this script-callable handler: without a script function of
        // their own the name finds the handler itself, so the call is made only to a script function.
        if (!ScriptDefines("AdRevenuePaid")) return;
        Call("AdRevenuePaid", Convert.ToDouble(revenue, System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnApplicationPause(bool paused) { }

    // Once per show request: both callbacks false and "RewardVideoCanNotShow".
    private void HandleRewardVideoShowException()
    {
        if (canNotShowReported) return;
        canNotShowReported = true;
        Tell(WatchVideoShowState, false);
        Tell(WatchVideoShow, false);
        Call("RewardVideoCanNotShow");
        Utils.DebugLog("zelqa_ad:HandleRewardVideoShowException");
    }

    private static void Call(string function, params object?[] args)
    {
        try { Util.CallMethod(Module, function, args); }
        catch (Exception e) { Log.Error($"AdsManager: the script function {Module}.{function} failed: {e.Message}"); }
    }

    private static bool ScriptDefines(string function)
    {
        var state = LuaManager.Instance?.LuaState;
        if (state is null) return false;
        try
        {
            return state.DoString<bool>($"local t = rawget(_G, '{Module}'); local f = type(t) == 'table' and rawget(t, '{function}'); " +
                "return type(f) == 'function' and debug.getinfo(f, 'S').what ~= 'C'");
        }
        catch (ScriptException) { return false; }
    }

    private static void Tell(Action<bool>? callback, bool value)
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception e) { Log.Error($"AdsManager: a show-state callback failed: {e.Message}"); }
    }

    /// <summary>Forgets the shared instance so that tests start fresh.</summary>
    internal static void ResetInstanceForTests() => ResetForTests();
}
