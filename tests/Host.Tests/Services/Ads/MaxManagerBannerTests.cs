/*
 * Checks banner loading and visibility, the revenue dictionaries and the report rows of the ad
 * manager, using an AdsRig with a simulated network. Banner tests go through Started, which
 * switches the full-screen formats off so that banner calls stand alone. The revenue and report
 * tests start the rig themselves because they need those formats. Time moves only when a test
 * pumps the rig, which makes the elapsed seconds in the records predictable.
 */
using Platform.Ads;
using Platform.Settings;

namespace Host.Tests.Services.Ads;

/// <summary>Banners, ad revenue and the ad-event report records.</summary>
public sealed class MaxManagerBannerTests : IDisposable
{
    private const string Unit = "banner-unit";
    private AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Empty ids keep interstitial and rewarded requests out of the recording. The short pump lets
    /// SDK initialization finish before a banner is requested.
    /// </summary>
    private MaxManager Started()
    {
        _rig.Start("", "");
        _rig.Pump(0.2);
        return MaxManager.Instance;
    }

    [Fact]
    public void A_banner_shows_only_once_loaded_and_hiding_keeps_it_ready()
    {
        var m = Started();
        m.RequestBannerAd(Unit);
        // Start-up calls are skipped and the rest must match exactly, so an extra or reordered
        // banner call fails as well.
        Assert.Equal([$"setBannerExtraParameter({Unit}, adaptive_banner, false)", "getAdaptiveBannerHeight(640)", $"setBannerWidth({Unit}, 640)",
            $"createBanner({Unit}, BottomCenter)"], _rig.Sdk.Calls.SkipWhile(c => !c.StartsWith("setBannerExtra", StringComparison.Ordinal)));
        m.ShowBanner();
        Assert.False(_rig.Network.IsBannerShown(Unit));
        _rig.Pump(1);
        Assert.True(m.IsBannerReady());
        m.ShowBanner();
        Assert.True(_rig.Network.IsBannerShown(Unit));
        m.HideBanner();
        Assert.False(_rig.Network.IsBannerShown(Unit));
        Assert.True(m.IsBannerReady());
        m.ShowBanner();
        Assert.True(_rig.Network.IsBannerShown(Unit));
        // A new request drops readiness at once, even with the earlier banner on screen, so the
        // next ShowBanner must not reach the SDK.
        m.RequestBannerAd(Unit);
        Assert.False(m.IsBannerReady());
        // Clears the earlier showBanner entries, which would otherwise satisfy the search below.
        _rig.Sdk.Clear();
        m.ShowBanner();
        Assert.DoesNotContain(_rig.Sdk.Calls, c => c.StartsWith("showBanner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_show_from_within_the_loaded_event_finds_the_banner_not_ready_yet()
    {
        var m = Started();
        // Starts true so that the test fails if the loaded event never comes.
        bool readyInside = true;
        Action<string> show = _ => { readyInside = m.IsBannerReady(); m.ShowBanner(); };
        MaxManager.OnBannerAdLoaded += show;
        try
        {
            m.RequestBannerAd(Unit);
            _rig.Pump(1);
        }
        finally { MaxManager.OnBannerAdLoaded -= show; }
        // The manager marks the banner ready only after its subscribers have run, so a show from
        // inside the handler does nothing and a caller has to show later.
        Assert.False(readyInside);
        Assert.False(_rig.Network.IsBannerShown(Unit));
        Assert.True(m.IsBannerReady());
    }

    [Fact]
    public void Banner_load_failures_clicks_and_expansion_reach_the_subscribers()
    {
        _rig.Dispose();
        // With no fill the banner never becomes ready; the click and expansion events are driven
        // through the network's test hooks instead.
        _rig = new AdsRig(new AdsSettings { LoadSeconds = 0.5, Fill = "no-fill" });
        var m = Started();
        m.RequestBannerAd(Unit);
        _rig.Pump(1);
        _rig.Network.Test.Click(Unit);
        _rig.Network.Test.ExpandBanner(Unit, true);
        _rig.Network.Test.ExpandBanner(Unit, false);
        _rig.Pump(0.2);
        Assert.Equal(["BannerLoadFailed(204)", "BannerClick", "BannerExpanded", "BannerCollapsed"], _rig.Events);
        Assert.False(m.IsBannerReady());
        m.GetAdaptiveBannerHeight();
        // Called without an argument, the height query passes -1 as the width.
        Assert.Contains("getAdaptiveBannerHeight(-1)", _rig.Sdk.Calls);
    }

    [Fact]
    public void Revenue_records_are_in_USD_with_a_double_revenue_and_none_come_for_banners()
    {
        var received = new List<Dictionary<string, object>>();
        Action<string, Dictionary<string, object>> onRevenue = (_, r) => received.Add(r);
        MaxManager.OnAdRevenuePaid += onRevenue;
        try
        {
            _rig.Start();
            _rig.Pump(4);
            var m = MaxManager.Instance;
            m.RequestBannerAd(Unit);
            _rig.Pump(1);
            m.ShowBanner();
            Assert.True(m.ShowInterstitialAd());
            _rig.Pump(0.2);
            m.TestOnAdRevenuePaidEvent();
            _rig.Pump(0.2);
        }
        finally { MaxManager.OnAdRevenuePaid -= onRevenue; }
        // One record comes from the interstitial's display and one from TestOnAdRevenuePaidEvent.
        // The banner was loaded and shown too but adds none.
        Assert.Equal(2, received.Count);
        Assert.Equal(["revenue", "currency", "adNetwork", "adFormat", "adUnitIdentifier"], received[0].Keys);
        Assert.Equal(("USD", "Simulated", "INTER", _rig.Ads.InterstitialId), ((string)received[0]["currency"], (string)received[0]["adNetwork"],
            (string)received[0]["adFormat"], (string)received[0]["adUnitIdentifier"]));
        // The values are boxed as object, so a float would pass a loose comparison yet break a
        // subscriber that unboxes to double.
        Assert.IsType<double>(received[0]["revenue"]);
        Assert.Equal((0.003, "USD", "IronSource", "REWARDED"), ((double)received[1]["revenue"], (string)received[1]["currency"],
            (string)received[1]["adNetwork"], (string)received[1]["adFormat"]));
    }

    [Fact]
    public void Report_records_carry_their_action_and_elapsed_seconds()
    {
        _rig.Dispose();
        var ads = new AdsSettings { LoadSeconds = 2 };
        _rig = new AdsRig(ads);
        _rig.Start(interstitial: "");
        _rig.Pump(5.5);                       // requested at 3 s, loaded at 5 s
        var m = MaxManager.Instance;
        _rig.Pump(4.6);
        m.RequestRewardedVideoAd();           // 10 s: 7 s after the first request; already loaded
        m.ShowRewardedVideoAd();              // first show
        _rig.Pump(0.3);
        _rig.Network.Test.ClosePanel();       // the close asks for the next ad at once
        // Set before the next pump, so the load just started by the close ends in failure; the
        // network uses this same settings object.
        ads.Fill = "fail";
        _rig.Pump(3);                         // that load fails 2 s after it started
        m.ShowRewardedVideoAd();              // 3 s after the first show, no ad ready
        var rows = _rig.Reports().Where(r => r["scene"] == "5").Select(r => $"{r["action"]}:{r["reserve1"]}").ToList();
        // reserve1 holds whole seconds. The load from 3 s to 5 s gives 103:2, the request at 10.1
        // s gives 101:7, and the request after the close counts from 0 again. The last show, at
        // 13.4 s, gives 102:3, measured from the first show at 10.1 s. Take(13) cuts off rows from
        // the load which that show itself starts.
        Assert.Equal(["101:0", "8:0", "103:2", "101:7", "105:0", "102:0", "3:0", "7:0", "101:0", "8:0", "104:2", "102:3", "10:0"],
            rows.Where(r => r.Split(':')[0] is "101" or "8" or "103" or "104" or "102" or "10" or "105" or "3" or "7").Take(13));
        var first = _rig.Reports()[0];
        Assert.Equal(["uptime2", "player_time", "scene", "action", "ad_source", "commercial", "failure", "remove_ads", "reserve1", "reserve2",
            "reserve3", "reserve4", "scene1", "cid", "completion", "retry_show", "mediation_type"], first.Keys);
        // player_time must equal the uptime2 of the same record, so the check does not depend on
        // the actual uptime.
        Assert.Equal((first["uptime2"], "1.0.0", "1"), (first["player_time"], first["reserve4"], first["mediation_type"]));
    }
}
