/*
 * Drives the ad manager through an AdsRig whose simulated network can fill, fail, time out or
 * refuse to show, and checks load counts, events and report records. Tests start the rig, advance
 * its clock with Pump, act on MaxManager.Instance, then read the recorded SDK calls, the event
 * list or the reports. Start-up requests come 3 s after Start, so the pumped times are measured
 * from there. A test that needs other settings swaps the rig through Use before starting it.
 * MaxManager's events are static, so handlers added by a test are removed again in a finally
 * block.
 */
using Platform.Ads;
using Platform.Settings;

namespace Host.Tests.Services.Ads;

/// <summary>Interstitial and rewarded ads over the simulated network.</summary>
public sealed class MaxManagerAdsTests : IDisposable
{
    private AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the default rig and must come before Start. The old rig is disposed before the new
    /// one is built, so two rigs never exist side by side.
    /// </summary>
    private void Use(AdsSettings ads)
    {
        _rig.Dispose();
        _rig = new AdsRig(ads);
    }

    /// <summary>
    /// A null id takes the one from the settings and an empty id leaves that format unrequested.
    /// Four seconds cover the 3 s start-up delay plus a short load, so with LoadSeconds = 100 the
    /// ad would still be loading here.
    /// </summary>
    private MaxManager StartAndLoad(string? interstitial = null, string? rewarded = null)
    {
        _rig.Start(interstitial, rewarded);
        _rig.Pump(4);
        return MaxManager.Instance;
    }

    /// <summary>
    /// Counts load requests since the rig was built, whatever their unit id and outcome, because
    /// the recorded call begins with the operation's name.
    /// </summary>
    private int Loads(string kind) => _rig.Sdk.Calls.Count(c => c.StartsWith(kind, StringComparison.Ordinal));

    [Fact]
    public void Load_failures_are_retried_after_2_4_8_16_32_64_and_64_seconds_and_a_load_resets_the_delay()
    {
        var ads = new AdsSettings { LoadSeconds = 0, Fill = "fail" };
        Use(ads);
        var m = StartAndLoad(rewarded: "");
        // The seventh delay is recorded 2+4+8+16+32+64 = 126 s after the first failure, well
        // within this span. The second taken off matches the one already pumped since the request
        // at 3 s.
        _rig.Pump(2 + 4 + 8 + 16 + 32 + 64 + 64 - 1, 0.25);
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], m.ScheduledRetries.Where(r => r.Format == 1).Select(r => r.Delay));
        // The network reads this same settings object, so changing it alters later loads without a
        // new rig. The 65 s that follow outlast the longest retry delay of 64 s.
        ads.Fill = "fill";
        _rig.Pump(65, 0.25);
        Assert.True(m.IsInterstitialReady());
        ads.Fill = "fail";
        // Index of the next retry to be recorded. It works only while the history is below its
        // cap, since a trimmed list would not grow past this position.
        int before = m.ScheduledRetries.Count;
        _rig.Network.Test.SkipCountdown();
        m.ShowInterstitialAd();
        _rig.Pump(0.5);
        _rig.Network.Test.ClosePanel();
        _rig.Pump(1);
        // The load asked for by the close has failed, and its delay is 2 s rather than 64 s
        // because the successful load in between reset the sequence.
        Assert.Equal(2f, m.ScheduledRetries[before].Delay);
    }

    [Fact]
    public void The_retry_history_keeps_only_the_latest_delays_however_long_the_failures_go_on()
    {
        Use(new AdsSettings { LoadSeconds = 0, Fill = "fail" });
        var m = StartAndLoad(rewarded: "");
        // The rising delays take 62 s and the rest leaves room for twelve waits of 64 s.
        // RetryHistory has to stay within that number, or a short delay would still be in the list
        // and fail the check below.
        _rig.Pump(2 + 4 + 8 + 16 + 32 + 64 * 12, 0.25);
        Assert.Equal(MaxManager.RetryHistory, m.ScheduledRetries.Count);
        Assert.All(m.ScheduledRetries, r => Assert.Equal(64f, r.Delay));
    }

    [Fact]
    public void A_request_while_loading_keeps_the_old_id_and_one_while_loaded_loads_nothing()
    {
        _rig.Start(rewarded: "");
        // Stops just after the request at 3 s, while the load is still in flight.
        _rig.Pump(3.05);
        var m = MaxManager.Instance;
        Assert.True(m.IsInterstitialAdLoading());
        m.RequestInterstitialAd("other-unit");
        Assert.Equal(_rig.Ads.InterstitialId, MaxManager.InterstitialAdUnitIdForTests);
        _rig.Pump(1);
        Assert.False(m.IsInterstitialAdLoading());
        m.RequestInterstitialAd();
        Assert.Equal(1, Loads("loadInterstitial"));
        // 106 comes from the request made while loading and 105 from the one made while loaded.
        // The pattern "105" or "106" binds as one operand, so the scene filter applies to both.
        Assert.Equal([106, 105], _rig.Reports().Where(r => r["scene"] == "1" && r["action"] is "105" or "106").Select(r => int.Parse(r["action"])));
    }

    [Fact]
    public void A_rewarded_request_while_one_is_on_screen_is_occupied_and_the_close_loads_the_next()
    {
        var m = StartAndLoad(interstitial: "");
        Assert.True(m.ShowRewardedVideoAd());
        _rig.Pump(0.2);
        Assert.True(m.IsRewardedOccupied);
        m.RequestRewardedVideoAd();
        Assert.Equal(1, Loads("loadRewardedAd"));
        _rig.Network.Test.ClosePanel();
        _rig.Pump(0.2);
        Assert.False(m.IsRewardedOccupied);
        Assert.Equal(2, Loads("loadRewardedAd"));
    }

    [Fact]
    public void The_interstitial_hidden_callback_asks_for_the_next_ad_before_the_closed_event()
    {
        var m = StartAndLoad(rewarded: "");
        // Starting at -1 makes the test fail if the closed event is never raised, as -1 cannot
        // exceed the count before the close.
        int loadsAtClose = -1, loadsBeforeClose = -1;
        Action<string> atClose = _ => loadsAtClose = Loads("loadInterstitial");
        MaxManager.OnInterstitialAdClosed += atClose;
        try
        {
            Assert.True(m.ShowInterstitialAd());
            _rig.Pump(0.2);
            loadsBeforeClose = Loads("loadInterstitial");
            _rig.Network.Test.ClosePanel();
            _rig.Pump(0.2);
        }
        finally { MaxManager.OnInterstitialAdClosed -= atClose; }
        Assert.True(loadsAtClose > loadsBeforeClose, $"{loadsBeforeClose} loads before the close, {loadsAtClose} at the closed event");
        // No load was added after the event, so the next request was complete by the time
        // subscribers heard of the close.
        Assert.Equal(Loads("loadInterstitial"), loadsAtClose);
    }

    public sealed record FillCase(string Fill, string Thread, string[] Expected);

    /// <summary>
    /// Both callback threads share the same expected lists, since the thread the SDK calls back on
    /// must not change what subscribers see. Rewarded comes first because it is requested first.
    /// </summary>
    public static TheoryData<FillCase> FillCases()
    {
        var data = new TheoryData<FillCase>();
        foreach (var thread in new[] { "sdk", "main" })
        {
            data.Add(new("fill", thread, ["RewardedLoaded", "InterstitialLoaded"]));
            data.Add(new("no-fill", thread, ["RewardedLoadFailed(204)", "InterstitialLoadFailed(204)"]));
            data.Add(new("fail", thread, ["RewardedLoadFailed(-1000)", "InterstitialLoadFailed(-1000)"]));
            data.Add(new("timeout", thread, ["RewardedLoadFailed(-1001)", "InterstitialLoadFailed(-1001)"]));
        }
        return data;
    }

    [Theory, MemberData(nameof(FillCases))]
    public void Each_fill_mode_reaches_the_subscribers_once_on_the_main_thread(FillCase c)
    {
        Use(new AdsSettings { LoadSeconds = 0.5, TimeoutSeconds = 1.5, Fill = c.Fill, CallbackThread = c.Thread });
        _rig.Start();
        // The 1.9 s after the requests cover the 0.5 s load and the 1.5 s timeout, but end before
        // a 2 s retry could add a second event: a failure at 3.5 s retries at 5.5 s, and the pump
        // stops at 4.9 s.
        _rig.Pump(3 + 1.9);
        Assert.Equal(c.Expected, _rig.Events);
        Assert.All(_rig.Events, e => Assert.False(e.StartsWith('!'), e + " was raised off the main thread"));
    }

    [Theory]
    [InlineData("sdk")]
    [InlineData("main")]
    public void A_display_failure_asks_for_a_new_load_then_tells_the_caller_on_the_main_thread(string thread)
    {
        Use(new AdsSettings { LoadSeconds = 0.5, ShowFail = true, CallbackThread = thread });
        var m = StartAndLoad();
        _rig.ClearEvents();
        // Show returns true although the display will fail; the failure arrives later as an event.
        Assert.True(m.ShowInterstitialAd());
        Assert.True(m.ShowRewardedVideoAd());
        _rig.Pump(1);
        Assert.Equal(["InterstitialDisplayFailed(-4205)", "RewardedDisplayFailed(-4205)", "InterstitialLoaded", "RewardedLoaded"], _rig.Events);
        Assert.Equal(2, Loads("loadInterstitial"));
        Assert.Equal(2, Loads("loadRewardedAd"));
    }

    [Theory]
    [InlineData(true, new[] { "RewardedOpened", "Revenue(REWARDED)", "RewardedRewarded(1)", "RewardedClosed(True)" })]
    [InlineData(false, new[] { "RewardedOpened", "Revenue(REWARDED)", "RewardedClosed(True)" })]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(bool watched, string[] expected)
    {
        var m = StartAndLoad(interstitial: "");
        _rig.ClearEvents();
        Assert.True(m.ShowRewardedVideoAd());
        var panel = _rig.Network.Panel!;
        Assert.True(panel.IsRewarded);
        // 2.1 s is long enough to earn the reward and 1 s is not. RewardedClosed carries True in
        // both cases, so the reward event alone tells them apart.
        _rig.Pump(watched ? 2.1 : 1);
        Assert.Equal(watched, panel.Watched);
        _rig.Network.Test.ClosePanel();
        _rig.Pump(0.2);
        // The close starts another load, whose event may arrive within the pump, so loaded events
        // are left out.
        Assert.Equal(expected, _rig.Events.Where(e => !e.Contains("Loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_show_without_a_ready_ad_returns_false_and_loads()
    {
        // A 100 s load stays in flight for the whole test, so the second rewarded show meets a
        // pending load and must not start another.
        Use(new AdsSettings { LoadSeconds = 100 });
        _rig.Start();
        _rig.Pump(0.2);
        var m = MaxManager.Instance;
        Assert.False(m.ShowRewardedVideoAd());
        Assert.False(m.IsRewardedOccupied);
        Assert.Equal(1, Loads("loadRewardedAd"));
        Assert.False(m.ShowRewardedVideoAd());
        Assert.Equal(1, Loads("loadRewardedAd"));
        Assert.False(m.ShowInterstitialAd());
        Assert.Equal(1, Loads("loadInterstitial"));
        // "no ready ad" records: 2 when no load was in flight, 1 when one was; reserve2 repeats it.
        var noAd = _rig.Reports().Where(r => r["action"] == "10").ToList();
        Assert.Equal(["5:2:2", "5:1:1", "1:2:2"], noAd.Select(r => $"{r["scene"]}:{r["failure"]}:{r["reserve2"]}"));
    }
}
