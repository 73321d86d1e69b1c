/*
 * Starts the mediation SDK and carries its callbacks to the game's main thread. Initialize applies
 * the consent, stores the ids, makes sure a component is registered, starts the SDK and subscribes
 * that component's callback methods. The interstitial, rewarded and banner callbacks do any flag
 * change or follow-up load on the thread they arrive on, then post a handler through
 * ZELQAMainThreadDispatcher. Loads also begin three seconds after the SDK is ready, on network
 * return and, for interstitials, on focus. Ids, consent and subscriber lists are static and
 * outlive a component; loading flags, counts and the clock belong to the registered one.
 */
using System.Collections;
using Engine;
using Platform;
using Platform.Ads;
using Platform.Java;
using Qz;

/// <summary>
/// The glue over the ad-mediation SDK: one interstitial, one rewarded and one banner unit; it loads and shows
/// their ads, loads again after failures, closes, focus regain and network return, and re-raises the SDK's
/// callbacks (which may come on SDK threads) as its own static events on the main thread. A component on
/// "MaxUtil", kept across scene changes.
/// </summary>
public sealed partial class MaxManager : Behaviour
{
    /// <summary>
    /// Initialize looks for the host under this name, OnCreate renames its scene object to it, and
    /// the object's name is what the Java receiver is given.
    /// </summary>
    public const string ObjectName = "MaxUtil";
    public const string sdkVersion = "1.0.0";
    private const string AdUtilsClass = "com.zelqa.ad.AdUtils";

    /// <summary>
    /// The key and ids are static, so a component created later works with the same ad units.
    /// </summary>
    private static string? sdkKey;
    private static string? interstitialAdUnitId;
    private static string? rewardedAdUnitId;
    private static string? bannerAdUnitId;
    private static BannerPosition bannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// Starts as true, so GetGDPRAgreedStaus answers true until a caller sets something else.
    /// </summary>
    private static volatile bool gdprAgreed = true;
    /// <summary>
    /// The first component whose OnCreate ran, and the one the SDK's events are bound to. Volatile
    /// because the initialised callback may read it on another thread.
    /// </summary>
    private static volatile MaxManager? registered;
    /// <summary>
    /// What Instance returned last, kept to spare the scene search.
    /// </summary>
    private static MaxManager? cached;
    /// <summary>
    /// 0 until the first Initialize with a key, then 1; changed with an atomic exchange so that
    /// only one call starts the SDK.
    /// </summary>
    private static int started;
    private static JavaObject? activity;

    /// <summary>
    /// Taken in OnCreate. It stays null when there was no engine loop, or when another component
    /// was registered first, and NowSeconds then gives 0.
    /// </summary>
    private EngineLoop? engine;
    /// <summary>
    /// The engine clock's reading at the moment real time was zero. With the clock at 100.5 and
    /// 20.5 seconds since startup it is 80; when the clock reads 103.9, NowSeconds gives
    /// floor(23.9) = 23.
    /// </summary>
    private double clockOrigin;

    /// <summary>
    /// Looked up at each use, so a replaced SDK takes effect at once for calls, while event
    /// subscriptions stay on the instance they were made on.
    /// </summary>
    private static IMediationSdk Sdk => MediationSdk.Current;

    // ---- events: compare-and-swap subscriber lists, raised on the main thread (OnSdkInitialized where it arrives) ----

    private static Action<SdkConfiguration>? onSdkInitialized;
    /// <summary>
    /// These lists are static: a subscriber is kept referenced until it unsubscribes, even across
    /// scene changes.
    /// </summary>
    private static Action<string>? onInterstitialAdLoaded, onInterstitialAdOpened, onInterstitialAdClosed, onInterstitialAdClickedEvent;
    private static Action<string, int>? onInterstitialAdLoadFailed, onInterstitialAdDisplayFailed;
    private static Action<string>? onRewardedAdLoaded, onRewardedAdOpened, onRewardedAdClicked;
    private static Action<string, int>? onRewardedAdLoadFailed, onRewardedAdDisplayFailed;
    private static Action<string, bool>? onRewardedAdClosed;
    private static Action<string, AdReward>? onRewardedAdRewarded;
    private static Action<string>? onBannerAdLoaded, onBannerAdClick, onBannerAdExpanded, onBannerAdCollapsed, onBannerAdRevenuePaid;
    private static Action<string, int>? onBannerAdLoadFailed;
    private static Action<string, Dictionary<string, object>>? onAdRevenuePaid;

    public static event Action<SdkConfiguration>? OnSdkInitialized { add => EventSlot.Add(ref onSdkInitialized, value); remove => EventSlot.Remove(ref onSdkInitialized, value); }
    public static event Action<string>? OnInterstitialAdLoaded { add => EventSlot.Add(ref onInterstitialAdLoaded, value); remove => EventSlot.Remove(ref onInterstitialAdLoaded, value); }
    public static event Action<string, int>? OnInterstitialAdLoadFailed { add => EventSlot.Add(ref onInterstitialAdLoadFailed, value); remove => EventSlot.Remove(ref onInterstitialAdLoadFailed, value); }
    public static event Action<string>? OnInterstitialAdOpened { add => EventSlot.Add(ref onInterstitialAdOpened, value); remove => EventSlot.Remove(ref onInterstitialAdOpened, value); }
    public static event Action<string>? OnInterstitialAdClosed { add => EventSlot.Add(ref onInterstitialAdClosed, value); remove => EventSlot.Remove(ref onInterstitialAdClosed, value); }
    public static event Action<string>? OnInterstitialAdClickedEvent { add => EventSlot.Add(ref onInterstitialAdClickedEvent, value); remove => EventSlot.Remove(ref onInterstitialAdClickedEvent, value); }
    /// <summary>A shown interstitial failed to display (ad unit, error code); raised after the next load was asked for.</summary>
    public static event Action<string, int>? OnInterstitialAdDisplayFailed { add => EventSlot.Add(ref onInterstitialAdDisplayFailed, value); remove => EventSlot.Remove(ref onInterstitialAdDisplayFailed, value); }
    public static event Action<string>? OnRewardedAdLoaded { add => EventSlot.Add(ref onRewardedAdLoaded, value); remove => EventSlot.Remove(ref onRewardedAdLoaded, value); }
    public static event Action<string, int>? OnRewardedAdLoadFailed { add => EventSlot.Add(ref onRewardedAdLoadFailed, value); remove => EventSlot.Remove(ref onRewardedAdLoadFailed, value); }
    public static event Action<string>? OnRewardedAdOpened { add => EventSlot.Add(ref onRewardedAdOpened, value); remove => EventSlot.Remove(ref onRewardedAdOpened, value); }
    /// <summary>
    /// The flag is passed on from the closed handler, which gives the constant true; use
    /// OnRewardedAdRewarded to decide on a reward.
    /// </summary>
    public static event Action<string, bool>? OnRewardedAdClosed { add => EventSlot.Add(ref onRewardedAdClosed, value); remove => EventSlot.Remove(ref onRewardedAdClosed, value); }
    public static event Action<string, AdReward>? OnRewardedAdRewarded { add => EventSlot.Add(ref onRewardedAdRewarded, value); remove => EventSlot.Remove(ref onRewardedAdRewarded, value); }
    public static event Action<string>? OnRewardedAdClicked { add => EventSlot.Add(ref onRewardedAdClicked, value); remove => EventSlot.Remove(ref onRewardedAdClicked, value); }
    /// <summary>A shown rewarded ad failed to display (ad unit, error code); raised after the next load was asked for.</summary>
    public static event Action<string, int>? OnRewardedAdDisplayFailed { add => EventSlot.Add(ref onRewardedAdDisplayFailed, value); remove => EventSlot.Remove(ref onRewardedAdDisplayFailed, value); }
    public static event Action<string>? OnBannerAdLoaded { add => EventSlot.Add(ref onBannerAdLoaded, value); remove => EventSlot.Remove(ref onBannerAdLoaded, value); }
    public static event Action<string, int>? OnBannerAdLoadFailed { add => EventSlot.Add(ref onBannerAdLoadFailed, value); remove => EventSlot.Remove(ref onBannerAdLoadFailed, value); }
    public static event Action<string>? OnBannerAdClick { add => EventSlot.Add(ref onBannerAdClick, value); remove => EventSlot.Remove(ref onBannerAdClick, value); }
    public static event Action<string>? OnBannerAdExpanded { add => EventSlot.Add(ref onBannerAdExpanded, value); remove => EventSlot.Remove(ref onBannerAdExpanded, value); }
    public static event Action<string>? OnBannerAdCollapsed { add => EventSlot.Add(ref onBannerAdCollapsed, value); remove => EventSlot.Remove(ref onBannerAdCollapsed, value); }
    /// <summary>Can be subscribed; nothing raises it (banner revenue is not subscribed from the SDK).</summary>
    public static event Action<string>? OnBannerAdRevenuePaid { add => EventSlot.Add(ref onBannerAdRevenuePaid, value); remove => EventSlot.Remove(ref onBannerAdRevenuePaid, value); }
    /// <summary>
    /// Raised for interstitial and rewarded revenue, as both SDK events lead to the same callback.
    /// </summary>
    public static event Action<string, Dictionary<string, object>>? OnAdRevenuePaid { add => EventSlot.Add(ref onAdRevenuePaid, value); remove => EventSlot.Remove(ref onAdRevenuePaid, value); }

    // ---- the instance ----

    /// <summary>The registered component; found in the scene or created on "MaxUtil" when there is none.</summary>
    public static MaxManager Instance
    {
        get
        {
            // The reference can outlive a destroyed component, so being alive is checked as well
            // as being non-null. The registered component comes next, then a scene search, and
            // only then is a new one created.
            if (cached is { IsAlive: true } c) return c;
            if (registered is { IsAlive: true } r) return cached = r;
            var found = SceneObject.FindFirstOfType<MaxManager>();
            if (found is null)
            {
                var host = new SceneObject(ObjectName);
                SceneObject.KeepAcrossLoads(host);
                found = host.AddComponent<MaxManager>();
            }
            return cached = found;
        }
    }

    protected override void OnCreate()
    {
        // Done before the early return below, so the dispatcher is ready whichever component is
        // created first.
        ZELQAMainThreadDispatcher.Initialize();
        // The first component keeps the role. A later one leaves here without an engine and
        // without being registered, so no SDK event is bound to it.
        if (registered is not null) return;
        _ = PlatformServices.Analytics; // the report hook's file is opened here, on the main thread
        engine = EngineLoop.Current;
        // The offset is worked out here, on the main thread, so that NowSeconds later needs only
        // the engine clock and can be called from SDK threads.
        if (engine is not null) clockOrigin = engine.Clock.Now - Time.RealTimeSinceStartup;
        registered = this;
        if (SceneObject.Name != ObjectName) SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Starts the glue once per process; every call applies the consent.</summary>
    public static void Initialize(string sdkKey_, string interstitialId, string rewardedId, string bannerId, bool consent)
    {
        // Comes before both early returns, so a repeated call still updates the consent, and
        // before InitializeSdk, so the SDK has it when it starts.
        SetGDPRAgreedStaus(consent);
        // Leaves before the started flag is taken, so a later call with a key can still start the
        // SDK.
        if (string.IsNullOrEmpty(sdkKey_))
        {
            Engine.Log.Warning("MaxManager Initialize error: please input correct appkey");
            return;
        }
        // Started once by its own flag: a component registered earlier (by Instance or a scene) must not keep the
        // SDK off for the whole run.
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        Utils.DebugLog("[AppLovin MAX] Initialize maxManager");
        // The ids must be in place before the SDK starts, because FirstRequests reads them once it
        // is ready.
        sdkKey = sdkKey_;
        interstitialAdUnitId = interstitialId;
        rewardedAdUnitId = rewardedId;
        bannerAdUnitId = bannerId;
        if (registered is not { IsAlive: true })
        {
            var host = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
            // OnCreate has to run inside AddComponent and set the registered component, since
            // Subscribe uses it a few lines below.
            host.AddComponent<MaxManager>();
        }
        var sdk = Sdk;
        sdk.SetSdkKey(sdkKey_);
        // The key and the user id are both given before InitializeSdk.
        setAppsflyerDeviceId();
        sdk.InitializeSdk();
        Subscribe(sdk, registered!);
    }

    /// <summary>
    /// Binds the callbacks to one component, whose flags and counts they then change. Called once,
    /// behind the started flag; a second call on the same SDK would run every callback twice.
    /// </summary>
    private static void Subscribe(IMediationSdk sdk, MaxManager m)
    {
        sdk.SdkInitialized += OnSdkInitializedEvent;
        sdk.InterstitialLoaded += m.OnInterstitialLoadedEvent;
        sdk.InterstitialLoadFailed += m.OnInterstitialLoadFailedEvent;
        sdk.InterstitialDisplayed += m.OnInterstitialDisplayedEvent;
        sdk.InterstitialClicked += m.OnInterstitialClickedEvent;
        sdk.InterstitialRevenuePaid += m.OnAdRevenuePaidEvent;
        sdk.InterstitialHidden += m.OnInterstitialHiddenEvent;
        sdk.InterstitialDisplayFailed += m.OnInterstitialAdFailedToDisplayEvent;
        sdk.RewardedLoaded += m.OnRewardedAdLoadedEvent;
        sdk.RewardedLoadFailed += m.OnRewardedAdLoadFailedEvent;
        sdk.RewardedDisplayed += m.OnRewardedAdDisplayedEvent;
        sdk.RewardedClicked += m.OnRewardedAdClickedEvent;
        sdk.RewardedRevenuePaid += m.OnAdRevenuePaidEvent;
        sdk.RewardedHidden += m.OnRewardedAdHiddenEvent;
        sdk.RewardedDisplayFailed += m.OnRewardedAdFailedToDisplayEvent;
        sdk.RewardedReceivedReward += m.OnRewardedAdReceivedRewardEvent;
        sdk.BannerLoaded += m.OnBannerLoadedEvent;
        sdk.BannerLoadFailed += m.OnBannerLoadedFailedEvent;
        sdk.BannerClicked += m.OnBannerClickedEvent;
        sdk.BannerExpanded += m.OnBannerAdExpandedEvent;
        sdk.BannerCollapsed += m.OnBannerAdCollapsedEvent;
    }

    /// <summary>
    /// Keeps the answer for GetGDPRAgreedStaus and passes it to the SDK. It may be called without
    /// Initialize, for instance when the player changes the choice later.
    /// </summary>
    public static void SetGDPRAgreedStaus(bool agreed)
    {
        Utils.DebugLog("[AppLovin MAX] MaxManager  SetGDPRAgreedStaus: " + (agreed ? "True" : "False"));
        gdprAgreed = agreed;
        Sdk.SetHasUserConsent(agreed);
    }

    public static bool GetGDPRAgreedStaus() => gdprAgreed;

    /// <summary>Passes the attribution SDK's device id to the mediation SDK as its user id.</summary>
    public static void setAppsflyerDeviceId() => Sdk.SetUserId(PlatformServices.Attribution.GetAppsFlyerId());

    public static void SetAdaptersDebug() { }

    public static void ValidateIntegration() { }

    // ---- SDK initialised ----

    private static void OnSdkInitializedEvent(SdkConfiguration configuration)
    {
        onSdkInitialized?.Invoke(configuration);
        Utils.DebugLog("firstrequestDelay");
        // Copied once, so the null check and the calls below see the same component even if the
        // field changes on another thread.
        var m = registered;
        if (m is null) return;
        // A frame task starts on the main thread only: from another thread it is started through the dispatcher.
        if (m.engine is { IsMainThread: true }) m.StartTask(m.FirstRequests());
        else ZELQAMainThreadDispatcher.RunOnMainThread(() => m.StartTask(m.FirstRequests()), 0);
    }

    /// <summary>
    /// Makes the first loads, rewarded before interstitial. The ids are read after the wait, so one
    /// replaced during those three seconds is used, and a load already running stops the request at
    /// its guard.
    /// </summary>
    private IEnumerator FirstRequests()
    {
        yield return Wait.Seconds(3);
        if (!string.IsNullOrEmpty(rewardedAdUnitId)) RewardedRequest(rewardedAdUnitId, false);
        if (!string.IsNullOrEmpty(interstitialAdUnitId)) InterstitialRequest(interstitialAdUnitId, false);
    }

    // ---- SDK callbacks: an immediate step on the SDK's thread, then a handler on the main thread ----

    private static void Post(Action handler) => ZELQAMainThreadDispatcher.RunOnMainThread(handler, 0);

    private static void Trace(string rest) => Utils.DebugLog("[AppLovin MAX] MaxManager " + rest);

    // A refused step is worth a line on the console: an ad that never shows otherwise leaves no trace at all.
    private static void Warn(string rest) => Engine.Log.Warning("[AppLovin MAX] MaxManager " + rest);

    private void OnInterstitialLoadedEvent(string id, AdInfo info)
    {
        Trace("OnInterstitialLoadedEvent");
        // A success ends the run of failures, so the next failed load waits 2 seconds again rather
        // than going on from the earlier count.
        Interlocked.Exchange(ref interstitialFailCount, 0);
        // Cleared here and not in the handler, so IsInterstitialAdLoading is right before the main
        // thread gets to the posted step.
        Volatile.Write(ref interstitialLoading, 0);
        Post(() => HandleOnAdLoaded(id));
    }

    /// <summary>
    /// Only clears the flag; the failure is counted and the retry scheduled in the handler, because
    /// starting a frame task needs the main thread.
    /// </summary>
    private void OnInterstitialLoadFailedEvent(string id, AdError error)
    {
        Trace("OnInterstitialLoadFailedEvent");
        Volatile.Write(ref interstitialLoading, 0);
        Post(() => HandleOnAdFailedToLoad(id, error.Code));
    }

    private void OnInterstitialDisplayedEvent(string id, AdInfo info)
    {
        Trace("OnInterstitialDisplayedEvent");
        Post(() => HandleOnAdOpened(id));
    }

    private void OnInterstitialClickedEvent(string id, AdInfo info)
    {
        Trace("OnInterstitialClickedEvent");
        Post(() => HandleInterstitialClick(id));
    }

    /// <summary>
    /// Shared by interstitial and rewarded ads; the ad unit id tells the handler which one paid.
    /// </summary>
    private void OnAdRevenuePaidEvent(string id, AdInfo info)
    {
        Trace("OnAdRevenuePaidEvent  adInfo:" + info);
        Post(() => HandleAdRevenuePaid(id, info));
    }

    /// <summary>
    /// The next load is asked for at once on the SDK's thread, before subscribers hear of the
    /// close. This is why the request path must work off the main thread.
    /// </summary>
    private void OnInterstitialHiddenEvent(string id, AdInfo info)
    {
        Trace("OnInterstitialHiddenEvent");
        // Must come before the request, which would otherwise stop at the loading guard if the
        // flag were still set.
        Volatile.Write(ref interstitialLoading, 0);
        RequestInterstitialAd(false);
        Post(() => HandleOnAdClosed(id));
    }

    /// <summary>
    /// A failed show uses the ad up for the caller, so the next load is asked for first and the
    /// event follows on the main thread. No retry delay is involved here; that belongs to failed
    /// loads.
    /// </summary>
    private void OnInterstitialAdFailedToDisplayEvent(string id, AdError error, AdInfo info)
    {
        Trace("OnInterstitialAdFailedToDisplayEvent");
        RequestInterstitialAd(false);
        Post(() => onInterstitialAdDisplayFailed?.Invoke(id, error.Code));
    }

    /// <summary>
    /// Same steps as for an interstitial, on the rewarded count and flag: the count goes back to 0
    /// before the handler is posted.
    /// </summary>
    private void OnRewardedAdLoadedEvent(string id, AdInfo info)
    {
        Trace("OnRewardedAdLoadedEvent");
        Interlocked.Exchange(ref rewardedFailCount, 0);
        Volatile.Write(ref rewardedLoading, 0);
        Post(() => HandleRewardBasedVideoLoaded(id));
    }

    /// <summary>
    /// Frees the loading flag before posting, so the retry made by the handler is not refused as
    /// still loading.
    /// </summary>
    private void OnRewardedAdLoadFailedEvent(string id, AdError error)
    {
        Trace("OnRewardedAdLoadFailedEvent");
        Volatile.Write(ref rewardedLoading, 0);
        Post(() => HandleRewardBasedVideoFailedToLoad(id, error.Code));
    }

    /// <summary>
    /// The occupied mark is set in the posted handler, so IsRewardedOccupied turns true only when
    /// the main thread has run it.
    /// </summary>
    private void OnRewardedAdDisplayedEvent(string id, AdInfo info)
    {
        Trace("OnRewardedAdDisplayedEvent");
        Post(() => HandleRewardBasedVideoOpened(id));
    }

    private void OnRewardedAdClickedEvent(string id, AdInfo info)
    {
        Trace("OnRewardedAdClickedEvent");
        Post(() => HandleRewardedClick(id));
    }

    /// <summary>
    /// Unlike the interstitial, no load is asked for here: the occupied mark would refuse it. The
    /// handler clears the mark and then makes the request.
    /// </summary>
    private void OnRewardedAdHiddenEvent(string id, AdInfo info)
    {
        Trace("OnRewardedAdHiddenEvent");
        Post(() => HandleRewardBasedVideoClosed(id));
    }

    /// <summary>
    /// ShowRewardedVideoAd wrote 0 to the occupied mark before the show, so this request is not
    /// refused for it unless the opened handler has run since.
    /// </summary>
    private void OnRewardedAdFailedToDisplayEvent(string id, AdError error, AdInfo info)
    {
        Trace("OnRewardedAdFailedToDisplayEvent");
        RequestRewardedVideoAd();
        Post(() => onRewardedAdDisplayFailed?.Invoke(id, error.Code));
    }

    /// <summary>
    /// Posted separately from the close, and nothing here puts the two in order; subscribers should
    /// not count on the reward coming first.
    /// </summary>
    private void OnRewardedAdReceivedRewardEvent(string id, AdReward reward, AdInfo info)
    {
        Trace("OnRewardedAdReceivedRewardEvent");
        Post(() => HandleRewardBasedVideoRewarded(id, reward));
    }

    /// <summary>
    /// The banner callbacks only pass the event on: they touch no loading flag or failure count and
    /// ask for no load.
    /// </summary>
    private void OnBannerLoadedEvent(string id, AdInfo info)
    {
        Trace("OnBannerLoadedEvent");
        Post(() => HandleBannerLoaded(id));
    }

    private void OnBannerLoadedFailedEvent(string id, AdError error)
    {
        Trace("OnBannerLoadedFailedEvent");
        Post(() => HandleBannerLoadedFailed(id, error.Code));
    }

    private void OnBannerClickedEvent(string id, AdInfo info)
    {
        Trace("OnBannerClickedEvent");
        Post(() => HandleBannerClick(id));
    }

    private void OnBannerAdExpandedEvent(string id, AdInfo info)
    {
        Trace("OnBannerAdExpandedEvent");
        Post(() => HandleBannerAdExpanded(id));
    }

    private void OnBannerAdCollapsedEvent(string id, AdInfo info)
    {
        Trace("OnBannerAdCollapsedEvent");
        Post(() => HandleBannerAdCollapsed(id));
    }

    // ---- network return and focus ----

    protected override void OnStart() => RegisteredNetWorkChangeReceiver();

    /// <summary>
    /// Gives the Java helper the activity and this object's name. When the Java class is missing,
    /// LoadJavaClass has already warned and this does nothing more; loads on network return then
    /// depend on some other caller of onNetWorkAviable.
    /// </summary>
    public void RegisteredNetWorkChangeReceiver()
    {
        var adUtils = LoadJavaClass(AdUtilsClass);
        if (adUtils is null) return;
        // The activity is kept between calls and fetched again only when there is none or the kept
        // one was released.
        if (activity is null || activity.IsReleased) activity = JavaBridge.Current.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
        adUtils.CallStatic("registeredNetWorkChangeReceiver", activity, SceneObject.Name);
    }

    /// <summary>
    /// The Java receiver is given only this object's name, so check the Java side before renaming
    /// this method. The network type is logged and decides nothing.
    /// </summary>
    public void onNetWorkAviable(string networkType)
    {
        Utils.DebugLog("[AppLovin MAX] MaxManager  onNetWorkAviable networkType:" + networkType);
        // Checking readiness first avoids the request's "is loaded" warning and report. A load
        // already running is still caught by the request's own guard.
        if (Sdk.IsInitialized && !string.IsNullOrEmpty(interstitialAdUnitId) && !IsInterstitialReady()) InterstitialRequest(interstitialAdUnitId, false);
        if (Sdk.IsInitialized && !string.IsNullOrEmpty(rewardedAdUnitId) && !IsRewardedVideoReady()) RewardedRequest(rewardedAdUnitId, false);
    }

    /// <summary>
    /// Only the interstitial is topped up on focus. Losing focus does nothing beyond the log line,
    /// and without an ad unit id the request ends with a warning.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        Utils.DebugLog("[AppLovin MAX] MaxManager  OnApplicationFocus:" + (focused ? "True" : "False"));
        if (focused && !IsInterstitialReady()) InterstitialRequest(interstitialAdUnitId, false);
    }

    /// <summary>
    /// Returns null, after a warning, when the class cannot be found, so callers must check.
    /// Exceptions other than JavaBridgeException pass through.
    /// </summary>
    public static JavaClass? LoadJavaClass(string className)
    {
        try
        {
            // The result is dropped: the call is made only because it throws for a missing class,
            // before a wrapper is built for it.
            JavaBridge.Current.CallStatic("java.lang.Class", "forName", className);
            return new JavaClass(className);
        }
        catch (JavaBridgeException)
        {
            Engine.Log.Warning("ZELQA not found " + className);
            return null;
        }
    }

    // Seconds of real time on this component's engine clock, readable from any thread.
    private long NowSeconds() => engine is { } e ? (long)Math.Floor(e.Clock.Now - clockOrigin) : 0;

    /// <summary>Forgets the process-wide state so that tests start fresh (subscriptions to the old SDK go with it).</summary>
    internal static void ResetForTests()
    {
        sdkKey = interstitialAdUnitId = rewardedAdUnitId = bannerAdUnitId = null;
        bannerPosition = BannerPosition.BottomCenter;
        gdprAgreed = true;
        // Null again, so that the OnCreate of the next component registers it instead of leaving
        // early.
        registered = null;
        cached = null;
        // Back to 0, or the next Initialize would return at its once-only check without starting
        // the SDK.
        started = 0;
        activity = null;
        // Clearing the lists drops every subscriber, including those OverSeaAdImpl added, which
        // keeps no reference to remove them with.
        onSdkInitialized = null;
        onInterstitialAdLoaded = onInterstitialAdOpened = onInterstitialAdClosed = onInterstitialAdClickedEvent = null;
        onInterstitialAdLoadFailed = onInterstitialAdDisplayFailed = onRewardedAdLoadFailed = onRewardedAdDisplayFailed = onBannerAdLoadFailed = null;
        onRewardedAdLoaded = onRewardedAdOpened = onRewardedAdClicked = null;
        onRewardedAdClosed = null;
        onRewardedAdRewarded = null;
        onBannerAdLoaded = onBannerAdClick = onBannerAdExpanded = onBannerAdCollapsed = onBannerAdRevenuePaid = null;
        onAdRevenuePaid = null;
    }

    internal static string? InterstitialAdUnitIdForTests => interstitialAdUnitId;
    internal static string? RewardedAdUnitIdForTests => rewardedAdUnitId;
    internal static string? SdkKeyForTests => sdkKey;
}
