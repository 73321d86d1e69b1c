/*
 * Turns one JSON object of settings into an object holding the output file's path, which keeps its
 * preset value when "file" is absent.
 */
using System.Text.Json;

namespace Platform.Settings;

/// <summary>Where the measurement stand-ins write what they would send (relative: under the data folder).</summary>
public sealed class AnalyticsSettings
{
    public string File { get; set; } = "analytics/events.jsonl";

    internal static AnalyticsSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new AnalyticsSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "file":
                    s.File = r.String(v, key);
                    // Only a zero-length text is refused here; one made of blanks passes.
                    if (s.File.Length == 0) throw r.Bad(key, "must not be empty");
                    return true;
                default: return false;
            }
        });
        return s;
    }
}
