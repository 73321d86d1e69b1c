/*
 * Fits the mediation glue to the ZELQAAbstractAd interface. Calls go down through
 * MaxManager.Instance; the glue's static events come back up through the handlers set in
 * Subscribe, which raise the matching interface event on the current Instance. Initialize
 * subscribes first and starts the glue second, so nothing raised during the start is missed.
 * Showing returns at once with whether an ad was handed over, and the outcome follows as opened,
 * rewarded, closed or show-failed events.
 */
using Engine;
using Platform.Ads;
using Qz;

/// <summary>
/// The ad provider the facade always uses: every operation goes to the mediation glue, every glue event becomes
/// the matching interface event. A component on "OverSeaAdImplObj", kept across scene changes. It subscribes to
/// the glue once, so a repeated <see cref="Initialize"/> does not double every event (and pay each reward twice);
/// the glue's display failures end a show through the show-failed events.
/// </summary>
public sealed class OverSeaAdImpl : ZELQAAbstractAd
{
    public const string ObjectName = "OverSeaAdImplObj";

    /// <summary>
    /// Set by CreateInstance or by OnCreate, whichever comes first, and replaced when the component
    /// it points to is no longer alive.
    /// </summary>
    private static OverSeaAdImpl? instance;
    /// <summary>
    /// Only logs; the first loads after initialisation are made by MaxManager itself.
    /// </summary>
    private static readonly Action<SdkConfiguration> SdkInitialized = _ => Utils.DebugLog("!!!!!OnMaxSdkInitialized");
    private bool subscribed;

    public static OverSeaAdImpl Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive) CreateInstance();
            return instance!;
        }
    }

    /// <summary>
    /// Searches the scene first, so a component placed there is reused rather than doubled. The
    /// result is never null, which the getter relies on.
    /// </summary>
    public static void CreateInstance()
    {
        instance = SceneObject.FindFirstOfType<OverSeaAdImpl>() ?? new SceneObject(ObjectName).AddComponent<OverSeaAdImpl>();
    }

    protected override void OnCreate()
    {
        // A second component leaves here while the first is alive; it is neither renamed nor kept
        // across scene changes.
        if (instance is { IsAlive: true }) return;
        instance = this;
        if (SceneObject.Name != ObjectName) SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>
    /// The key and ad unit ids come from ZELQAIronSourceSetting; the three ADT strings have no
    /// effect on the result.
    /// </summary>
    public override void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky = "", string ADTInterId = "", string ADTVideoId = "")
    {
        if (!subscribed)
        {
            // Set before subscribing, so a call made again on this component goes straight to
            // MaxManager.Initialize.
            subscribed = true;
            Subscribe();
        }
        // Every call re-applies the consent.
        MaxManager.Initialize(ZELQAIronSourceSetting.max_appkey, ZELQAIronSourceSetting.max_interstitialAdUnitId,
            ZELQAIronSourceSetting.max_rewardedAdUnitId, ZELQAIronSourceSetting.max_bannerAdUnitId, isAgreedGDPRPolicy);
    }

    private static void Trace(string line) => Utils.DebugLog("[AppLovin MAX] " + line);

    /// <summary>
    /// The ad unit id is dropped and error codes only reach the log, so interface subscribers learn
    /// that something happened but not for which unit or why. Revenue is the exception and keeps
    /// both arguments.
    /// </summary>
    private void Subscribe()
    {
        MaxManager.OnSdkInitialized += SdkInitialized;
        // Instance is looked up when the event is raised, not captured here, so the event reaches
        // the component that is current at that moment.
        MaxManager.OnInterstitialAdLoaded += _ => { Trace("!!!!!OnInterstitialAdLoaded"); Instance.switchZELQAAbstractAdInterstitialOnAdLoaded(); };
        MaxManager.OnInterstitialAdLoadFailed += (_, code) => { Trace("!!!!!OnInterstitialAdLoadFaile " + code); Instance.switchZELQAAbstractAdInterstitialOnAdFailedToLoad(); };
        MaxManager.OnInterstitialAdClosed += _ => { Trace("!!!!!OnInterstitialAdClosed"); Instance.switchZELQAAbstractAdInterstitialOnAdClosed(); };
        MaxManager.OnInterstitialAdOpened += _ => { Trace("!!!!!OnInterstitialAdOpened"); Instance.switchZELQAAbstractAdInterstitialOnAdOpening(); };
        MaxManager.OnInterstitialAdClickedEvent += _ => { Trace("!!!!!OnInterstitialAdClick"); Instance.switchZELQAAbstractAdInterstitialOnAdClick(); };
        MaxManager.OnRewardedAdLoaded += _ => { Trace("!!!!!OnRewardedAdLoaded"); Instance.switchZELQAAbstractAdRewardVideoOnAdLoaded(); };
        MaxManager.OnRewardedAdLoadFailed += (_, code) => { Trace("!!!!!OnRewardedAdLoadFailed " + code); Instance.switchZELQAAbstractAdRewardVideoOnAdFailedToLoad(); };
        MaxManager.OnRewardedAdOpened += _ => { Trace("!!!!!OnRewardedAdOpened"); Instance.switchZELQAAbstractAdRewardVideoOnAdOpening(); };
        MaxManager.OnRewardedAdClosed += (_, _) => { Trace("!!!!!OnRewardedAdClosed"); Instance.switchZELQAAbstractAdRewardVideoOnAdClosed(); };
        // The SDK's reward is not passed on: callers get the constant true and must know
        // themselves what the reward is worth.
        MaxManager.OnRewardedAdRewarded += (_, _) => { Trace("!!!!!OnRewardedAdRewarded"); Instance.switchZELQAAbstractAdRewardVideoOnAdRewarded(true); };
        MaxManager.OnRewardedAdClicked += _ => { Trace("!!!!!OnRewardedAdClick"); Instance.switchZELQAAbstractAdRewardVideoOnAdClick(); };
        MaxManager.OnBannerAdLoaded += _ => { Trace("!!!!!OnBannerAdLoaded"); Instance.switchZELQAAbstractAdBannerOnAdLoaded(); };
        MaxManager.OnBannerAdLoadFailed += (_, code) => { Trace("!!!!!OnBannerAdLoadFailed " + code); Instance.switchZELQAAbstractAdBannerOnAdFailedToLoad(); };
        MaxManager.OnBannerAdClick += _ => { Trace("!!!!!OnBannerAdClick"); Instance.switchZELQAAbstractAdBannerOnAdClick(); };
        // Expanding and collapsing a banner is passed no further.
        MaxManager.OnBannerAdExpanded += _ => { };
        MaxManager.OnBannerAdCollapsed += _ => { };
        MaxManager.OnAdRevenuePaid += (id, record) => Instance.switchZELQAAbstractAdRevenuePaid(id, record);
        // A show that failed after it started ends for the callers through the show-failed events.
        MaxManager.OnInterstitialAdDisplayFailed += (_, code) => { Trace("!!!!!OnInterstitialAdDisplayFailed " + code); Instance.switchZELQAAbstractAdInterstitialShowFailed(); };
        MaxManager.OnRewardedAdDisplayFailed += (_, code) => { Trace("!!!!!OnRewardedAdDisplayFailed " + code); Instance.switchZELQAAbstractAdRewardVideoShowFailed(); };
    }

    /// <summary>
    /// As with the calls below, MaxManager.Instance creates the glue's component when none is
    /// alive. The ad unit ids are still missing until Initialize has run.
    /// </summary>
    public override void RequestBanner() => MaxManager.Instance.RequestBannerAd();
    public override void ShowBannerView() => MaxManager.Instance.ShowBanner(0, 0, 0, 0);
    public override void HiddenBannerView() => MaxManager.Instance.HideBanner();
    public override float GetAdaptiveBannerHeight(float width = -1.0f) => MaxManager.Instance.GetAdaptiveBannerHeight(width);
    /// <summary>
    /// On true, wait for the closed or show-failed event to learn how the show ended. On false
    /// nothing was shown, and the glue has already asked for a load, so the caller need not.
    /// </summary>
    public override bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        MaxManager.Instance.ShowInterstitialAd(scene1, cid, completion, retryShow);
    public override bool IsInterstitialReady() => MaxManager.Instance.IsInterstitialReady();
    public override void RequestInterstitialAd(bool isRetry = false) => MaxManager.Instance.RequestInterstitialAd(isRetry);
    public override bool IsRewardedVideoReady() => MaxManager.Instance.IsRewardedVideoReady();
    public override bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        MaxManager.Instance.ShowRewardedVideoAd(scene1, cid, completion, retryShow);
    /// <summary>
    /// Does nothing: MaxManager loads rewarded ads by itself after initialisation, a close, a
    /// failed load, a failed show and network return. LoadRewardedAd below does ask for one.
    /// </summary>
    public override void RequestRewardedVideoAd(bool isRetry = false) { }
    /// <summary>
    /// Leaves the component and its subscriptions in place, so events go on arriving after this
    /// call.
    /// </summary>
    public override void Destroy() { }
    public override void SetAdaptersDebug() { }
    public override void ValidateIntegration() { }

    // ---- outside the interface: nothing in the host calls these ----

    public void ShowBanner() { Trace("!!!!!ShowBanner"); MaxManager.Instance.ShowBanner(0, 0, 0, 0); }
    public void HideBanner() { Trace("!!!!!HideBanner"); MaxManager.Instance.HideBanner(); }
    /// <summary>
    /// The result is dropped, so a caller cannot tell from this whether an ad was ready;
    /// ShowInterstitialAd returns it.
    /// </summary>
    public void showInterstitial() { Trace("!!!!!showInterstitial"); MaxManager.Instance.ShowInterstitialAd(0, 0, 0, 0); }
    public void showRewardedAd() { Trace("!!!!!showRewardedAd"); MaxManager.Instance.ShowRewardedVideoAd(0, 0, 0, 0); }
    public void LoadInterstitial() { Trace("!!!!!LoadInterstitial"); MaxManager.Instance.RequestInterstitialAd(false); }
    public void LoadRewardedAd() { Trace("!!!!!LoadRewardedAd"); MaxManager.Instance.RequestRewardedVideoAd(); }

    /// <summary>
    /// This method and the Handle methods after it raise an interface event directly, without
    /// checking that an ad was loaded or shown. Calling one makes subscribers act as if the SDK had
    /// reported it.
    /// </summary>
    public void HandleOnInterstitialOnAdLoaded() => Instance.switchZELQAAbstractAdInterstitialOnAdLoaded();
    public void HandleOnInterstitialOnAdFailedToLoad() => Instance.switchZELQAAbstractAdInterstitialOnAdFailedToLoad();
    public void HandleOnInterstitialOnAdOpening() => Instance.switchZELQAAbstractAdInterstitialOnAdOpening();
    public void HandleOnInterstitialOnAdClosed() => Instance.switchZELQAAbstractAdInterstitialOnAdClosed();
    public void HandleOnInterstitialOnAdClick() => Instance.switchZELQAAbstractAdInterstitialOnAdClick();
    public void HandleOnInterstitialShowFailed() => Instance.switchZELQAAbstractAdInterstitialShowFailed();
    public void HandleRewardBasedVideoLoaded() => Instance.switchZELQAAbstractAdRewardVideoOnAdLoaded();
    public void HandleRewardBasedVideoOpened() => Instance.switchZELQAAbstractAdRewardVideoOnAdOpening();
    public void HandleRewardBasedVideoClosed() => Instance.switchZELQAAbstractAdRewardVideoOnAdClosed();
    public void HandleRewardBasedVideoClick() => Instance.switchZELQAAbstractAdRewardVideoOnAdClick();
    /// <summary>
    /// Passes on the caller's flag, while the subscription to the glue gives the constant true.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(bool rewarded) => Instance.switchZELQAAbstractAdRewardVideoOnAdRewarded(rewarded);
    public void HandleRewardBasedVideoShowFailed() => Instance.switchZELQAAbstractAdRewardVideoShowFailed();
    /// <summary>
    /// No glue event leads to this one in Subscribe; a show that fails after it started uses the
    /// show-failed event instead.
    /// </summary>
    public void HandleRewardVideoCanNotShow() => Instance.switchZELQAAbstractAdRewardVideoCanNotShow();
    public void HandleBannerOnAdLoaded() => Instance.switchZELQAAbstractAdBannerOnAdLoaded();
    public void HandleBannerOnAdFailedToLoad() => Instance.switchZELQAAbstractAdBannerOnAdFailedToLoad();
    /// <summary>
    /// The banner opening, closed and leaving-application events have no counterpart in Subscribe,
    /// so within this class they are raised only by these methods.
    /// </summary>
    public void HandleBannerOnAdOpening() => Instance.switchZELQAAbstractAdBannerOnAdOpening();
    public void HandleBannerOnAdClosed() => Instance.switchZELQAAbstractAdBannerOnAdClosed();
    public void HandleBannerOnAdClick() => Instance.switchZELQAAbstractAdBannerOnAdClick();
    public void HandleBannerOnAdLeavingApplication() => Instance.switchZELQAAbstractAdBannerOnAdLeavingApplication();

    /// <summary>
    /// Forgets the reference only. A component still in the scene is found again by the next
    /// Instance, and the event subscriptions are dropped by MaxManager.ResetForTests.
    /// </summary>
    internal static void ResetForTests() => instance = null;
}
