using System.Text.Json;

namespace Platform.Settings;

/// <summary>The cloud-configuration values the desktop SDK answers, by key (a missing key answers the caller's
/// default), and the data texts by key.</summary>
public sealed class CloudConfigSettings
{
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Data { get; set; } = new(StringComparer.Ordinal);

    internal static CloudConfigSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new CloudConfigSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "values": s.Values = r.StringMap(v, key); return true;
                case "data": s.Data = r.StringMap(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}
