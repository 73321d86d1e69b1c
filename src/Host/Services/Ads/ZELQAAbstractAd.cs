/*
 * Defines the contract between the ad facade and a concrete provider, with calls going down
 * through abstract methods and results coming back through events. Each event is built from a
 * private delegate field, an event whose accessors update that field, and a public switch method
 * that invokes it. The provider side calls the switch method when something happens, and whoever
 * subscribed is run. The events share no state, so subscribing to one leaves the others untouched.
 * Nothing here remembers past raises, so a handler added after a raise does not hear of it.
 */
using Engine;

/// <summary>
/// The base of every ad provider: the fourteen operations through which the ad facade drives it, and the
/// twenty-one events through which it reports what its SDK did. Subscriber lists are replaced by
/// compare-and-swap (any thread); a raise reads the list once and calls it in order, on the main thread.
/// </summary>
public abstract class ZELQAAbstractAd : Behaviour
{
    /// <summary>
    /// Default arguments in C# are taken from the static type of the variable, not from the
    /// override that runs. A call through this base class uses the values written here, so an
    /// override that declares different ones would behave differently depending on how it is
    /// referenced.
    /// </summary>
    public abstract void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky = "", string ADTInterId = "", string ADTVideoId = "");
    public abstract void RequestBanner();
    public abstract void ShowBannerView();
    public abstract void HiddenBannerView();
    /// <summary>
    /// The one operation that returns a measurement. An override must accept the default of -1 as
    /// well as a real width, because a caller may leave the argument out.
    /// </summary>
    public abstract float GetAdaptiveBannerHeight(float width = -1.0f);
    /// <summary>
    /// The bool is the immediate answer to the call; opening, closing, clicking and failing to show
    /// are reported separately through the interstitial events. The no-op provider, for example,
    /// returns false here and raises nothing in its override.
    /// </summary>
    public abstract bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0);
    public abstract bool IsInterstitialReady();
    public abstract void RequestInterstitialAd(bool isRetry = false);
    public abstract bool IsRewardedVideoReady();
    /// <summary>
    /// Takes the same four arguments in the same order as the interstitial call. The first is a
    /// long and the rest are ints, so swapped ints still compile; named arguments help at call
    /// sites.
    /// </summary>
    public abstract bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0);
    public abstract void RequestRewardedVideoAd(bool isRetry = false);
    public abstract void Destroy();
    public abstract void SetAdaptersDebug();
    public abstract void ValidateIntegration();

    /// <summary>
    /// Holds the whole subscriber list as one immutable delegate, null while nobody is subscribed.
    /// The same three-part pattern repeats for the events below, so a new event needs its own
    /// field, accessors and switch method.
    /// </summary>
    private Action? _interstitialOnAdLoaded;
    /// <summary>
    /// The field is passed by reference so that the helper can replace the stored delegate itself.
    /// Both accessors must name the same field as the switch method below, or handlers would be
    /// stored where no raise looks for them.
    /// </summary>
    public event Action? ZELQAAbstractAdInterstitialOnAdLoaded { add => EventSlot.Add(ref _interstitialOnAdLoaded, value); remove => EventSlot.Remove(ref _interstitialOnAdLoaded, value); }
    /// <summary>
    /// An event with written accessors cannot be invoked by its name, so the raise goes through the
    /// field. Example: with A and B subscribed, if A removes B while running, B is still called
    /// this time, because the list was read beforehand, and is left out from the next raise on. A
    /// handler that throws ends the raise, so later handlers are skipped and the exception reaches
    /// the caller.
    /// </summary>
    public void switchZELQAAbstractAdInterstitialOnAdLoaded() => Volatile.Read(ref _interstitialOnAdLoaded)?.Invoke();

    private Action? _interstitialOnAdFailedToLoad;
    public event Action? ZELQAAbstractAdInterstitialOnAdFailedToLoad { add => EventSlot.Add(ref _interstitialOnAdFailedToLoad, value); remove => EventSlot.Remove(ref _interstitialOnAdFailedToLoad, value); }
    public void switchZELQAAbstractAdInterstitialOnAdFailedToLoad() => Volatile.Read(ref _interstitialOnAdFailedToLoad)?.Invoke();

    private Action? _interstitialOnAdOpening;
    public event Action? ZELQAAbstractAdInterstitialOnAdOpening { add => EventSlot.Add(ref _interstitialOnAdOpening, value); remove => EventSlot.Remove(ref _interstitialOnAdOpening, value); }
    public void switchZELQAAbstractAdInterstitialOnAdOpening() => Volatile.Read(ref _interstitialOnAdOpening)?.Invoke();

    private Action? _interstitialOnAdClosed;
    public event Action? ZELQAAbstractAdInterstitialOnAdClosed { add => EventSlot.Add(ref _interstitialOnAdClosed, value); remove => EventSlot.Remove(ref _interstitialOnAdClosed, value); }
    public void switchZELQAAbstractAdInterstitialOnAdClosed() => Volatile.Read(ref _interstitialOnAdClosed)?.Invoke();

    private Action? _interstitialOnAdClick;
    public event Action? ZELQAAbstractAdInterstitialOnAdClick { add => EventSlot.Add(ref _interstitialOnAdClick, value); remove => EventSlot.Remove(ref _interstitialOnAdClick, value); }
    public void switchZELQAAbstractAdInterstitialOnAdClick() => Volatile.Read(ref _interstitialOnAdClick)?.Invoke();

    private Action? _interstitialShowFailed;
    public event Action? ZELQAAbstractAdInterstitialShowFailed { add => EventSlot.Add(ref _interstitialShowFailed, value); remove => EventSlot.Remove(ref _interstitialShowFailed, value); }
    /// <summary>
    /// Runs the handlers on the calling thread, as nothing here queues or switches; a provider
    /// whose SDK calls back elsewhere has to move to the main thread before calling a switch
    /// method.
    /// </summary>
    public void switchZELQAAbstractAdInterstitialShowFailed() => Volatile.Read(ref _interstitialShowFailed)?.Invoke();

    private Action? _rewardVideoOnAdLoaded;
    public event Action? ZELQAAbstractAdRewardVideoOnAdLoaded { add => EventSlot.Add(ref _rewardVideoOnAdLoaded, value); remove => EventSlot.Remove(ref _rewardVideoOnAdLoaded, value); }
    public void switchZELQAAbstractAdRewardVideoOnAdLoaded() => Volatile.Read(ref _rewardVideoOnAdLoaded)?.Invoke();

    private Action? _rewardVideoOnAdFailedToLoad;
    public event Action? ZELQAAbstractAdRewardVideoOnAdFailedToLoad { add => EventSlot.Add(ref _rewardVideoOnAdFailedToLoad, value); remove => EventSlot.Remove(ref _rewardVideoOnAdFailedToLoad, value); }
    public void switchZELQAAbstractAdRewardVideoOnAdFailedToLoad() => Volatile.Read(ref _rewardVideoOnAdFailedToLoad)?.Invoke();

    private Action? _rewardVideoOnAdOpening;
    public event Action? ZELQAAbstractAdRewardVideoOnAdOpening { add => EventSlot.Add(ref _rewardVideoOnAdOpening, value); remove => EventSlot.Remove(ref _rewardVideoOnAdOpening, value); }
    public void switchZELQAAbstractAdRewardVideoOnAdOpening() => Volatile.Read(ref _rewardVideoOnAdOpening)?.Invoke();

    private Action? _rewardVideoOnAdClosed;
    public event Action? ZELQAAbstractAdRewardVideoOnAdClosed { add => EventSlot.Add(ref _rewardVideoOnAdClosed, value); remove => EventSlot.Remove(ref _rewardVideoOnAdClosed, value); }
    public void switchZELQAAbstractAdRewardVideoOnAdClosed() => Volatile.Read(ref _rewardVideoOnAdClosed)?.Invoke();

    /// <summary>
    /// Carries a bool, unlike the other reward video events, so handlers need a matching signature.
    /// </summary>
    private Action<bool>? _rewardVideoOnAdRewarded;
    public event Action<bool>? ZELQAAbstractAdRewardVideoOnAdRewarded { add => EventSlot.Add(ref _rewardVideoOnAdRewarded, value); remove => EventSlot.Remove(ref _rewardVideoOnAdRewarded, value); }
    /// <summary>
    /// The flag is passed on unchanged, and false raises the event just as true does; a handler has
    /// to test the argument rather than take the call itself as a granted reward.
    /// </summary>
    public void switchZELQAAbstractAdRewardVideoOnAdRewarded(bool rewarded) => Volatile.Read(ref _rewardVideoOnAdRewarded)?.Invoke(rewarded);

    private Action? _rewardVideoOnAdClick;
    public event Action? ZELQAAbstractAdRewardVideoOnAdClick { add => EventSlot.Add(ref _rewardVideoOnAdClick, value); remove => EventSlot.Remove(ref _rewardVideoOnAdClick, value); }
    public void switchZELQAAbstractAdRewardVideoOnAdClick() => Volatile.Read(ref _rewardVideoOnAdClick)?.Invoke();

    private Action? _rewardVideoShowFailed;
    public event Action? ZELQAAbstractAdRewardVideoShowFailed { add => EventSlot.Add(ref _rewardVideoShowFailed, value); remove => EventSlot.Remove(ref _rewardVideoShowFailed, value); }
    public void switchZELQAAbstractAdRewardVideoShowFailed() => Volatile.Read(ref _rewardVideoShowFailed)?.Invoke();

    /// <summary>
    /// Kept apart from the show-failed event above: neither switch method raises the other, so code
    /// that must react to both has to subscribe to both.
    /// </summary>
    private Action? _rewardVideoCanNotShow;
    public event Action? ZELQAAbstractAdRewardVideoCanNotShow { add => EventSlot.Add(ref _rewardVideoCanNotShow, value); remove => EventSlot.Remove(ref _rewardVideoCanNotShow, value); }
    public void switchZELQAAbstractAdRewardVideoCanNotShow() => Volatile.Read(ref _rewardVideoCanNotShow)?.Invoke();

    private Action? _bannerOnAdLoaded;
    public event Action? ZELQAAbstractAdBannerOnAdLoaded { add => EventSlot.Add(ref _bannerOnAdLoaded, value); remove => EventSlot.Remove(ref _bannerOnAdLoaded, value); }
    public void switchZELQAAbstractAdBannerOnAdLoaded() => Volatile.Read(ref _bannerOnAdLoaded)?.Invoke();

    private Action? _bannerOnAdFailedToLoad;
    public event Action? ZELQAAbstractAdBannerOnAdFailedToLoad { add => EventSlot.Add(ref _bannerOnAdFailedToLoad, value); remove => EventSlot.Remove(ref _bannerOnAdFailedToLoad, value); }
    public void switchZELQAAbstractAdBannerOnAdFailedToLoad() => Volatile.Read(ref _bannerOnAdFailedToLoad)?.Invoke();

    private Action? _bannerOnAdClick;
    public event Action? ZELQAAbstractAdBannerOnAdClick { add => EventSlot.Add(ref _bannerOnAdClick, value); remove => EventSlot.Remove(ref _bannerOnAdClick, value); }
    public void switchZELQAAbstractAdBannerOnAdClick() => Volatile.Read(ref _bannerOnAdClick)?.Invoke();

    private Action? _bannerOnAdOpening;
    public event Action? ZELQAAbstractAdBannerOnAdOpening { add => EventSlot.Add(ref _bannerOnAdOpening, value); remove => EventSlot.Remove(ref _bannerOnAdOpening, value); }
    public void switchZELQAAbstractAdBannerOnAdOpening() => Volatile.Read(ref _bannerOnAdOpening)?.Invoke();

    private Action? _bannerOnAdClosed;
    public event Action? ZELQAAbstractAdBannerOnAdClosed { add => EventSlot.Add(ref _bannerOnAdClosed, value); remove => EventSlot.Remove(ref _bannerOnAdClosed, value); }
    public void switchZELQAAbstractAdBannerOnAdClosed() => Volatile.Read(ref _bannerOnAdClosed)?.Invoke();

    private Action? _bannerOnAdLeavingApplication;
    public event Action? ZELQAAbstractAdBannerOnAdLeavingApplication { add => EventSlot.Add(ref _bannerOnAdLeavingApplication, value); remove => EventSlot.Remove(ref _bannerOnAdLeavingApplication, value); }
    public void switchZELQAAbstractAdBannerOnAdLeavingApplication() => Volatile.Read(ref _bannerOnAdLeavingApplication)?.Invoke();

    /// <summary>
    /// The only event with two arguments: the ad unit id and a dictionary of revenue details.
    /// </summary>
    private Action<string, Dictionary<string, object>>? _adRevenuePaid;
    public event Action<string, Dictionary<string, object>>? ZELQAAbstractAdAdRevenuePaid { add => EventSlot.Add(ref _adRevenuePaid, value); remove => EventSlot.Remove(ref _adRevenuePaid, value); }
    /// <summary>
    /// The method name has a single "Ad" before "Revenue" where the event has two, which matters
    /// when searching. Handlers receive the same dictionary object one after another, so an entry
    /// changed by one is seen by the next.
    /// </summary>
    public void switchZELQAAbstractAdRevenuePaid(string adUnitId, Dictionary<string, object> revenueInfo) => Volatile.Read(ref _adRevenuePaid)?.Invoke(adUnitId, revenueInfo);
}
