/*
 * Wraps the simulated mediation network and writes a text entry for each command before passing it
 * on, so tests can assert which SDK calls the ad manager made and in what order. Readiness,
 * initialization and layout queries pass through without an entry, which keeps polling out of
 * exact call lists. Events are not recorded: subscribers are attached straight to the inner
 * network. The call list is shared between threads and is touched only under its own lock.
 */
using Engine;
using Platform.Ads;

namespace Host.Tests.Services.Ads;

/// <summary>The simulated network with every operation the glue makes recorded, in order.</summary>
internal sealed class RecordingSdk(SimulatedMediationSdk inner) : IMediationSdk
{
    /// <summary>
    /// Also serves as the lock object for reading, clearing and adding.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// The parameter is used only to set this property, so the methods below all reach the network
    /// through it.
    /// </summary>
    public SimulatedMediationSdk Inner { get; } = inner;

    /// <summary>
    /// Returns a copy taken under the lock. A test can enumerate it while calls are still being
    /// added, but must read the property again to see newer ones.
    /// </summary>
    public string[] Calls { get { lock (_calls) return _calls.ToArray(); } }

    /// <summary>
    /// Forgets the recording without touching the network's state, so loaded ads stay loaded. Tests
    /// use it to assert on what happens from here on.
    /// </summary>
    public void Clear() { lock (_calls) _calls.Clear(); }

    /// <summary>
    /// Callers record first and forward second, so an entry is already in the list when the inner
    /// call raises an event synchronously or throws.
    /// </summary>
    private void Rec(string call) { lock (_calls) _calls.Add(call); }

    /// <summary>
    /// The bool is written in .NET form, so tests expect "setHasUserConsent(True)" with a capital
    /// letter.
    /// </summary>
    public void SetHasUserConsent(bool consent) { Rec($"setHasUserConsent({consent})"); Inner.SetHasUserConsent(consent); }
    public void SetSdkKey(string key) { Rec($"setSdkKey({key})"); Inner.SetSdkKey(key); }
    /// <summary>
    /// The entry has no value, so a test that cares about the id reads UserId from the network.
    /// </summary>
    public void SetUserId(string userId) { Rec("setUserId"); Inner.SetUserId(userId); }
    public void InitializeSdk() { Rec("initializeSdk"); Inner.InitializeSdk(); }
    /// <summary>
    /// This and the two readiness queries leave no entry; otherwise each check by the ad manager
    /// would change the exact lists that tests compare.
    /// </summary>
    public bool IsInitialized => Inner.IsInitialized;
    public bool IsInterstitialReady(string adUnitId) => Inner.IsInterstitialReady(adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => Inner.IsRewardedAdReady(adUnitId);
    /// <summary>
    /// An entry means a load was asked for, not that it succeeded, so retries and failed loads are
    /// counted as well.
    /// </summary>
    public void LoadInterstitial(string adUnitId) { Rec($"loadInterstitial({adUnitId})"); Inner.LoadInterstitial(adUnitId); }
    public void LoadRewardedAd(string adUnitId) { Rec($"loadRewardedAd({adUnitId})"); Inner.LoadRewardedAd(adUnitId); }
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) { Rec($"showInterstitial({adUnitId})"); Inner.ShowInterstitial(adUnitId); }
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) { Rec($"showRewardedAd({adUnitId})"); Inner.ShowRewardedAd(adUnitId); }
    public void SetBannerExtraParameter(string adUnitId, string key, string value) { Rec($"setBannerExtraParameter({adUnitId}, {key}, {value})"); Inner.SetBannerExtraParameter(adUnitId, key, value); }
    /// <summary>
    /// The width is formatted as a number, so 640 appears as "640" with no decimals.
    /// </summary>
    public void SetBannerWidth(string adUnitId, float width) { Rec($"setBannerWidth({adUnitId}, {width})"); Inner.SetBannerWidth(adUnitId, width); }
    /// <summary>
    /// The position appears by its enum name, as in "createBanner(banner-unit, BottomCenter)".
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) { Rec($"createBanner({adUnitId}, {position})"); Inner.CreateBanner(adUnitId, position); }
    /// <summary>
    /// An entry proves that the ad manager let the show through. When it holds back a show for a
    /// banner that is not ready, nothing appears here, and tests rely on that.
    /// </summary>
    public void ShowBanner(string adUnitId) { Rec($"showBanner({adUnitId})"); Inner.ShowBanner(adUnitId); }
    public void HideBanner(string adUnitId) { Rec($"hideBanner({adUnitId})"); Inner.HideBanner(adUnitId); }
    public Rect GetBannerLayout(string adUnitId) => Inner.GetBannerLayout(adUnitId);
    /// <summary>
    /// Recorded although it is a query, because tests check the width passed in, such as 640 for a
    /// banner request or -1 when the caller gives none.
    /// </summary>
    public float GetAdaptiveBannerHeight(float width) { Rec($"getAdaptiveBannerHeight({width})"); return Inner.GetAdaptiveBannerHeight(width); }

    /// <summary>
    /// This accessor pair, like those below, hands the delegate itself to the inner network.
    /// Removal therefore finds the same delegate, and handlers run on whichever thread the network
    /// raises the event, with no extra step in between.
    /// </summary>
    public event Action<SdkConfiguration>? SdkInitialized { add => Inner.SdkInitialized += value; remove => Inner.SdkInitialized -= value; }
    public event Action<string, AdInfo>? InterstitialLoaded { add => Inner.InterstitialLoaded += value; remove => Inner.InterstitialLoaded -= value; }
    public event Action<string, AdError>? InterstitialLoadFailed { add => Inner.InterstitialLoadFailed += value; remove => Inner.InterstitialLoadFailed -= value; }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => Inner.InterstitialDisplayed += value; remove => Inner.InterstitialDisplayed -= value; }
    public event Action<string, AdInfo>? InterstitialClicked { add => Inner.InterstitialClicked += value; remove => Inner.InterstitialClicked -= value; }
    public event Action<string, AdInfo>? InterstitialRevenuePaid { add => Inner.InterstitialRevenuePaid += value; remove => Inner.InterstitialRevenuePaid -= value; }
    public event Action<string, AdInfo>? InterstitialHidden { add => Inner.InterstitialHidden += value; remove => Inner.InterstitialHidden -= value; }
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed { add => Inner.InterstitialDisplayFailed += value; remove => Inner.InterstitialDisplayFailed -= value; }
    public event Action<string, AdInfo>? RewardedLoaded { add => Inner.RewardedLoaded += value; remove => Inner.RewardedLoaded -= value; }
    public event Action<string, AdError>? RewardedLoadFailed { add => Inner.RewardedLoadFailed += value; remove => Inner.RewardedLoadFailed -= value; }
    public event Action<string, AdInfo>? RewardedDisplayed { add => Inner.RewardedDisplayed += value; remove => Inner.RewardedDisplayed -= value; }
    public event Action<string, AdInfo>? RewardedClicked { add => Inner.RewardedClicked += value; remove => Inner.RewardedClicked -= value; }
    public event Action<string, AdInfo>? RewardedRevenuePaid { add => Inner.RewardedRevenuePaid += value; remove => Inner.RewardedRevenuePaid -= value; }
    public event Action<string, AdInfo>? RewardedHidden { add => Inner.RewardedHidden += value; remove => Inner.RewardedHidden -= value; }
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed { add => Inner.RewardedDisplayFailed += value; remove => Inner.RewardedDisplayFailed -= value; }
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward { add => Inner.RewardedReceivedReward += value; remove => Inner.RewardedReceivedReward -= value; }
    public event Action<string, AdInfo>? BannerLoaded { add => Inner.BannerLoaded += value; remove => Inner.BannerLoaded -= value; }
    public event Action<string, AdError>? BannerLoadFailed { add => Inner.BannerLoadFailed += value; remove => Inner.BannerLoadFailed -= value; }
    public event Action<string, AdInfo>? BannerClicked { add => Inner.BannerClicked += value; remove => Inner.BannerClicked -= value; }
    public event Action<string, AdInfo>? BannerExpanded { add => Inner.BannerExpanded += value; remove => Inner.BannerExpanded -= value; }
    public event Action<string, AdInfo>? BannerCollapsed { add => Inner.BannerCollapsed += value; remove => Inner.BannerCollapsed -= value; }
}
