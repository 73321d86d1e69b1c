/*
 * Sets up the ad glue for a test with a simulated network behind a recording wrapper, and notes
 * the glue events that come out. The constructor clears the static state, installs the SDK and the
 * measurement services in their process-wide slots, and then subscribes to MaxManager. Tests move
 * time with Pump and read the outcome from Events or Reports. Because the slots are shared by the
 * whole process, one rig must be disposed before the next is built.
 */
using Engine;
using Platform;
using Platform.Ads;
using Platform.Analytics;
using Platform.Settings;

namespace Host.Tests.Services.Ads;

/// <summary>The services rig with the simulated ad network (recorded), the event file in the data folder, and the
/// ad glue's process-wide state reset; and a record of every glue event with the thread it came on.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// The constructing thread counts as the main one, so the rig must be built on the thread that
    /// later runs the frames.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Handlers may add from the SDK thread while a test reads, so access goes through a lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<Action> _unsubscribe = new();

    public AdsRig(AdsSettings? ads = null, bool framework = false)
    {
        // Static leftovers of an earlier test are cleared before anything new is built on them.
        ZELQAMainThreadDispatcher.ResetForTests();
        MaxManager.ResetForTests();
        var settings = new ServiceSettings { Ads = ads ?? new AdsSettings { LoadSeconds = 0.5, WatchSeconds = 2 } };
        Services = new ServicesRig(settings, framework);
        // Stops the clock from stepping by itself, so that time moves by Pump's Advance calls and
        // load and watch times can be counted exactly.
        Services.Clock.AutoStep = 0;
        Network = new SimulatedMediationSdk(settings.Ads);
        // Calls made through MediationSdk.Current pass the recorder before they reach the network;
        // tests steer the simulation through Network directly.
        Sdk = new RecordingSdk(Network);
        MediationSdk.Current = Sdk;
        // Analytics and attribution share this one file, which Reports reads back.
        EventFile = PlatformServices.EventFileOf(settings.Analytics);
        PlatformServices.Analytics = new DesktopAnalytics(EventFile);
        PlatformServices.Attribution = new DesktopAttribution(EventFile);
        Listen();
    }

    public ServicesRig Services { get; }
    public SimulatedMediationSdk Network { get; }
    public RecordingSdk Sdk { get; }
    public EventFile EventFile { get; }
    public AdsSettings Ads => Services.Settings.Ads;
    public EngineLoop Engine => Services.Engine;

    /// <summary>Events as "Name(args)"; "!" marks one raised off the main thread.</summary>
    public string[] Events { get { lock (_events) return _events.ToArray(); } }

    public void ClearEvents() { lock (_events) _events.Clear(); }

    /// <summary>
    /// A null id falls back to the configured one, while an empty string is passed on as it is.
    /// </summary>
    public void Start(string? interstitial = null, string? rewarded = null, bool consent = false) =>
        MaxManager.Initialize(Ads.SdkKey, interstitial ?? Ads.InterstitialId, rewarded ?? Ads.RewardedId, "", consent);

    /// <summary>Runs frames of <paramref name="step"/> seconds for <paramref name="seconds"/>, letting the SDK thread finish each time.</summary>
    public void Pump(double seconds, double step = 0.1)
    {
        // The tolerance absorbs rounding: ten additions of 0.1 give slightly less than 1.0, and
        // without it Pump(1) would run an eleventh step. A length that is no multiple of the step
        // is rounded up, so 0.25 runs three steps of 0.1.
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            Services.Clock.Advance(step);
            Engine.RunFrame();
            Network.Test.WaitForSdkThread();
        }
        // These extra frames add no time. The first delivers what the SDK thread queued in the
        // last step; that may start more SDK work, so the thread is awaited again and a last frame
        // delivers its results.
        Engine.RunFrame();
        Network.Test.WaitForSdkThread();
        Engine.RunFrame();
    }

    private void Rec(string e)
    {
        // A banner load reported on the SDK thread is stored as "!BannerLoaded", so an exact
        // comparison of Events also checks the thread.
        var mark = Environment.CurrentManagedThreadId == _mainThread ? "" : "!";
        lock (_events) _events.Add(mark + e);
    }

    private void Listen()
    {
        // Events cannot be passed as values, hence the pair of lambdas. Both receive the same
        // delegate instance, which is what lets the removal find the handler again.
        void On<T>(Action<T> add, Action<T> remove, T handler) { add(handler); _unsubscribe.Add(() => remove(handler)); }
        On<Action<string>>(h => MaxManager.OnInterstitialAdLoaded += h, h => MaxManager.OnInterstitialAdLoaded -= h, id => Rec("InterstitialLoaded"));
        // Ad unit ids are dropped from the records here and below; codes, amounts and flags are
        // kept.
        On<Action<string, int>>(h => MaxManager.OnInterstitialAdLoadFailed += h, h => MaxManager.OnInterstitialAdLoadFailed -= h, (id, c) => Rec($"InterstitialLoadFailed({c})"));
        On<Action<string>>(h => MaxManager.OnInterstitialAdOpened += h, h => MaxManager.OnInterstitialAdOpened -= h, id => Rec("InterstitialOpened"));
        On<Action<string>>(h => MaxManager.OnInterstitialAdClosed += h, h => MaxManager.OnInterstitialAdClosed -= h, id => Rec("InterstitialClosed"));
        On<Action<string>>(h => MaxManager.OnInterstitialAdClickedEvent += h, h => MaxManager.OnInterstitialAdClickedEvent -= h, id => Rec("InterstitialClicked"));
        On<Action<string, int>>(h => MaxManager.OnInterstitialAdDisplayFailed += h, h => MaxManager.OnInterstitialAdDisplayFailed -= h, (id, c) => Rec($"InterstitialDisplayFailed({c})"));
        On<Action<string>>(h => MaxManager.OnRewardedAdLoaded += h, h => MaxManager.OnRewardedAdLoaded -= h, id => Rec("RewardedLoaded"));
        On<Action<string, int>>(h => MaxManager.OnRewardedAdLoadFailed += h, h => MaxManager.OnRewardedAdLoadFailed -= h, (id, c) => Rec($"RewardedLoadFailed({c})"));
        On<Action<string>>(h => MaxManager.OnRewardedAdOpened += h, h => MaxManager.OnRewardedAdOpened -= h, id => Rec("RewardedOpened"));
        On<Action<string, bool>>(h => MaxManager.OnRewardedAdClosed += h, h => MaxManager.OnRewardedAdClosed -= h, (id, b) => Rec($"RewardedClosed({b})"));
        On<Action<string, AdReward>>(h => MaxManager.OnRewardedAdRewarded += h, h => MaxManager.OnRewardedAdRewarded -= h, (id, r) => Rec($"RewardedRewarded({r.Amount})"));
        On<Action<string>>(h => MaxManager.OnRewardedAdClicked += h, h => MaxManager.OnRewardedAdClicked -= h, id => Rec("RewardedClicked"));
        On<Action<string, int>>(h => MaxManager.OnRewardedAdDisplayFailed += h, h => MaxManager.OnRewardedAdDisplayFailed -= h, (id, c) => Rec($"RewardedDisplayFailed({c})"));
        On<Action<string>>(h => MaxManager.OnBannerAdLoaded += h, h => MaxManager.OnBannerAdLoaded -= h, id => Rec("BannerLoaded"));
        On<Action<string, int>>(h => MaxManager.OnBannerAdLoadFailed += h, h => MaxManager.OnBannerAdLoadFailed -= h, (id, c) => Rec($"BannerLoadFailed({c})"));
        On<Action<string>>(h => MaxManager.OnBannerAdClick += h, h => MaxManager.OnBannerAdClick -= h, id => Rec("BannerClick"));
        On<Action<string>>(h => MaxManager.OnBannerAdExpanded += h, h => MaxManager.OnBannerAdExpanded -= h, id => Rec("BannerExpanded"));
        On<Action<string>>(h => MaxManager.OnBannerAdCollapsed += h, h => MaxManager.OnBannerAdCollapsed -= h, id => Rec("BannerCollapsed"));
        // A revenue map without an adFormat entry is recorded as "Revenue()" and does not throw.
        On<Action<string, Dictionary<string, object>>>(h => MaxManager.OnAdRevenuePaid += h, h => MaxManager.OnAdRevenuePaid -= h,
            (id, r) => Rec($"Revenue({r.GetValueOrDefault("adFormat")})"));
    }

    /// <summary>The ad-event records of the report hook, each as its key/value map.</summary>
    public List<Dictionary<string, string>> Reports() => EventFile.Read(EventFile.Path)
        .Where(r => r.GetProperty("event").ValueKind == System.Text.Json.JsonValueKind.String && r.GetProperty("event").GetString() == "zelqa_ads")
        .Select(r => r.GetProperty("properties").GetProperty("data").GetString()!.Split('&').Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1]))
        .ToList();

    public void Dispose()
    {
        // Handlers go first, so nothing raised during the shutdown is recorded. The network and
        // services stop before the static state is reset, so that they cannot write into state
        // already cleared for the next test.
        foreach (var u in _unsubscribe) u();
        Network.Dispose();
        Services.Dispose();
        MaxManager.ResetForTests();
        ZELQAMainThreadDispatcher.ResetForTests();
        PlatformServices.ResetMeasurement();
        MediationSdk.Reset();
    }
}
