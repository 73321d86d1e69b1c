using System.Text.Json;

namespace Platform.Settings;

/// <summary>The tracking-authorisation answer the desktop reports, as its number (0 not determined ... 4 low version).</summary>
public sealed class TrackingSettings
{
    public int Status { get; set; } = 3;

    internal static TrackingSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new TrackingSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "status":
                    s.Status = r.Int(v, key, 0);
                    if (s.Status > 4) throw r.Bad(key, "must be 0 to 4");
                    return true;
                default: return false;
            }
        });
        return s;
    }
}
