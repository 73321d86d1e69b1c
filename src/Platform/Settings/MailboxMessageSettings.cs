/*
 * Describes the messages a mailbox is seeded with, either the built-in welcome or a list read from
 * JSON. ReadList checks the entries in order and throws at the first bad one, so a caller gets a
 * complete list or none. An empty array gives an empty list, without the welcome message.
 */
using System.Text.Json;

namespace Platform.Settings;

/// <summary>One message the account stand-in's mailbox starts with: an id, a title, a body and a reward of
/// named counts (empty for none).</summary>
public sealed class MailboxMessageSettings
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public Dictionary<string, int> Reward { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The default mailbox's one message: a welcome gift of three free continues.</summary>
    public static MailboxMessageSettings Welcome() => new()
    {
        Id = 1,
        Title = "Welcome!",
        Body = "A welcome gift: three free continues.",
        Reward = new Dictionary<string, int>(StringComparer.Ordinal) { ["continues"] = 3 },
    };

    internal static List<MailboxMessageSettings> ReadList(SettingsReader r, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw r.Bad(path, "must be a list of messages");
        var list = new List<MailboxMessageSettings>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var m = new MailboxMessageSettings();
            bool hasId = false;
            // The index counts from 0, so with the path "mailbox" the second message's errors are
            // reported at "mailbox[1]".
            var at = $"{path}[{i++}]";
            r.Object(item, at, (name, v, key) =>
            {
                switch (name)
                {
                    case "id": m.Id = r.Int(v, key, 1); hasId = true; return true;
                    case "title": m.Title = r.String(v, key); return true;
                    case "body": m.Body = r.String(v, key); return true;
                    case "reward":
                        m.Reward = new Dictionary<string, int>(StringComparer.Ordinal);
                        // Reward names are free: the callback accepts each one, and only the count
                        // is checked.
                        r.Object(v, key, (n, c, k) => { m.Reward[n] = r.Int(c, k, 0); return true; });
                        return true;
                    default: return false;
                }
            });
            if (!hasId) throw r.Bad(at, "needs an \"id\"");
            // Runs before the message is added, so it is compared with earlier ones only: ids 1,
            // 2, 1 fail at "[2].id".
            if (list.Any(x => x.Id == m.Id)) throw r.Bad(at + ".id", "repeats an earlier message's id");
            list.Add(m);
        }
        return list;
    }
}
