using System.Text.Json;

namespace Platform.Settings;

/// <summary>
/// The account library: a native library file to load ("" runs the in-process stand-in), the stand-in's store
/// folder, its seeded mailbox, a fault to play and how slow it answers.
/// </summary>
public sealed class AccountSettings
{
    /// <summary>The store folder's default, below the data folder.</summary>
    public const string DefaultStoreDir = "serversdk";

    /// <summary>Path of a native account library; empty means the in-process stand-in.</summary>
    public string Library { get; set; } = "";

    /// <summary>The store folder; a relative path is below the data folder.</summary>
    public string StoreDir { get; set; } = DefaultStoreDir;

    /// <summary>The messages every user's mailbox starts with.</summary>
    public List<MailboxMessageSettings> Mailbox { get; set; } = [MailboxMessageSettings.Welcome()];

    /// <summary>"none", "offline", "error" or "timeout".</summary>
    public string Fault { get; set; } = "none";

    public double TimeoutSeconds { get; set; } = 5;

    public double LatencySeconds { get; set; }

    /// <summary>The store folder for a data folder.</summary>
    public string StorePath(string dataFolder) => Path.IsPathRooted(StoreDir) ? StoreDir : Path.Combine(dataFolder, StoreDir);

    internal static AccountSettings Read(SettingsReader r, JsonElement e, string path)
    {
        var s = new AccountSettings();
        r.Object(e, path, (name, v, key) =>
        {
            switch (name)
            {
                case "library": s.Library = r.String(v, key); return true;
                case "storeDir":
                    s.StoreDir = r.String(v, key);
                    if (s.StoreDir.Trim().Length == 0) throw r.Bad(key, "must name a folder");
                    return true;
                case "mailbox": s.Mailbox = MailboxMessageSettings.ReadList(r, v, key); return true;
                case "fault": s.Fault = r.Choice(v, key, "none", "offline", "error", "timeout"); return true;
                case "timeoutSeconds": s.TimeoutSeconds = r.Double(v, key, 0); return true;
                case "latencySeconds": s.LatencySeconds = r.Double(v, key, 0); return true;
                default: return false;
            }
        });
        return s;
    }
}
