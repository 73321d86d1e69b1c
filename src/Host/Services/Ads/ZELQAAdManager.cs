/*
 * Gives host code a fixed entry point to advertising while the provider does the work. Subscribers
 * attach to the static events first, then Initialize selects the provider, copies the collected
 * handlers into the provider's own events and starts it. From then on operations travel from the
 * facade to the provider, while events go straight from the provider to the handlers without
 * passing back through here. The state is static, so it belongs to the process rather than to one
 * manager object, and an operation called before Initialize throws.
 */
using Engine;

/// <summary>
/// The one way host code reaches advertising: installs the provider (always the overseas one), forwards every
/// operation to it, and offers events mirroring the provider's. The subscriber lists are handed to the provider
/// once, at the first <see cref="Initialize"/>; a later call only starts the provider again (which re-applies the
/// consent), so no handler is subscribed twice. A handler added after the first call is not called.
/// </summary>
public sealed class ZELQAAdManager : Behaviour
{
    /// <summary>
    /// Created on the first read of Instance and holds no data of its own, as the provider and the
    /// subscriber lists are static.
    /// </summary>
    private static ZELQAAdManager? instance;
    /// <summary>
    /// The provider that operations are forwarded to; null until Initialize, or the test hook, sets
    /// it. Provider turns that null into an exception.
    /// </summary>
    private static ZELQAAbstractAd? current;
    /// <summary>
    /// Becomes true at the first handover and goes back to false only in ResetForTests. It guards
    /// the copying alone, not the start of the provider.
    /// </summary>
    private static bool handedOver;

    /// <summary>
    /// A waiting list: this class never invokes the field, and only Initialize reads it, to copy it
    /// to the provider. The fields below work the same way, so a new event also needs a line in the
    /// handover and one in ResetForTests.
    /// </summary>
    private static Action? _interstitialOnAdLoaded;
    public static event Action? ZELQAAdManagerAdInterstitialOnAdLoaded { add => EventSlot.Add(ref _interstitialOnAdLoaded, value); remove => EventSlot.Remove(ref _interstitialOnAdLoaded, value); }

    private static Action? _interstitialOnAdFailedToLoad;
    public static event Action? ZELQAAdManagerAdInterstitialOnAdFailedToLoad { add => EventSlot.Add(ref _interstitialOnAdFailedToLoad, value); remove => EventSlot.Remove(ref _interstitialOnAdFailedToLoad, value); }

    private static Action? _interstitialOnAdOpening;
    public static event Action? ZELQAAdManagerAdInterstitialOnAdOpening { add => EventSlot.Add(ref _interstitialOnAdOpening, value); remove => EventSlot.Remove(ref _interstitialOnAdOpening, value); }

    private static Action? _interstitialOnAdClosed;
    public static event Action? ZELQAAdManagerAdInterstitialOnAdClosed { add => EventSlot.Add(ref _interstitialOnAdClosed, value); remove => EventSlot.Remove(ref _interstitialOnAdClosed, value); }

    private static Action? _interstitialOnAdClick;
    public static event Action? ZELQAAdManagerAdInterstitialOnAdClick { add => EventSlot.Add(ref _interstitialOnAdClick, value); remove => EventSlot.Remove(ref _interstitialOnAdClick, value); }

    private static Action? _interstitialShowFailed;
    public static event Action? ZELQAAdManagerAdInterstitialShowFailed { add => EventSlot.Add(ref _interstitialShowFailed, value); remove => EventSlot.Remove(ref _interstitialShowFailed, value); }

    private static Action? _rewardVideoOnAdLoaded;
    public static event Action? ZELQAAdManagerAdRewardVideoOnAdLoaded { add => EventSlot.Add(ref _rewardVideoOnAdLoaded, value); remove => EventSlot.Remove(ref _rewardVideoOnAdLoaded, value); }

    /// <summary>
    /// Spelled "FailedToLoaded" here but "FailedToLoad" on the provider; the handover pairs the two
    /// by hand, so the compiler would not notice a mix-up with another parameterless event.
    /// </summary>
    private static Action? _rewardVideoOnAdFailedToLoaded;
    public static event Action? ZELQAAdManagerAdRewardVideoOnAdFailedToLoaded { add => EventSlot.Add(ref _rewardVideoOnAdFailedToLoaded, value); remove => EventSlot.Remove(ref _rewardVideoOnAdFailedToLoaded, value); }

    private static Action? _rewardVideoOnAdOpening;
    public static event Action? ZELQAAdManagerAdRewardVideoOnAdOpening { add => EventSlot.Add(ref _rewardVideoOnAdOpening, value); remove => EventSlot.Remove(ref _rewardVideoOnAdOpening, value); }

    private static Action? _rewardVideoOnAdClosed;
    public static event Action? ZELQAAdManagerAdRewardVideoOnAdClosed { add => EventSlot.Add(ref _rewardVideoOnAdClosed, value); remove => EventSlot.Remove(ref _rewardVideoOnAdClosed, value); }

    /// <summary>
    /// The bool signature must match the provider's rewarded event, since the delegate is handed
    /// over as it is, with no adapter between them.
    /// </summary>
    private static Action<bool>? _rewardVideoOnAdRewarded;
    public static event Action<bool>? ZELQAAdManagerAdRewardVideoOnAdRewarded { add => EventSlot.Add(ref _rewardVideoOnAdRewarded, value); remove => EventSlot.Remove(ref _rewardVideoOnAdRewarded, value); }

    private static Action? _rewardVideoOnAdClick;
    public static event Action? ZELQAAdManagerAdRewardVideoOnAdClick { add => EventSlot.Add(ref _rewardVideoOnAdClick, value); remove => EventSlot.Remove(ref _rewardVideoOnAdClick, value); }

    private static Action? _rewardVideoShowFailed;
    public static event Action? ZELQAAdManagerAdRewardVideoShowFailed { add => EventSlot.Add(ref _rewardVideoShowFailed, value); remove => EventSlot.Remove(ref _rewardVideoShowFailed, value); }

    private static Action? _rewardVideoCanNotShow;
    public static event Action? ZELQAAdManagerAdRewardVideoCanNotShow { add => EventSlot.Add(ref _rewardVideoCanNotShow, value); remove => EventSlot.Remove(ref _rewardVideoCanNotShow, value); }

    private static Action? _bannerOnAdLoaded;
    public static event Action? ZELQAAdManagerAdBannerOnAdLoaded { add => EventSlot.Add(ref _bannerOnAdLoaded, value); remove => EventSlot.Remove(ref _bannerOnAdLoaded, value); }

    private static Action? _bannerOnAdFailedToLoad;
    public static event Action? ZELQAAdManagerAdBannerOnAdFailedToLoad { add => EventSlot.Add(ref _bannerOnAdFailedToLoad, value); remove => EventSlot.Remove(ref _bannerOnAdFailedToLoad, value); }

    private static Action? _bannerOnAdClick;
    public static event Action? ZELQAAdManagerAdBannerOnAdClick { add => EventSlot.Add(ref _bannerOnAdClick, value); remove => EventSlot.Remove(ref _bannerOnAdClick, value); }

    private static Action? _bannerOnAdOpening;
    public static event Action? ZELQAAdManagerAdBannerOnAdOpening { add => EventSlot.Add(ref _bannerOnAdOpening, value); remove => EventSlot.Remove(ref _bannerOnAdOpening, value); }

    private static Action? _bannerOnAdClosed;
    public static event Action? ZELQAAdManagerAdBannerOnAdClosed { add => EventSlot.Add(ref _bannerOnAdClosed, value); remove => EventSlot.Remove(ref _bannerOnAdClosed, value); }

    private static Action? _bannerOnAdLeavingApplication;
    public static event Action? ZELQAAdManagerAdBannerOnAdLeavingApplication { add => EventSlot.Add(ref _bannerOnAdLeavingApplication, value); remove => EventSlot.Remove(ref _bannerOnAdLeavingApplication, value); }

    /// <summary>
    /// Holds handlers taking an ad unit id and a revenue dictionary, the same delegate type as on
    /// the provider.
    /// </summary>
    private static Action<string, Dictionary<string, object>>? _adRevenuePaid;
    /// <summary>
    /// Has the provider's event name rather than the ZELQAAdManager prefix used by its neighbours,
    /// so a search for it finds both declarations; the class name in front tells them apart.
    /// </summary>
    public static event Action<string, Dictionary<string, object>>? ZELQAAbstractAdAdRevenuePaid { add => EventSlot.Add(ref _adRevenuePaid, value); remove => EventSlot.Remove(ref _adRevenuePaid, value); }

    /// <summary>
    /// Builds the manager with a plain constructor call, without a scene object to host it, unlike
    /// the no-op provider, which is added as a component.
    /// </summary>
    public static ZELQAAdManager Instance => instance ??= new ZELQAAdManager();

    /// <summary>
    /// The app key is required here although the provider's own method gives it a default.
    /// Subscribe before the first call: the lists are copied as they stand at that moment.
    /// </summary>
    public void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky, string ADTInterId = "", string ADTVideoId = "")
    {
        var provider = OverSeaAdImpl.Instance;
        // Set before the handlers are copied and the provider is started, so a handler that runs
        // during start-up can already call the facade's operations without meeting the exception
        // in Provider.
        current = provider;
        if (!handedOver)
        {
            // Set ahead of the copying, so a nested call to Initialize would not subscribe the
            // handlers a second time.
            handedOver = true;
            // Adds the current list as one delegate. Example: with A and B subscribed here, the
            // provider receives a delegate that calls A, then B. Delegates are immutable, so the
            // copy does not follow later changes: adding C here does not reach the provider, and
            // removing A here leaves A subscribed there.
            provider.ZELQAAbstractAdInterstitialOnAdLoaded += Volatile.Read(ref _interstitialOnAdLoaded);
            provider.ZELQAAbstractAdInterstitialOnAdFailedToLoad += Volatile.Read(ref _interstitialOnAdFailedToLoad);
            provider.ZELQAAbstractAdInterstitialOnAdOpening += Volatile.Read(ref _interstitialOnAdOpening);
            provider.ZELQAAbstractAdInterstitialOnAdClosed += Volatile.Read(ref _interstitialOnAdClosed);
            provider.ZELQAAbstractAdInterstitialOnAdClick += Volatile.Read(ref _interstitialOnAdClick);
            provider.ZELQAAbstractAdInterstitialShowFailed += Volatile.Read(ref _interstitialShowFailed);
            provider.ZELQAAbstractAdRewardVideoOnAdLoaded += Volatile.Read(ref _rewardVideoOnAdLoaded);
            // The source field has the "FailedToLoaded" spelling; both sides are parameterless, so
            // check the pairing by eye when editing these lines.
            provider.ZELQAAbstractAdRewardVideoOnAdFailedToLoad += Volatile.Read(ref _rewardVideoOnAdFailedToLoaded);
            provider.ZELQAAbstractAdRewardVideoOnAdOpening += Volatile.Read(ref _rewardVideoOnAdOpening);
            provider.ZELQAAbstractAdRewardVideoOnAdClosed += Volatile.Read(ref _rewardVideoOnAdClosed);
            provider.ZELQAAbstractAdRewardVideoOnAdRewarded += Volatile.Read(ref _rewardVideoOnAdRewarded);
            provider.ZELQAAbstractAdRewardVideoOnAdClick += Volatile.Read(ref _rewardVideoOnAdClick);
            provider.ZELQAAbstractAdRewardVideoShowFailed += Volatile.Read(ref _rewardVideoShowFailed);
            provider.ZELQAAbstractAdRewardVideoCanNotShow += Volatile.Read(ref _rewardVideoCanNotShow);
            provider.ZELQAAbstractAdBannerOnAdLoaded += Volatile.Read(ref _bannerOnAdLoaded);
            provider.ZELQAAbstractAdBannerOnAdFailedToLoad += Volatile.Read(ref _bannerOnAdFailedToLoad);
            provider.ZELQAAbstractAdBannerOnAdClick += Volatile.Read(ref _bannerOnAdClick);
            provider.ZELQAAbstractAdBannerOnAdOpening += Volatile.Read(ref _bannerOnAdOpening);
            provider.ZELQAAbstractAdBannerOnAdClosed += Volatile.Read(ref _bannerOnAdClosed);
            provider.ZELQAAbstractAdBannerOnAdLeavingApplication += Volatile.Read(ref _bannerOnAdLeavingApplication);
            // The last of the twenty-one handovers, one for each provider event; an event left out
            // of this block would accept subscribers here and never call them.
            provider.ZELQAAbstractAdAdRevenuePaid += Volatile.Read(ref _adRevenuePaid);
        }
        // Comes after the handover so that events raised while the provider starts, such as an
        // early load failure, find their handlers in place. It is outside the condition, so a
        // second call with a changed consent value still reaches the provider. If it throws, the
        // provider stays installed and the handover stays marked as done.
        provider.Initialize(isAgreedGDPRPolicy, ADTAppeky, ADTInterId, ADTVideoId);
    }

    /// <summary>
    /// Every forwarder below obtains its target here. The operation name appears in the exception
    /// message, so calling RequestBanner too early reports "ZELQAAdManager.RequestBanner" together
    /// with the remedy.
    /// </summary>
    private static ZELQAAbstractAd Provider(string operation) => current
        ?? throw new InvalidOperationException($"ZELQAAdManager.{operation}: there is no ad provider yet; call ZELQAAdManager.Initialize first");

    /// <summary>
    /// The forwarders add no check or state of their own beyond the provider lookup, and return
    /// what the provider returns. GetAdaptiveBannerHeight is the provider operation that has no
    /// forwarder here.
    /// </summary>
    public void RequestBanner() => Provider(nameof(RequestBanner)).RequestBanner();
    public void ShowBannerView() => Provider(nameof(ShowBannerView)).ShowBannerView();
    public void HiddenBannerView() => Provider(nameof(HiddenBannerView)).HiddenBannerView();
    public void RequestInterstitialAd(bool isRetry = false) => Provider(nameof(RequestInterstitialAd)).RequestInterstitialAd(isRetry);
    public bool IsInterstitialReady() => Provider(nameof(IsInterstitialReady)).IsInterstitialReady();
    /// <summary>
    /// Passes the four arguments by position, so the order must stay the same as in the provider's
    /// declaration. Being explicit, they also keep the provider's defaults out of play.
    /// </summary>
    public bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        Provider(nameof(ShowInterstitialAd)).ShowInterstitialAd(scene1, cid, completion, retryShow);
    public bool IsRewardedVideoReady() => Provider(nameof(IsRewardedVideoReady)).IsRewardedVideoReady();
    public bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        Provider(nameof(ShowRewardedVideoAd)).ShowRewardedVideoAd(scene1, cid, completion, retryShow);
    public void RequestRewardedVideoAd(bool isRetry = false) => Provider(nameof(RequestRewardedVideoAd)).RequestRewardedVideoAd(isRetry);
    public void ValidateIntegration() => Provider(nameof(ValidateIntegration)).ValidateIntegration();
    public void SetAdaptersDebug() => Provider(nameof(SetAdaptersDebug)).SetAdaptersDebug();
    /// <summary>
    /// Forwards only: the provider stays in place and the handover flag stays set, so later
    /// operations still reach the same object and a new Initialize does not copy the handlers
    /// again.
    /// </summary>
    public void Destroy() => Provider(nameof(Destroy)).Destroy();

    /// <summary>Puts <paramref name="provider"/> behind the facade as if <see cref="Initialize"/> had, without
    /// handing the subscriber lists over: for tests that record the facade's calls.</summary>
    internal static void InstallForTests(ZELQAAbstractAd provider) => current = provider;

    /// <summary>
    /// Returns the static state to its starting values, so subscribers from one test do not carry
    /// over to the next. It does not touch the provider: handlers already handed over stay in that
    /// object's own lists.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        current = null;
        // Lets the next Initialize hand the lists over again. The lists are emptied below as well,
        // since otherwise the old handlers would be copied a second time.
        handedOver = false;
        _interstitialOnAdLoaded = null;
        _interstitialOnAdFailedToLoad = null;
        _interstitialOnAdOpening = null;
        _interstitialOnAdClosed = null;
        _interstitialOnAdClick = null;
        _interstitialShowFailed = null;
        _rewardVideoOnAdLoaded = null;
        _rewardVideoOnAdFailedToLoaded = null;
        _rewardVideoOnAdOpening = null;
        _rewardVideoOnAdClosed = null;
        _rewardVideoOnAdRewarded = null;
        _rewardVideoOnAdClick = null;
        _rewardVideoShowFailed = null;
        _rewardVideoCanNotShow = null;
        _bannerOnAdLoaded = null;
        _bannerOnAdFailedToLoad = null;
        _bannerOnAdClick = null;
        _bannerOnAdOpening = null;
        _bannerOnAdClosed = null;
        _bannerOnAdLeavingApplication = null;
        _adRevenuePaid = null;
    }
}
