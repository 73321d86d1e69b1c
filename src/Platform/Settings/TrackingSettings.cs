using System.Text.Json;

namespace Platform.Settings;

/// <summary>The tracking-authorisation answer the desktop reports, as its number (0 not determined ... 4 low version).
/// One setting serves both who report it (the promotion start and the tracking service), so they never disagree.</summary>
public sealed class TrackingSettings
{
    /// <summary>Low version (4) unless set: the desktop, like a platform too old for the prompt, never asks.</summary>
    public const int DefaultStatus = 4;

    public int Status { get; set; } = DefaultStatus;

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
