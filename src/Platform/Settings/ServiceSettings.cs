/*
 * Turns one JSON text into a tree of section objects. Load reads the file and hands its text to
 * Parse, which walks the root object through a SettingsReader and gives each known key to that
 * section's Read. A section the text leaves out keeps the default instance from its property
 * initializer.
 */
using System.Text.Json;

namespace Platform.Settings;

/// <summary>The settings of the desktop stand-ins for the phone services, one JSON file; no file means the defaults.</summary>
public sealed class ServiceSettings
{
    public JavaSettings Java { get; set; } = new();
    public DeviceSettings Device { get; set; } = new();
    public ChannelSettings Channel { get; set; } = new();
    public NotificationSettings Notifications { get; set; } = new();
    public GallerySettings Gallery { get; set; } = new();
    public AdsSettings Ads { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public ConsentSettings Consent { get; set; } = new();
    public CloudConfigSettings CloudConfig { get; set; } = new();
    public TrackingSettings Tracking { get; set; } = new();
    public GameCenterSettings GameCenter { get; set; } = new();
    public AccountSettings Account { get; set; } = new();

    /// <summary>Reads a settings file; an unreadable file, bad JSON, an unknown key or a bad value throw
    /// <see cref="ServiceSettingsException"/> naming the file and the key.</summary>
    public static ServiceSettings Load(string file)
    {
        string text;
        // A missing file also ends here, because FileNotFoundException is an IOException; a caller
        // that wants the defaults uses a new instance instead of Load. Other exceptions, such as
        // ArgumentException for an empty path, pass through unchanged.
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ServiceSettingsException($"{file}: cannot read: {e.Message}"); }
        return Parse(text, file);
    }

    /// <summary>Parses settings text; <paramref name="file"/> names it in errors.</summary>
    public static ServiceSettings Parse(string text, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ServiceSettingsException($"{file}: not valid JSON: {e.Message}"); }
        // The elements passed to the sections borrow the document's memory, so each Read has to
        // take its values out before this block ends; an element kept for later would throw after
        // disposal.
        using (doc)
        {
            var r = new SettingsReader(file);
            var s = new ServiceSettings();
            r.Object(doc.RootElement, "", (name, v, key) =>
            {
                switch (name)
                {
                    case "java": s.Java = JavaSettings.Read(r, v, key); return true;
                    case "device": s.Device = DeviceSettings.Read(r, v, key); return true;
                    case "channel": s.Channel = ChannelSettings.Read(r, v, key); return true;
                    // The result replaces the section instead of merging into it: with
                    // "notifications" given twice, first {"allowed": false} and then {}, Allowed
                    // ends up true.
                    case "notifications": s.Notifications = NotificationSettings.Read(r, v, key); return true;
                    case "gallery": s.Gallery = GallerySettings.Read(r, v, key); return true;
                    case "ads": s.Ads = AdsSettings.Read(r, v, key); return true;
                    case "analytics": s.Analytics = AnalyticsSettings.Read(r, v, key); return true;
                    case "consent": s.Consent = ConsentSettings.Read(r, v, key); return true;
                    case "cloudConfig": s.CloudConfig = CloudConfigSettings.Read(r, v, key); return true;
                    case "tracking": s.Tracking = TrackingSettings.Read(r, v, key); return true;
                    case "gameCenter": s.GameCenter = GameCenterSettings.Read(r, v, key); return true;
                    case "account": s.Account = AccountSettings.Read(r, v, key); return true;
                    // Names match by exact case, so "Ads" lands here and Object reports it as
                    // unknown.
                    default: return false;
                }
            });
            return s;
        }
    }
}
