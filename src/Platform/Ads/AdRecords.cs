namespace Platform.Ads;

/// <summary>The mediation SDK's configuration after start-up, handed on unchanged.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>What the SDK tells about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement,
    string CreativeIdentifier, double Revenue, string RevenuePrecision)
{
    public override string ToString() =>
        $"[AdInfo adUnitIdentifier: {AdUnitIdentifier}, adFormat: {AdFormat}, networkName: {NetworkName}, networkPlacement: {NetworkPlacement}, " +
        $"placement: {Placement}, creativeIdentifier: {CreativeIdentifier}, revenue: {Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)}, revenuePrecision: {RevenuePrecision}]";
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The reward of a rewarded ad.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The SDK's banner positions.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>The SDK's error codes the simulated network answers with.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int NetworkError = -1000;
    public const int NetworkTimeout = -1001;
    public const int AdLoadFailed = -5001;
    public const int FullscreenAdNotReady = -24;
    public const int AdDisplayFailed = -4205;
}
