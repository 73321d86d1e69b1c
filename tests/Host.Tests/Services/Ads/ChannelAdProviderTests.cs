/*
 * Checks the channel provider, which turns ad operations into recorded calls on a Java class, and
 * the no-op provider, which refuses to show. Answers travel back as engine messages addressed to a
 * provider's object name, so a test has to run a frame before its handlers hear them. The
 * providers are reached through static Instance properties, and each test gets its own ServicesRig
 * because xUnit creates the class anew for it.
 */
namespace Host.Tests.Services.Ads;

/// <summary>The domestic-channel and no-op providers.</summary>
public sealed class ChannelAdProviderTests : IDisposable
{
    private readonly ServicesRig _rig = new(new Platform.Settings.ServiceSettings { Ads = new Platform.Settings.AdsSettings { WatchSeconds = 1 } });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The exact comparison in the operations test relies on this list keeping the order in which
    /// the calls were made.
    /// </summary>
    private string[] Calls() => _rig.CallsOf(CNChannelTools.JavaClassName);

    /// <summary>
    /// Run returns object so that void operations fit too, by returning null; the test ignores the
    /// value and looks only at Call.
    /// </summary>
    public sealed record OpCase(string Name, Func<CNChannelAdImpl, object?> Run, string Call);

    /// <summary>
    /// In the expected calls 1 stands for the interstitial and 2 for the rewarded ad. The four
    /// values given to ShowInterstitialAd do not appear in its call text.
    /// </summary>
    public static TheoryData<OpCase> Ops() => new()
    {
        new("IsInterstitialReady", p => p.IsInterstitialReady(), "AsyncCanShowAd(1)"),
        new("RequestInterstitialAd", p => { p.RequestInterstitialAd(true); return null; }, "AsyncLoadAd(1)"),
        new("ShowInterstitialAd", p => p.ShowInterstitialAd(7, 1, 2, 3), "AsyncShowAd(1)"),
        new("IsRewardedVideoReady", p => p.IsRewardedVideoReady(), "AsyncCanShowAd(2)"),
        new("RequestRewardedVideoAd", p => { p.RequestRewardedVideoAd(); return null; }, "AsyncLoadAd(2)"),
        new("ShowRewardedVideoAd", p => p.ShowRewardedVideoAd(), "AsyncShowAd(2)"),
    };

    [Theory, MemberData(nameof(Ops))]
    public void Each_operation_makes_its_channel_call_after_the_start_up_calls(OpCase c)
    {
        var p = CNChannelAdImpl.Instance;
        p.Initialize(false, "k", "i", "v");
        c.Run(p);
        // The whole list is compared, so a repeated start-up call or any additional channel call
        // fails the test.
        Assert.Equal(["getInstance()", "ChannelAdsInit(activity, \"CNChannelAdImplObj\")", c.Call], Calls());
    }

    [Fact]
    public void A_readiness_check_after_a_show_leaves_zeros_in_the_report_values_and_there_are_no_banners()
    {
        var p = CNChannelAdImpl.Instance;
        p.Initialize(false);
        p.ShowInterstitialAd(7, 1, 2, 3);
        var tools = CNChannelTools.Instance!;
        Assert.Equal((7L, 1, 2, 3), (tools.scene1, tools.cid, tools.completion, tools.retryShow));
        // The check overwrites the four values the show has just stored, so whoever needs them for
        // a report must read them before asking for readiness again.
        p.IsInterstitialReady();
        Assert.Equal((0L, 0, 0, 0), (tools.scene1, tools.cid, tools.completion, tools.retryShow));
        Assert.Equal(0f, p.GetAdaptiveBannerHeight(320));
        Assert.Equal(0f, PlatformAdImpl.Instance.GetAdaptiveBannerHeight());
    }

    [Fact]
    public void Before_Initialize_an_operation_says_to_initialise_first()
    {
        // Relies on the singleton being uninitialised under a fresh rig, even when other tests
        // have called Initialize.
        var e = Assert.Throws<InvalidOperationException>(() => CNChannelAdImpl.Instance.IsRewardedVideoReady());
        Assert.Contains("call Initialize first", e.Message);
    }

    [Theory]
    [InlineData("1", "True")]
    [InlineData("0", "False")]
    [InlineData("true", "")]
    [InlineData("", "")]
    [InlineData(" 1", "")]
    public void The_rewarded_text_is_compared_exactly(string text, string expected)
    {
        var heard = new List<bool>();
        var p = CNChannelAdImpl.Instance;
        // Only "1" and "0" raise the event. Other texts, even " 1" with its blank, raise nothing,
        // so the list stays empty and joins to "".
        p.ZELQAAbstractAdRewardVideoOnAdRewarded += heard.Add;
        p.HandleCNChannelAdImplRewardVideoOnAdRewarded(text);
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Theory]
    [InlineData(CNChannelAdImpl.ObjectName)]
    [InlineData(PlatformAdImpl.ObjectName)]
    public void Both_providers_take_the_channel_callbacks_as_messages_to_their_object_and_raise_on_their_singleton(string objectName)
    {
        ZELQAAbstractAd p = objectName == CNChannelAdImpl.ObjectName ? CNChannelAdImpl.Instance : PlatformAdImpl.Instance;
        var heard = new List<string>();
        p.ZELQAAbstractAdInterstitialShowFailed += () => heard.Add("show failed");
        p.ZELQAAbstractAdRewardVideoOnAdRewarded += r => heard.Add("rewarded " + r);
        // Both object names take the same handler names. The messages wait in the engine until
        // RunFrame, and they arrive in the order they were posted.
        _rig.Engine.PostMessage(objectName, "HandleCNChannelAdImplInterstitialShowFailed", "");
        _rig.Engine.PostMessage(objectName, "HandleCNChannelAdImplRewardVideoOnAdRewarded", "0");
        _rig.Engine.RunFrame();
        Assert.Equal(["show failed", "rewarded False"], heard);
    }

    [Fact]
    public void A_watched_channel_ad_answers_by_messages_and_the_no_op_provider_refuses()
    {
        var heard = new List<string>();
        var p = CNChannelAdImpl.Instance;
        p.ZELQAAbstractAdRewardVideoOnAdLoaded += () => heard.Add("loaded");
        p.ZELQAAbstractAdRewardVideoOnAdOpening += () => heard.Add("opening");
        p.ZELQAAbstractAdRewardVideoOnAdRewarded += r => heard.Add("rewarded " + r);
        p.ZELQAAbstractAdRewardVideoOnAdClosed += () => heard.Add("closed");
        p.Initialize(false);
        p.RequestRewardedVideoAd();
        // Delivers the loaded message, after which the readiness check below can succeed.
        _rig.Engine.RunFrame();
        Assert.True(p.IsRewardedVideoReady());
        Assert.True(p.ShowRewardedVideoAd());
        // 1.5 seconds exceed the WatchSeconds of 1, and the frame after it lets the panel notice
        // this before Close; closing earlier would not earn the reward.
        _rig.Clock.Advance(1.5);
        _rig.Engine.RunFrame();
        OpenPanel()!.Close();
        // The reward and close answers are messages as well and need frames after the close to
        // arrive.
        _rig.Engine.RunFrames(2);
        Assert.Equal(["loaded", "opening", "rewarded True", "closed"], heard);

        bool raised = false;
        PlatformAdImpl.Instance.ZELQAAbstractAdRewardVideoOnAdOpening += () => raised = true;
        Assert.False(PlatformAdImpl.Instance.ShowRewardedVideoAd());
        Assert.False(raised);
    }

    /// <summary>
    /// Null when no panel is open; the caller above relies on the show having opened one.
    /// </summary>
    private static Platform.Ads.SimulatedAdPanel? OpenPanel() =>
        Engine.SceneObject.FindFirstOfType<Platform.Ads.SimulatedAdPanel>();
}
