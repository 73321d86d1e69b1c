using Engine;
using Platform;

/// <summary>
/// The ad configuration: keys and identifiers of the mediation SDK and of further networks, feature and debug
/// switches. The mediation key and ad units are deployment settings (`ads.sdkKey`, `ads.interstitialId`,
/// `ads.rewardedId`, `ads.bannerId`); the other values keep their given forms.
/// </summary>
public sealed class ZELQAIronSourceSetting : Component
{
    public static bool OPEN_DEBUG_LOG = false;
    public static bool OPEN_AD_TEST_VIEW = false;
    public static bool AD_AUTO_TEST_HELPER_OPEN = false;
    public static bool USE_RV_NEW_API_ANDROID = true;
    public static bool USE_RV_NEW_API_IOS = true;
    public static string IRONSOURCE_APP_KEY_ANDROID = "1a2b3c4d";
    public static string IRONSOURCE_APP_KEY_IOS = "5e6f7a8b";
    public static string GDT_APP_KEY_IOS = "1112223334 ";
    public static string GDT_IS_PLACEMENTID_IOS = "1000200030004000";
    public static string GDT_RV_PLACEMENTID_IOS = "5000600070008000";
    public static bool EnableBanner = false;
    public static bool EnableInterstitial = true;
    public static bool EnableRewardVideo = true;
    public static string BU_ADS_APP_ID_ANDROID = "5000001";
    public static string BU_ADS_INTERSTITIAL_AD_UNIT_ID_ANDROID = "900000001|900000002|900000003";
    public static string BU_ADS_REWARDED_VIDEO_AD_UNIT_ID_ANDROID = "900000004|900000005|900000006";
    public static string BU_ADS_APP_ID_IOS = "5000002";
    public static string BU_ADS_INTERSTITIAL_AD_UNIT_ID_IOS = "900000007|900000008|900000009";
    public static string BU_ADS_REWARDED_VIDEO_AD_UNIT_ID_IOS = "900000010|900000011|900000012";
    public static string ISExternalAppId = GDT_APP_KEY_IOS;
    public static string ISExternalISPlacementId = GDT_IS_PLACEMENTID_IOS;
    public static string ISExternalRVPlacementId = GDT_RV_PLACEMENTID_IOS;
    public static string IronsourceAppId = IRONSOURCE_APP_KEY_ANDROID;
    public static string buAdsAppId = BU_ADS_APP_ID_ANDROID;
    public static string buInterstitialAdUnitId = BU_ADS_INTERSTITIAL_AD_UNIT_ID_ANDROID;
    public static string buRewardVideoAdUnitId = BU_ADS_REWARDED_VIDEO_AD_UNIT_ID_ANDROID;

    /// <summary>The Android mediation SDK key (the `ads.sdkKey` setting).</summary>
    public static string max_appkey => PlatformServices.Settings.Ads.SdkKey;

    /// <summary>The Android interstitial ad unit (the `ads.interstitialId` setting).</summary>
    public static string max_interstitialAdUnitId => PlatformServices.Settings.Ads.InterstitialId;

    /// <summary>The Android rewarded ad unit (the `ads.rewardedId` setting).</summary>
    public static string max_rewardedAdUnitId => PlatformServices.Settings.Ads.RewardedId;

    /// <summary>The Android banner ad unit (the `ads.bannerId` setting; empty: no banner).</summary>
    public static string max_bannerAdUnitId => PlatformServices.Settings.Ads.BannerId;
}
