/*
 * Runs the ad test panel as a component of a loaded scene and works it as a user would, by moving
 * the mouse over a button and running frames. A test calls LoadTestScene, then presses a caption
 * with Press or raises an event on the provider, and PanelLines reduces the log to what the panel
 * wrote. Behind the facade sits either RecordingAd, to see which call a button makes, or
 * OverSeaAdImpl after Initialize, to see events come back. One test leaves the facade without a
 * provider to check the error path.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using LuaFramework;

namespace Host.Tests.Services.Ads;

/// <summary>The ad test panel in a test scene, its buttons pressed by scripted pointer input.</summary>
public sealed class AdTestPanelTests : IDisposable
{
    internal const string SceneJson = """{"objects": [{"name": "IronSourceTest", "components": [{"type": "ZELQAIronSourceTest"}]}]}""";

    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Loads the test scene that holds the panel and runs its first frame (creation and start).</summary>
    internal static ZELQAIronSourceTest LoadTestScene(AdsRig rig)
    {
        // The order matters: the component types are registered before the scene that names one,
        // and the scene's name before LoadScene looks it up.
        HostComponents.Register();
        var file = Path.Combine(rig.Services.DataDir, "AdTestPanel.scene.json");
        File.WriteAllText(file, SceneJson);
        SceneManager.RegisterScene("AdTestPanel", file);
        SceneManager.LoadScene("AdTestPanel", LoadSceneMode.Additive);
        rig.Engine.RunFrame();
        // Also checks that the scene holds exactly one root object.
        return Assert.Single(SceneManager.GetSceneByName("AdTestPanel")!.RootObjects).GetComponent<ZELQAIronSourceTest>()!;
    }

    /// <summary>Presses and releases the pointer on the middle of the button with <paramref name="caption"/>.</summary>
    internal static void Press(EngineLoop engine, string caption)
    {
        // Buttons are stacked downwards in array order, so the index is the row. An unknown
        // caption gives -1, and the assertion then fails with that caption as its message.
        int row = Array.FindIndex(ZELQAIronSourceTest.Buttons, b => b.Caption == caption);
        Assert.True(row >= 0, caption);
        // Row 2, for instance, is hit at 2.5 button heights, halfway between its edges at 2 and 3.
        engine.Input.SetMouse(new Vector2(ZELQAIronSourceTest.ButtonWidth / 2, (row + 0.5f) * ZELQAIronSourceTest.ButtonHeight));
        // Press and release get a frame each; set together before one frame, the panel could miss
        // the press.
        engine.Input.SetMouseButton(0, true);
        engine.RunFrame();
        engine.Input.SetMouseButton(0, false);
        engine.RunFrame();
    }

    // What the panel wrote: its start lines, the captions of pressed buttons and the "CP:" lines.
    private string[] PanelLines() => _rig.Services.Messages(LogKind.Log)
        .Where(m => m.StartsWith("CP:", StringComparison.Ordinal) || m.StartsWith("Init ", StringComparison.Ordinal)
            || ZELQAIronSourceTest.Buttons.Any(b => b.Caption == m))
        .ToArray();

    /// <summary>
    /// Caption picks the button. Call is the text that RecordingAd should note, with the arguments
    /// in brackets, or empty when no facade call is expected.
    /// </summary>
    public sealed record ButtonCase(string Caption, string Call);

    public static TheoryData<ButtonCase> ButtonCases() => new()
    {
        new("Init IS sdk", ""),
        new("banner load", "RequestBanner"),
        new("banner show", "ShowBannerView"),
        new("banner hide", "HiddenBannerView"),
        new("interstitial load", "RequestInterstitialAd(False)"),
        new("interstitial isReady", "IsInterstitialReady"),
        new("interstitial show", "ShowInterstitialAd(0, 0, 0, 0)"),
        new("video isReady", "IsRewardedVideoReady"),
        new("video show", "ShowRewardedVideoAd(0, 0, 0, 0)"),
        new("ValidateIntegration", "ValidateIntegration"),
        new("SetAdaptersDebug", "SetAdaptersDebug"),
    };

    [Theory, MemberData(nameof(ButtonCases))]
    public void Each_button_logs_its_caption_and_makes_its_one_facade_call(ButtonCase c)
    {
        LoadTestScene(_rig);
        var provider = new RecordingAd();
        // Installed after the scene's first frame, so the recorder sees nothing of what the panel
        // does at its start.
        ZELQAAdManager.InstallForTests(provider);
        // Loading logs "Init IS sdk", which is also a button caption, so PanelLines would return
        // it here without this clear.
        _rig.Services.Scope.ClearLogs();

        Press(_rig.Engine, c.Caption);

        string[] expected = c.Call.Length == 0 ? [] : [c.Call];
        // The whole list is compared, so a second call made by the same press would fail as well.
        Assert.Equal(expected, provider.Calls);
        // "Init IS sdk" is the button without a facade call, and its press is expected to log
        // nothing either, so the empty Call decides both checks.
        Assert.Equal(c.Call.Length == 0 ? [] : [c.Caption], PanelLines());
    }

    /// <summary>
    /// Raise fires one event on the provider and Line is the exact log line it should cause. An
    /// empty Line stands for an event that the panel does not listen to.
    /// </summary>
    public sealed record EventCase(string Name, Action<OverSeaAdImpl> Raise, string Line);

    /// <summary>
    /// The reward flag follows the event's name without a separator, which gives
    /// RewardVideoOnAdRewardedTrue and RewardVideoOnAdRewardedFalse. The last four rows expect
    /// silence and would fail if the panel began to listen to those events.
    /// </summary>
    public static TheoryData<EventCase> EventCases() => new()
    {
        new("banner loaded", p => p.switchZELQAAbstractAdBannerOnAdLoaded(), "CP:BannerOnAdLoaded"),
        new("banner failed to load", p => p.switchZELQAAbstractAdBannerOnAdFailedToLoad(), "CP:BannerOnAdFailedToLoad"),
        new("banner opening", p => p.switchZELQAAbstractAdBannerOnAdOpening(), "CP:BannerOnAdOpening"),
        new("banner closed", p => p.switchZELQAAbstractAdBannerOnAdClosed(), "CP:BannerOnAdClosed"),
        new("banner click", p => p.switchZELQAAbstractAdBannerOnAdClick(), "CP:BannerOnAdClick"),
        new("banner leaving", p => p.switchZELQAAbstractAdBannerOnAdLeavingApplication(), "CP:BannerOnAdLeavingApplication"),
        new("interstitial loaded", p => p.switchZELQAAbstractAdInterstitialOnAdLoaded(), "CP:InterstitialOnAdLoaded"),
        new("interstitial failed to load", p => p.switchZELQAAbstractAdInterstitialOnAdFailedToLoad(), "CP:InterstitialOnAdFailedToLoad"),
        new("interstitial opening", p => p.switchZELQAAbstractAdInterstitialOnAdOpening(), "CP:InterstitialOnAdOpening"),
        new("interstitial closed", p => p.switchZELQAAbstractAdInterstitialOnAdClosed(), "CP:InterstitialOnAdClosed"),
        new("interstitial click", p => p.switchZELQAAbstractAdInterstitialOnAdClick(), "CP:InterstitialOnAdClick"),
        new("video loaded", p => p.switchZELQAAbstractAdRewardVideoOnAdLoaded(), "CP:RewardVideoOnAdLoaded"),
        new("video closed", p => p.switchZELQAAbstractAdRewardVideoOnAdClosed(), "CP:RewardVideoOnAdClosed"),
        new("video opening", p => p.switchZELQAAbstractAdRewardVideoOnAdOpening(), "CP:RewardVideoOnAdOpening"),
        new("video rewarded", p => p.switchZELQAAbstractAdRewardVideoOnAdRewarded(true), "CP:RewardVideoOnAdRewardedTrue"),
        new("video not rewarded", p => p.switchZELQAAbstractAdRewardVideoOnAdRewarded(false), "CP:RewardVideoOnAdRewardedFalse"),
        new("video click", p => p.switchZELQAAbstractAdRewardVideoOnAdClick(), "CP:RewardVideoOnAdClick"),
        new("video failed to load (not listened to)", p => p.switchZELQAAbstractAdRewardVideoOnAdFailedToLoad(), ""),
        new("video show failed (not listened to)", p => p.switchZELQAAbstractAdRewardVideoShowFailed(), ""),
        new("video can not show (not listened to)", p => p.switchZELQAAbstractAdRewardVideoCanNotShow(), ""),
        new("interstitial show failed (not listened to)", p => p.switchZELQAAbstractAdInterstitialShowFailed(), ""),
    };

    [Theory, MemberData(nameof(EventCases))]
    public void Each_facade_event_the_panel_listens_to_writes_its_line_once(EventCase c)
    {
        LoadTestScene(_rig);
        // Has to come after the scene is loaded: Initialize hands the facade's handlers to the
        // provider, and handlers that the panel added later would not be heard.
        ZELQAAdManager.Instance.Initialize(false, "");
        ZELQAAdManager.Instance.Initialize(false, ""); // a second start adds no second line
        _rig.Services.Scope.ClearLogs();

        // Raised on the provider and not on the facade, so the event passes through the facade's
        // forwarding on its way to the panel.
        c.Raise(OverSeaAdImpl.Instance);

        Assert.Equal(c.Line.Length == 0 ? [] : [c.Line], PanelLines());
    }

    [Fact]
    public void A_watched_rewarded_ad_through_the_panel_logs_opening_the_granted_reward_and_closing_in_order()
    {
        LoadTestScene(_rig);
        Assert.Equal(["Init IS sdk", "Init Start"], PanelLines());
        ZELQAAdManager.Instance.Initialize(false, "");
        // Gives the rewarded ad time to load before the first press; the loaded line is checked
        // below.
        _rig.Pump(4);
        Press(_rig.Engine, "video isReady");
        Press(_rig.Engine, "video show");
        // Runs a little past the watch time so that the reward is granted before the ad is closed.
        _rig.Pump(_rig.Ads.WatchSeconds + 0.2);
        _rig.Network.Test.ClosePanel();
        _rig.Pump(0.3);

        var lines = PanelLines();
        // The slice stops before the first "video isReady" line, so a loaded line that came only
        // after that press would not count.
        Assert.Contains("CP:RewardVideoOnAdLoaded", lines[..Array.IndexOf(lines, "video isReady")]);
        // Starts at the line of the press and compares four lines in order; whatever is logged
        // after the closing line is left out.
        Assert.Equal(["video show", "CP:RewardVideoOnAdOpening", "CP:RewardVideoOnAdRewardedTrue", "CP:RewardVideoOnAdClosed"],
            lines[Array.IndexOf(lines, "video show")..].Take(4));
        // Matches by prefix, so the arguments are not checked, only that the SDK was asked to show
        // a rewarded ad once.
        Assert.Single(_rig.Sdk.Calls, c => c.StartsWith("showRewardedAd(", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_before_the_facade_starts_is_logged_as_its_error_and_every_button_still_draws()
    {
        LoadTestScene(_rig);
        _rig.Services.Scope.ClearLogs();
        var input = _rig.Engine.Input;
        // The second row begins at ButtonHeight, so a point 10 below that edge lies inside it as
        // long as a button is taller than 10.
        input.SetMouse(new Vector2(10, ZELQAIronSourceTest.ButtonHeight + 10)); // "banner load"
        input.SetMouseButton(0, true);
        _rig.Engine.RunFrame();
        input.SetMouseButton(0, false);
        _rig.Engine.RunFrame();

        // The caption appears although the call fails, so the log shows which press led to the
        // error.
        Assert.Equal(["banner load"], PanelLines());
        var error = Assert.Single(_rig.Services.Scope.Logs, e => e.Kind == LogKind.Exception);
        Assert.Contains("ZELQAAdManager.RequestBanner: there is no ad provider yet", error.Message);
        var captions = _rig.Engine.DrawList.Commands.ToArray().Where(d => d.Kind == DrawCommandKind.DrawText).Select(d => d.Text);
        // Captions are compared completely and in order, so a frame cut short by the exception
        // would lack the later buttons, and a button drawn twice would fail too.
        Assert.Equal(ZELQAIronSourceTest.Buttons.Select(b => b.Caption), captions);
    }

    /// <summary>A provider that only records the facade's calls.</summary>
    private sealed class RecordingAd : ZELQAAbstractAd
    {
        private readonly List<string> _calls = new();
        public string[] Calls => _calls.ToArray();
        /// <summary>
        /// Returns true so that the bool members can note the call and answer in one expression. As
        /// a result this provider reports each ad as ready and each show as successful; the void
        /// members drop the value.
        /// </summary>
        private bool Rec(string call) { _calls.Add(call); return true; }

        public override void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky = "", string ADTInterId = "", string ADTVideoId = "") => Rec("Initialize");
        public override void RequestBanner() => Rec(nameof(RequestBanner));
        public override void ShowBannerView() => Rec(nameof(ShowBannerView));
        public override void HiddenBannerView() => Rec(nameof(HiddenBannerView));
        /// <summary>
        /// The result is a float, so Rec's bool cannot be returned and a fixed 0 is given instead.
        /// </summary>
        public override float GetAdaptiveBannerHeight(float width = -1) { Rec(nameof(GetAdaptiveBannerHeight)); return 0; }
        /// <summary>
        /// The argument values are part of the text, so the button table can check that the panel
        /// passes four zeros.
        /// </summary>
        public override bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
            Rec($"{nameof(ShowInterstitialAd)}({scene1}, {cid}, {completion}, {retryShow})");
        public override bool IsInterstitialReady() => Rec(nameof(IsInterstitialReady));
        /// <summary>
        /// The bool is formatted as True or False, hence "RequestInterstitialAd(False)" in the
        /// button table.
        /// </summary>
        public override void RequestInterstitialAd(bool isRetry = false) => Rec($"{nameof(RequestInterstitialAd)}({isRetry})");
        public override bool IsRewardedVideoReady() => Rec(nameof(IsRewardedVideoReady));
        public override bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
            Rec($"{nameof(ShowRewardedVideoAd)}({scene1}, {cid}, {completion}, {retryShow})");
        public override void RequestRewardedVideoAd(bool isRetry = false) => Rec($"{nameof(RequestRewardedVideoAd)}({isRetry})");
        public override void Destroy() => Rec(nameof(Destroy));
        public override void SetAdaptersDebug() => Rec(nameof(SetAdaptersDebug));
        public override void ValidateIntegration() => Rec(nameof(ValidateIntegration));
    }
}
