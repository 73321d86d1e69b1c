/*
 * Sets out what the host asks of an ad SDK and what it hears back. Commands return no result;
 * outcomes arrive through events, so handlers should be attached before the matching call or an
 * early answer can be missed. Interstitial and rewarded ads are loaded, checked for readiness and
 * shown by ad unit id, while banners are created, shown and hidden.
 */
using Engine;

namespace Platform.Ads;

/// <summary>The ad-mediation SDK's operations and callbacks the host uses. Callbacks may come on an SDK thread.</summary>
public interface IMediationSdk
{
    void SetHasUserConsent(bool consent);
    void SetSdkKey(string key);
    void SetUserId(string userId);
    void InitializeSdk();
    bool IsInitialized { get; }

    bool IsInterstitialReady(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void SetBannerWidth(string adUnitId, float width);
    void CreateBanner(string adUnitId, BannerPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    Rect GetBannerLayout(string adUnitId);
    float GetAdaptiveBannerHeight(float width);

    event Action<SdkConfiguration>? SdkInitialized;
    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialRevenuePaid;
    event Action<string, AdInfo>? InterstitialHidden;
    /// <summary>
    /// A failed display carries the ad's details beside the error, whereas a failed load has only
    /// the error to report.
    /// </summary>
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdInfo>? RewardedDisplayed;
    event Action<string, AdInfo>? RewardedClicked;
    event Action<string, AdInfo>? RewardedRevenuePaid;
    event Action<string, AdInfo>? RewardedHidden;
    event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    /// <summary>
    /// The reward has its own event, separate from RewardedHidden, so closing the ad is not in
    /// itself proof that a reward was earned.
    /// </summary>
    event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    event Action<string, AdInfo>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string, AdInfo>? BannerClicked;
    event Action<string, AdInfo>? BannerExpanded;
    event Action<string, AdInfo>? BannerCollapsed;
}
