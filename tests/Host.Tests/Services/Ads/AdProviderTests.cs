/*
 * Exercises ad events at three levels: adding, removing and raising on the provider itself, the
 * translation of glue events into provider events, and the facade's forwarding of them. Tests
 * attach recording handlers, raise an event through a switch method or MaxManagerProbe, and
 * compare what was heard. Provider and facade are reached through static Instance members, while
 * the rig is created and disposed for each test. Glue events arrive only after the provider's
 * Initialize, and facade handlers have to be attached before the facade's Initialize.
 */
using Engine;

namespace Host.Tests.Services.Ads;

/// <summary>The provider interface's events, the overseas provider's mapping and the facade's hand-over.</summary>
public sealed class AdProviderTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Subscribers_are_called_in_order_twice_when_added_twice_and_removal_takes_the_last_occurrence()
    {
        var p = OverSeaAdImpl.Instance;
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b"), never = () => calls.Add("never");
        p.ZELQAAbstractAdInterstitialOnAdLoaded += a;
        p.ZELQAAbstractAdInterstitialOnAdLoaded += b;
        p.ZELQAAbstractAdInterstitialOnAdLoaded += a;
        p.switchZELQAAbstractAdInterstitialOnAdLoaded();
        // The list is now a, b, a. Removing a takes the later one and leaves a, b; removing never,
        // which was not added, changes nothing. The two raises together give "a b a" and then "a
        // b".
        p.ZELQAAbstractAdInterstitialOnAdLoaded -= a;
        p.ZELQAAbstractAdInterstitialOnAdLoaded -= never;
        p.switchZELQAAbstractAdInterstitialOnAdLoaded();
        Assert.Equal("a b a a b", string.Join(" ", calls));
        // Starts as null so that the assertion fails if the handler does not run, and not only if
        // it hears true.
        bool? rewarded = null;
        p.ZELQAAbstractAdRewardVideoOnAdRewarded += r => rewarded = r;
        p.switchZELQAAbstractAdRewardVideoOnAdRewarded(false);
        Assert.False(rewarded);
        Dictionary<string, object>? record = null;
        p.ZELQAAbstractAdAdRevenuePaid += (_, r) => record = r;
        // The record has a currency but no revenue, and it must reach the handler without a
        // revenue key being added.
        p.switchZELQAAbstractAdRevenuePaid("u", new() { ["currency"] = "USD" });
        Assert.False(record!.ContainsKey("revenue"));
        p.switchZELQAAbstractAdBannerOnAdClosed(); // no subscribers: nothing happens
    }

    [Fact]
    public void Eight_threads_subscribing_and_unsubscribing_at_once_lose_nothing()
    {
        var p = OverSeaAdImpl.Instance;
        int calls = 0;
        var keep = Enumerable.Range(0, 8).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        var threads = keep.Select(h => new Thread(() =>
        {
            // The 500 add and remove pairs make the threads' changes overlap, and then each thread
            // adds one handler that stays. If updates overwrote each other, a kept handler could
            // vanish and the final count would fall below 8.
            for (int i = 0; i < 500; i++)
            {
                Action temp = () => { };
                p.ZELQAAbstractAdInterstitialOnAdClick += temp;
                p.ZELQAAbstractAdInterstitialOnAdClick -= temp;
            }
            p.ZELQAAbstractAdInterstitialOnAdClick += h;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Raised after the joins, so the list no longer changes and just the 8 kept handlers
        // should be left in it.
        p.switchZELQAAbstractAdInterstitialOnAdClick();
        Assert.Equal(8, calls);
    }

    [Fact]
    public void Before_Initialize_every_facade_operation_fails_naming_it()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ZELQAAdManager.Instance.IsInterstitialReady());
        Assert.Equal("ZELQAAdManager.IsInterstitialReady: there is no ad provider yet; call ZELQAAdManager.Initialize first", e.Message);
        Assert.Throws<InvalidOperationException>(() => ZELQAAdManager.Instance.ShowRewardedVideoAd());
    }

    [Fact]
    public void Facade_handlers_added_before_Initialize_hear_the_provider_and_later_ones_do_not_even_after_a_second_Initialize()
    {
        var heard = new List<string>();
        Action early = () => heard.Add("early"), late = () => heard.Add("late");
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdFailedToLoaded += early;
        ZELQAAdManager.Instance.Initialize(false, "");
        // Initialize hands over the handlers present at that moment. This one joins the facade's
        // event but not the provider's, and the second Initialize does not hand over again.
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdFailedToLoaded += late;
        ZELQAAdManager.Instance.Initialize(true, "");
        OverSeaAdImpl.Instance.switchZELQAAbstractAdRewardVideoOnAdFailedToLoad();
        Assert.Equal(["early"], heard);
        Assert.True(MaxManager.GetGDPRAgreedStaus()); // the second call still applied the consent
        // The second Initialize must not start the SDK again.
        Assert.Single(_rig.Sdk.Calls, c => c == "initializeSdk");
    }

    /// <summary>
    /// One row of the mapping table. Raise triggers the glue event; Expected is the interface
    /// event's name without its ZELQAAbstractAd prefix, followed by the argument in brackets if it
    /// has one. An empty Expected means that the glue event must raise nothing.
    /// </summary>
    public sealed record GlueCase(string Name, Action Raise, string Expected);

    // Each glue event (raised as the glue's main-thread handlers would) and the interface event it becomes.
    public static TheoryData<GlueCase> GlueEvents() => new()
    {
        new("interstitial loaded", () => MaxManagerProbe.Raise("onInterstitialAdLoaded", "u"), "InterstitialOnAdLoaded"),
        new("interstitial load failed", () => MaxManagerProbe.Raise("onInterstitialAdLoadFailed", "u", 204), "InterstitialOnAdFailedToLoad"),
        new("interstitial opened", () => MaxManagerProbe.Raise("onInterstitialAdOpened", "u"), "InterstitialOnAdOpening"),
        new("interstitial closed", () => MaxManagerProbe.Raise("onInterstitialAdClosed", "u"), "InterstitialOnAdClosed"),
        new("interstitial clicked", () => MaxManagerProbe.Raise("onInterstitialAdClickedEvent", "u"), "InterstitialOnAdClick"),
        new("interstitial display failed", () => MaxManagerProbe.Raise("onInterstitialAdDisplayFailed", "u", -24), "InterstitialShowFailed"),
        new("rewarded loaded", () => MaxManagerProbe.Raise("onRewardedAdLoaded", "u"), "RewardVideoOnAdLoaded"),
        new("rewarded load failed", () => MaxManagerProbe.Raise("onRewardedAdLoadFailed", "u", 204), "RewardVideoOnAdFailedToLoad"),
        new("rewarded opened", () => MaxManagerProbe.Raise("onRewardedAdOpened", "u"), "RewardVideoOnAdOpening"),
        new("rewarded closed", () => MaxManagerProbe.Raise("onRewardedAdClosed", "u", false), "RewardVideoOnAdClosed"),
        new("rewarded rewarded", () => MaxManagerProbe.Raise("onRewardedAdRewarded", "u", new Platform.Ads.AdReward("x", 0)), "RewardVideoOnAdRewarded(True)"),
        new("rewarded clicked", () => MaxManagerProbe.Raise("onRewardedAdClicked", "u"), "RewardVideoOnAdClick"),
        new("rewarded display failed", () => MaxManagerProbe.Raise("onRewardedAdDisplayFailed", "u", -24), "RewardVideoShowFailed"),
        new("banner loaded", () => MaxManagerProbe.Raise("onBannerAdLoaded", "u"), "BannerOnAdLoaded"),
        new("banner load failed", () => MaxManagerProbe.Raise("onBannerAdLoadFailed", "u", 204), "BannerOnAdFailedToLoad"),
        new("banner clicked", () => MaxManagerProbe.Raise("onBannerAdClick", "u"), "BannerOnAdClick"),
        new("banner expanded", () => MaxManagerProbe.Raise("onBannerAdExpanded", "u"), ""),
        new("banner collapsed", () => MaxManagerProbe.Raise("onBannerAdCollapsed", "u"), ""),
        new("revenue", () => MaxManagerProbe.Raise("onAdRevenuePaid", "u", new Dictionary<string, object> { ["revenue"] = 0.5 }), "AdRevenuePaid(u)"),
    };

    [Theory, MemberData(nameof(GlueEvents))]
    public void Each_glue_event_raises_its_interface_event_once(GlueCase c)
    {
        var p = OverSeaAdImpl.Instance;
        var heard = new List<string>();
        // Listens to the whole interface and not only to the expected event, so a glue event that
        // raises a wrong or an additional one is caught.
        Listen(p, heard);
        p.Initialize(false);
        p.Initialize(false); // subscribes to the glue once
        c.Raise();
        Assert.Equal(c.Expected.Length == 0 ? [] : [c.Expected], heard);
    }

    /// <summary>
    /// Subscribes by reflection to each public event of ZELQAAbstractAd, so a new event is covered
    /// without a change here. Handlers come in three shapes: no argument, a bool, and an id with a
    /// dictionary. The last is the fallback, so an event of any other type makes AddEventHandler
    /// throw.
    /// </summary>
    private static void Listen(OverSeaAdImpl p, List<string> heard)
    {
        foreach (var e in typeof(ZELQAAbstractAd).GetEvents())
        {
            // The prefix is cut once, so ZELQAAbstractAdAdRevenuePaid keeps its second "Ad" and is
            // noted as AdRevenuePaid.
            var name = e.Name["ZELQAAbstractAd".Length..];
            Delegate handler = e.EventHandlerType == typeof(Action) ? () => heard.Add(name)
                : e.EventHandlerType == typeof(Action<bool>) ? (Action<bool>)(b => heard.Add($"{name}({b})"))
                : (Action<string, Dictionary<string, object>>)((id, _) => heard.Add($"{name}({id})"));
            e.AddEventHandler(p, handler);
        }
    }

    [Fact]
    public void ShowBannerView_passes_zeros_and_RequestRewardedVideoAd_calls_nothing()
    {
        var p = OverSeaAdImpl.Instance;
        p.Initialize(false);
        // Lets the work that follows the start run first, so that after Clear the list can hold
        // only what the two requests cause.
        _rig.Pump(0.2);
        _rig.Sdk.Clear();
        p.RequestRewardedVideoAd(true);
        p.RequestRewardedVideoAd(false);
        Assert.Empty(_rig.Sdk.Calls);
        // Reports already made are skipped by their count, so the first one with action 102 comes
        // from ShowBannerView.
        var before = _rig.Reports().Count;
        p.ShowBannerView();
        var show = _rig.Reports().Skip(before).First(r => r["action"] == "102");
        Assert.Equal(("6", "0", "0", "0", "0"), (show["scene"], show["scene1"], show["cid"], show["completion"], show["retry_show"]));
    }
}
