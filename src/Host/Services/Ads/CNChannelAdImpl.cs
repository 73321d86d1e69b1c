/*
 * Hands interstitial and rewarded work to the Java object kept in channelAds, which Initialize
 * obtains and gives the current activity and this object's name. Each load, check or show then
 * runs in the same order: Report writes the show values, and Ads or Ask reaches the Java side.
 * Outcomes come back as messages to the inherited callbacks, which raise their events on Instance
 * through Singleton. Banner members do nothing.
 */
using Engine;
using Platform.Java;

/// <summary>
/// The ad provider over the domestic channel's ad service (through the channel utility's Java object): ad type 1
/// interstitial, 2 rewarded, no banners. The facade never installs it. Every readiness, load and show operation
/// first writes the show report values into the channel tools (zeros except for a show). An operation before
/// <see cref="Initialize"/> fails with an error saying so.
/// </summary>
public sealed class CNChannelAdImpl : ChannelAdCallbacks
{
    public const string ObjectName = "CNChannelAdImplObj";

    public int interstitialAdType = 1;
    public int rewardedAdType = 2;
    private JavaObject? channelAds;

    private static CNChannelAdImpl? instance;
    private static JavaObject? activity;

    public static CNChannelAdImpl Instance
    {
        get
        {
            // A destroyed component counts as absent, so the next access finds or builds another;
            // that one needs its own Initialize, since channelAds belongs to the component.
            if (instance is null || !instance.IsAlive) CreateInstance();
            return instance!;
        }
    }

    public static void CreateInstance() =>
        instance = SceneObject.FindFirstOfType<CNChannelAdImpl>() ?? new SceneObject(ObjectName).AddComponent<CNChannelAdImpl>();

    protected override void OnCreate()
    {
        // Leaves a duplicate unregistered while another live instance exists: it is neither
        // renamed nor kept across loads.
        if (instance is { IsAlive: true }) return;
        instance = this;
        // Initialize gives ObjectName to the Java service, so the object must carry exactly that
        // name for the service's messages to find it.
        if (SceneObject.Name != ObjectName) SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    private static JavaObject Activity
    {
        get
        {
            // The activity is cached statically and fetched again only once the cached reference
            // has been released.
            if (activity is null || activity.IsReleased) activity = JavaBridge.Current.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
            return activity;
        }
    }

    public override void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky = "", string ADTInterId = "", string ADTVideoId = "")
    {
        channelAds = new JavaClass(CNChannelTools.JavaClassName).CallStatic<JavaObject>("getInstance");
        JavaBridge.Current.Call(channelAds, "ChannelAdsInit", Activity, ObjectName);
    }

    private JavaObject Ads(string operation) => channelAds
        ?? throw new InvalidOperationException($"CNChannelAdImpl.{operation}: the channel's ads are not started; call Initialize first");

    /// <summary>
    /// Called without arguments it writes four zeros, clearing what an earlier show left; without a
    /// CNChannelTools instance it does nothing.
    /// </summary>
    private static void Report(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        CNChannelTools.Instance?.setInfoValue(scene1, cid, completion, retryShow);

    /// <summary>
    /// Only a returned boolean true counts as yes; null or a value of another type gives false.
    /// </summary>
    private bool Ask(string operation, string method, int type) =>
        JavaBridge.Current.Call(Ads(operation), method, type) is true;

    public override void RequestBanner() { }
    public override void ShowBannerView() { }
    public override void HiddenBannerView() { }
    public override float GetAdaptiveBannerHeight(float width = -1.0f) => 0f;

    public override bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        // The values go in before the show call, so they are already in place when the Java side
        // starts the ad.
        Report(scene1, cid, completion, retryShow);
        return Ask(nameof(ShowInterstitialAd), "AsyncShowAd", interstitialAdType);
    }

    public override bool IsInterstitialReady()
    {
        Report();
        return Ask(nameof(IsInterstitialReady), "AsyncCanShowAd", interstitialAdType);
    }

    public override void RequestInterstitialAd(bool isRetry = false)
    {
        Report();
        // The call's result is dropped; success or failure arrives later through the loaded and
        // failed-to-load callbacks.
        JavaBridge.Current.Call(Ads(nameof(RequestInterstitialAd)), "AsyncLoadAd", interstitialAdType);
    }

    public override bool IsRewardedVideoReady()
    {
        Report();
        return Ask(nameof(IsRewardedVideoReady), "AsyncCanShowAd", rewardedAdType);
    }

    public override bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        Report(scene1, cid, completion, retryShow);
        return Ask(nameof(ShowRewardedVideoAd), "AsyncShowAd", rewardedAdType);
    }

    public override void RequestRewardedVideoAd(bool isRetry = false)
    {
        Report();
        JavaBridge.Current.Call(Ads(nameof(RequestRewardedVideoAd)), "AsyncLoadAd", rewardedAdType);
    }

    public override void Destroy() { }
    public override void SetAdaptersDebug() { }
    public override void ValidateIntegration() { }

    protected override ZELQAAbstractAd Singleton => Instance;

    internal static void ResetForTests()
    {
        // Clears only the static references; the scene object is not destroyed here.
        instance = null;
        activity = null;
    }
}
