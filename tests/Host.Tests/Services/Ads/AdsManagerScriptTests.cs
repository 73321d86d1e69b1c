/*
 * Runs Lua snippets against AdsManager on top of an AdsRig and checks which callbacks the scripts
 * hear. Start builds the rig, writes a main script whose handlers append text to the global table
 * heard, starts the game facade and calls Init. Pump then runs frames so that ads load, show and
 * close, and Heard returns the collected text and empties the table. A callback is in the table
 * only after frames have run, so each check follows a Pump.
 */
using LuaFramework;
using Platform.Settings;

namespace Host.Tests.Services.Ads;

/// <summary>Scripts using ads through the whole stack, down to the simulated network calling back on its own thread.</summary>
public sealed class AdsManagerScriptTests : IDisposable
{
    /// <summary>
    /// Null until a test assigns it, through Start or directly; Dispose uses it without a check, so
    /// each test has to create a rig.
    /// </summary>
    private AdsRig _rig = null!;

    private void Start(AdsSettings ads)
    {
        _rig = new AdsRig(ads, framework: true);
        // rec joins a callback's arguments with commas, so a reward of 1 is heard as
        // "RewardVideoOnAdRewarded(1)". table.concat rejects booleans, which is why
        // WatchVideoShowState below gets its own handler with tostring. The interstitial handler
        // raises an error on purpose, to show that a failing script function does not stop the
        // other events.
        _rig.Services.Scope.WriteScript("Logic/Main.lua", """
            heard = {}
            local function rec(name) return function(...) heard[#heard + 1] = name .. "(" .. table.concat({...}, ",") .. ")" end end
            AdsManager.RewardVideoOnAdOpening = rec("RewardVideoOnAdOpening")
            AdsManager.RewardVideoOnAdRewarded = rec("RewardVideoOnAdRewarded")
            AdsManager.RewardVideoOnAdClosed = rec("RewardVideoOnAdClosed")
            AdsManager.RewardVideoCanNotShow = rec("RewardVideoCanNotShow")
            AdsManager.RewardVideoOnAdLoaded = rec("RewardVideoOnAdLoaded")
            AdsManager.RewardVideoOnAdFailedToLoaded = rec("RewardVideoOnAdFailedToLoaded")
            AdsManager.InterstitialOnAdLoaded = function() error("a broken script handler") end
            function Main() end
            """);
        GameFacade.Instance.StartUp();
        // The state handler is set on the instance, unlike the class-level handlers above, and
        // before Init, so that no event can come ahead of it.
        Lua("""
            local ads = AdsManager.Instance
            ads.WatchVideoShowState = function(on) heard[#heard + 1] = "state(" .. tostring(on) .. ")" end
            ads:Init(false, "")
            """);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Needs StartUp to have run, since the Lua state is used unchecked; the chunk must return a
    /// value that converts to T.
    /// </summary>
    private static T Lua<T>(string code) => LuaManager.Instance!.LuaState!.DoString<T>(code)!;

    private static void Lua(string code) => LuaManager.Instance!.LuaState!.DoString(code);

    /// <summary>
    /// Handlers look up the global heard when they are called, so they append to the new table
    /// after this reset. The result holds just what came since the last call, separated by blanks,
    /// and is "" when nothing came.
    /// </summary>
    private static string Heard() => Lua<string>("local s = table.concat(heard, ' '); heard = {}; return s");

    [Theory]
    [InlineData(true, "state(true) RewardVideoOnAdOpening() RewardVideoOnAdRewarded(1) state(false) RewardVideoOnAdClosed()")]
    [InlineData(false, "state(true) RewardVideoOnAdOpening() state(false) RewardVideoOnAdClosed()")]
    public void A_rewarded_ad_watched_to_the_end_pays_once_and_an_early_close_pays_nothing(bool watched, string expected)
    {
        Start(new AdsSettings { LoadSeconds = 0.5, WatchSeconds = 2 });
        _rig.Pump(4);
        Assert.Equal("RewardVideoOnAdLoaded()", Heard());
        Assert.True(Lua<bool>("return AdsManager.Instance:checkRewardedVideoAdIsReady()"));
        Assert.True(Lua<bool>("return AdsManager.Instance:ShowRewardVideoAd()"));
        // With WatchSeconds at 2, 2.2 seconds outlast the ad and earn the reward, while 0.5
        // seconds make the close an early one.
        _rig.Pump(watched ? 2.2 : 0.5);
        _rig.Network.Test.ClosePanel();
        _rig.Pump(0.3);
        // The next ad may finish loading within the pumped time; its report is not under test and
        // is cut out together with its separating blank.
        Assert.Equal(expected, Heard().Replace(" RewardVideoOnAdLoaded()", ""));
        Assert.Contains(_rig.Services.Scope.Messages(Engine.LogKind.Error), m => m.Contains("AdsManager.InterstitialOnAdLoaded failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("b0a1c2d3e4f50617", "BannerOnAdLoaded()", true)]
    [InlineData("", "", false)]
    public void A_script_banner_loads_on_the_configured_unit_and_reaches_the_scripts_when_it_can_be_shown(string unit, string heard, bool shown)
    {
        // The facade reads the units from the installed settings; installing needs a running engine, which a first
        // rig gives, and the settings outlive it.
        using (new AdsRig(framework: true)) Platform.PlatformServices.Install(new ServiceSettings { Ads = new AdsSettings { BannerId = unit } });
        try
        {
            Start(new AdsSettings { LoadSeconds = 0.5 });
            // The script shows the banner from its own loaded handler, so IsBannerShown is true
            // only if the callback reached the script.
            Lua("AdsManager.BannerOnAdLoaded = function() heard[#heard + 1] = 'BannerOnAdLoaded()'; AdsManager.Instance:ShowBannerAd() end");
            _rig.Pump(0.3);
            Lua("AdsManager.Instance:RequestBannerAd('')");
            // Together with the 0.3 above this is 1.3 seconds: enough for the 0.5 second load, yet
            // short enough that no rewarded-ad report is in the text compared below. A longer run
            // can break that exact comparison.
            _rig.Pump(1);
            Assert.Equal(heard, Heard());
            Assert.Equal(shown, _rig.Network.IsBannerShown(unit));
            Lua("AdsManager.Instance:HiddenBannnerAd()");
            Assert.False(_rig.Network.IsBannerShown(unit));
        }
        finally
        {
            // The installed settings are process-wide, so the defaults go back even when an
            // assertion throws; otherwise later tests would inherit this banner unit. The rig is
            // still alive here, which gives Install its running engine.
            Platform.PlatformServices.Install(new ServiceSettings());
        }
    }

    [Fact]
    public void A_script_revenue_function_hears_the_amount_and_without_one_nothing_fails()
    {
        Start(new AdsSettings { LoadSeconds = 0.5 });
        _rig.Pump(4);
        Heard();
        Lua("AdsManager.Instance:ShowRewardVideoAd()");
        _rig.Pump(0.3);
        // No AdRevenuePaid function exists yet, so this first show proves that a missing one is
        // skipped without an error.
        Assert.DoesNotContain(_rig.Services.Scope.Messages(Engine.LogKind.Error), m => m.Contains("AdRevenuePaid", StringComparison.Ordinal));
        Lua("function AdsManager.AdRevenuePaid(r) heard[#heard + 1] = 'revenue(' .. r .. ')' end");
        _rig.Network.Test.ClosePanel();
        // Gives the next rewarded ad time to load after the close, since the second show needs a
        // ready ad.
        _rig.Pump(4);
        Heard();
        Lua("AdsManager.Instance:ShowRewardVideoAd()");
        _rig.Pump(0.3);
        Assert.Contains("revenue(0.0042)", Heard());
    }

    [Fact]
    public void With_no_fill_the_show_is_refused_and_no_show_callback_comes()
    {
        Start(new AdsSettings { LoadSeconds = 0.5, Fill = "no-fill" });
        _rig.Pump(4);
        Assert.Equal("RewardVideoOnAdFailedToLoaded()", Heard());
        Assert.False(Lua<bool>("return AdsManager.Instance:ShowRewardVideoAd(7, 1, 2, 3)"));
        _rig.Pump(0.5);
        // A repeated load may fail again in this half second, so that text is removed; anything
        // left would be a show callback.
        Assert.Equal("", Heard().Replace("RewardVideoOnAdFailedToLoaded()", "").Trim());
    }

    [Fact]
    public void A_display_failure_after_the_show_started_ends_it_with_the_can_not_show_report_once()
    {
        Start(new AdsSettings { LoadSeconds = 0.5, ShowFail = true });
        _rig.Pump(4);
        Heard();
        // The show is accepted and returns true; the failure comes later as a callback, which is
        // why state(true) is heard before state(false).
        Assert.True(Lua<bool>("return AdsManager.Instance:ShowRewardVideoAd()"));
        _rig.Pump(0.5);
        Assert.Equal("state(true) state(false) RewardVideoCanNotShow()", Heard().Replace(" RewardVideoOnAdLoaded()", ""));
    }

    [Fact]
    public void A_second_Init_keeps_one_subscription_and_each_event_arrives_once()
    {
        Start(new AdsSettings { LoadSeconds = 0.5 });
        // Start has already called Init once. If this call subscribed again, the text compared
        // below would hold the loaded report twice.
        Lua("AdsManager.Instance:Init(true, '')");
        _rig.Pump(4);
        Assert.Equal("RewardVideoOnAdLoaded()", Heard());
        Assert.True(Platform.Ads.MediationSdk.Current is RecordingSdk r && r.Inner.HasUserConsent);
    }

    public static TheoryData<string, string> Errors => new()
    {
        { "AdsManager.Instance:Init()", "invalid arguments to method: AdsManager.Init" },
        { "AdsManager.Instance:ShowRewardVideoAd(1, 2, 3, 4, 5)", "invalid arguments to method: AdsManager.ShowRewardVideoAd" },
        { "AdsManager.Instance:checkInterstitialAdIsReady('a', 'b')", "invalid arguments to method: AdsManager.checkInterstitialAdIsReady" },
        { "AdsManager.Instance:checkRewardedVideoAdIsReady('a', 'b')", "invalid arguments to method: AdsManager.checkRewardedVideoAdIsReady" },
        { "AdsManager.New(1)", "invalid arguments to ctor method: AdsManager.New" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Wrong_argument_counts_are_script_errors_with_the_binding_texts(string code, string text)
    {
        Start(new AdsSettings());
        // pcall turns the script error into a string. If the call succeeded, e would be nil and
        // the text "nil", which fails the check.
        var error = Lua<string>($"local ok, e = pcall(function() {code} end); return tostring(e)");
        Assert.Contains(text, error);
    }

    [Fact]
    public void Before_Init_the_facade_says_to_initialise_first_and_New_gives_an_independent_instance()
    {
        // Built by hand because Start would call Init, and this test needs the state before it.
        _rig = new AdsRig(new AdsSettings(), framework: true);
        _rig.Services.Scope.WriteScript("Logic/Main.lua", "function Main() end");
        GameFacade.Instance.StartUp();
        var error = Lua<string>("local ok, e = pcall(function() return AdsManager.Instance:checkInterstitialAdIsReady() end); return tostring(e)");
        Assert.Contains("IsInterstitialReady: there is no ad provider yet; call ZELQAAdManager.Initialize first", error);
        Assert.True(Lua<bool>("local a = AdsManager.New(); return a ~= AdsManager.Instance and a.WatchVideoShow == nil"));
    }
}
