/*
 * Fills a set of channel answers from one JSON object: Read starts from the property defaults and
 * overwrites just the values whose names occur, so an empty object gives no capabilities, the name
 * "desktop" and no data.
 */
using System.Text.Json;

namespace Platform.Settings;

/// <summary>What the desktop channel utility answers: capabilities (all false), its name and its data values.</summary>
public sealed class ChannelSettings
{
    public bool SupportRemoveAd { get; set; }
    public bool ShowThirdPartGameCenter { get; set; }
    public bool SupportShared { get; set; }
    public bool AdAvailable { get; set; }
    public bool SupportThirdSdkQuit { get; set; }
    public string Name { get; set; } = "desktop";
    /// <summary>
    /// Keys are compared ordinally, so "Key" and "key" are separate entries. A "data" setting
    /// replaces this dictionary whole.
    /// </summary>
    public Dictionary<string, string> Data { get; set; } = new(StringComparer.Ordinal);

    internal static ChannelSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new ChannelSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "supportRemoveAd": s.SupportRemoveAd = r.Bool(v, key); return true;
                case "showThirdPartGameCenter": s.ShowThirdPartGameCenter = r.Bool(v, key); return true;
                case "supportShared": s.SupportShared = r.Bool(v, key); return true;
                case "adAvailable": s.AdAvailable = r.Bool(v, key); return true;
                case "supportThirdSdkQuit": s.SupportThirdSdkQuit = r.Bool(v, key); return true;
                case "name": s.Name = r.String(v, key); return true;
                case "data": s.Data = r.StringMap(v, key); return true;
                // False tells the reader that the name is not known here; matching is
                // case-sensitive, so "Name" ends up here too.
                default: return false;
            }
        });
        return s;
    }
}
