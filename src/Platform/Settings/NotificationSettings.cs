/*
 * Reads the one-key notifications section: Read starts from an instance that allows notifications,
 * overwrites it from the JSON object, and leaves unknown keys to SettingsReader, which throws for
 * them.
 */
using System.Text.Json;

namespace Platform.Settings;

/// <summary>The notification permission the desktop reports.</summary>
public sealed class NotificationSettings
{
    public bool Allowed { get; set; } = true;

    internal static NotificationSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new NotificationSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "allowed": s.Allowed = r.Bool(v, key); return true;
                default: return false;
            }
        });
        return s;
    }
}
