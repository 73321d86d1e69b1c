using System.Text.Json;

namespace Platform.Settings;

/// <summary>The mediation key and ad units, and how the simulated ad network behaves.</summary>
public sealed class AdsSettings
{
    public const string DefaultSdkKey = "gamehost-desktop-simulated-mediation-key_PQRSTUVWXYZ0123456789abcdefghijklmnopqrstuvwx";
    public const string DefaultInterstitialId = "5e1a0c7d2b9f4e83";
    public const string DefaultRewardedId = "9c3f6a1e0d7b2c54";

    public string SdkKey { get; set; } = DefaultSdkKey;
    public string InterstitialId { get; set; } = DefaultInterstitialId;
    public string RewardedId { get; set; } = DefaultRewardedId;

    /// <summary>The banner ad unit; empty (the default) means the game has no banner.</summary>
    public string BannerId { get; set; } = "";

    /// <summary>Seconds (engine clock) a load takes before it answers.</summary>
    public double LoadSeconds { get; set; } = 1;

    /// <summary>How loads end: "fill", "no-fill", "fail" (network error) or "timeout".</summary>
    public string Fill { get; set; } = "fill";

    /// <summary>Seconds a "timeout" load waits before it fails.</summary>
    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds of the countdown a rewarded ad must run to pay its reward.</summary>
    public double WatchSeconds { get; set; } = 5;

    /// <summary>When true, every show fails to display.</summary>
    public bool ShowFail { get; set; }

    /// <summary>Where callbacks come from: "sdk" (the network's own thread) or "main".</summary>
    public string CallbackThread { get; set; } = "sdk";

    internal static AdsSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new AdsSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "sdkKey":
                    s.SdkKey = r.String(v, key);
                    // The glue refuses an empty key and every ad stays off, with nothing on the console to say why.
                    if (s.SdkKey.Length == 0) throw r.Bad(key, "must not be empty: the mediation SDK does not start without a key");
                    return true;
                case "interstitialId": s.InterstitialId = r.String(v, key); return true;
                case "rewardedId": s.RewardedId = r.String(v, key); return true;
                case "bannerId": s.BannerId = r.String(v, key); return true;
                case "loadSeconds": s.LoadSeconds = r.Double(v, key, 0); return true;
                case "fill": s.Fill = r.Choice(v, key, "fill", "no-fill", "fail", "timeout"); return true;
                case "timeoutSeconds": s.TimeoutSeconds = r.Double(v, key, 0); return true;
                case "watchSeconds": s.WatchSeconds = r.Double(v, key, 0); return true;
                case "showFail": s.ShowFail = r.Bool(v, key); return true;
                case "callbackThread": s.CallbackThread = r.Choice(v, key, "sdk", "main"); return true;
                default: return false;
            }
        });
        return s;
    }
}
