/*
 * Answers the ad operations with fixed results and empty bodies, so calling code can run its usual
 * path with no SDK behind it. Instance finds or creates the component on demand, and Singleton
 * hands that same object to the base class.
 */
using Engine;

/// <summary>The ad provider that does nothing: no ad is ever ready or shown.</summary>
public sealed class PlatformAdImpl : ChannelAdCallbacks
{
    public const string ObjectName = "PlatformAdImplObj";

    private static PlatformAdImpl? instance;

    public static PlatformAdImpl Instance
    {
        get
        {
            // A cached reference can be non-null and yet no longer alive, so both are tested. The
            // scene is searched before a host is created, so a component already placed there is
            // reused.
            if (instance is null || !instance.IsAlive)
            {
                instance = SceneObject.FindFirstOfType<PlatformAdImpl>();
                if (instance is null)
                {
                    var host = new SceneObject(ObjectName);
                    SceneObject.KeepAcrossLoads(host);
                    instance = host.AddComponent<PlatformAdImpl>();
                }
            }
            return instance;
        }
    }

    public override void Initialize(bool isAgreedGDPRPolicy, string ADTAppeky = "", string ADTInterId = "", string ADTVideoId = "") { }
    public override void RequestBanner() { }
    public override void ShowBannerView() { }
    public override void HiddenBannerView() { }
    /// <summary>
    /// Zero comes back whatever the width, so a layout that reserves this height leaves no room for
    /// a banner.
    /// </summary>
    public override float GetAdaptiveBannerHeight(float width = -1.0f) => 0f;
    public override bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) => false;
    public override bool IsInterstitialReady() => false;
    public override void RequestInterstitialAd(bool isRetry = false) { }
    public override bool IsRewardedVideoReady() => false;
    public override bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) => false;
    public override void RequestRewardedVideoAd(bool isRetry = false) { }
    public override void Destroy() { }
    public override void SetAdaptersDebug() { }
    public override void ValidateIntegration() { }

    protected override ZELQAAbstractAd Singleton => Instance;

    /// <summary>
    /// Drops only the cached reference; a component still in the scene can be found again by the
    /// next read of Instance.
    /// </summary>
    internal static void ResetForTests() => instance = null;
}
