using Engine;
using Engine.ImmediateGui;

/// <summary>
/// A debug panel for a test scene: a column of buttons that drive the ad facade, and a log line for each facade
/// event. Nothing in the host places it. Its handlers reach the provider only when the panel starts before the
/// facade's first <see cref="ZELQAAdManager.Initialize"/>, as the facade hands its lists over once.
/// </summary>
public sealed class ZELQAIronSourceTest : Behaviour
{
    public const float ButtonWidth = 400, ButtonHeight = 200;

    /// <summary>The buttons from the top down, each with its facade call (none for the first).</summary>
    public static readonly (string Caption, Action<ZELQAAdManager>? Call)[] Buttons =
    [
        ("Init IS sdk", null),
        ("banner load", m => m.RequestBanner()),
        ("banner show", m => m.ShowBannerView()),
        ("banner hide", m => m.HiddenBannerView()),
        ("interstitial load", m => m.RequestInterstitialAd(false)),
        ("interstitial isReady", m => m.IsInterstitialReady()),
        ("interstitial show", m => m.ShowInterstitialAd(0, 0, 0, 0)),
        ("video isReady", m => m.IsRewardedVideoReady()),
        ("video show", m => m.ShowRewardedVideoAd(0, 0, 0, 0)),
        ("ValidateIntegration", m => m.ValidateIntegration()),
        ("SetAdaptersDebug", m => m.SetAdaptersDebug()),
    ];

    protected override void OnCreate() => Log.Info("Init IS sdk");

    protected override void OnStart()
    {
        Log.Info("Init Start");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdLoaded += () => Log.Info("CP:BannerOnAdLoaded");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdFailedToLoad += () => Log.Info("CP:BannerOnAdFailedToLoad");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdOpening += () => Log.Info("CP:BannerOnAdOpening");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdClosed += () => Log.Info("CP:BannerOnAdClosed");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdClick += () => Log.Info("CP:BannerOnAdClick");
        ZELQAAdManager.ZELQAAdManagerAdBannerOnAdLeavingApplication += () => Log.Info("CP:BannerOnAdLeavingApplication");
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdLoaded += () => Log.Info("CP:InterstitialOnAdLoaded");
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdFailedToLoad += () => Log.Info("CP:InterstitialOnAdFailedToLoad");
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdOpening += () => Log.Info("CP:InterstitialOnAdOpening");
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdClosed += () => Log.Info("CP:InterstitialOnAdClosed");
        ZELQAAdManager.ZELQAAdManagerAdInterstitialOnAdClick += () => Log.Info("CP:InterstitialOnAdClick");
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdLoaded += () => Log.Info("CP:RewardVideoOnAdLoaded");
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdClosed += () => Log.Info("CP:RewardVideoOnAdClosed");
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdOpening += () => Log.Info("CP:RewardVideoOnAdOpening");
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdRewarded += rewarded => Log.Info("CP:RewardVideoOnAdRewarded" + (rewarded ? "True" : "False"));
        ZELQAAdManager.ZELQAAdManagerAdRewardVideoOnAdClick += () => Log.Info("CP:RewardVideoOnAdClick");
    }

    protected override void OnGui()
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (caption, call) = Buttons[i];
            if (!Gui.Button(new Rect(0, i * ButtonHeight, ButtonWidth, ButtonHeight), caption) || call is null) continue;
            Log.Info(caption);
            // A press before the facade is initialised fails; the panel logs it and goes on drawing its buttons.
            try { call(ZELQAAdManager.Instance); }
            catch (InvalidOperationException e) { Log.Exception(e, this); }
        }
    }
}
