/*
 * Checks and converts JSON values for the settings classes, throwing at the first one that does
 * not fit. Object builds a dotted key for each member and passes it to a callback, which hands it
 * on to the typed methods or to a nested section. The only state is the file name that prefixes
 * messages, so one instance serves a whole file.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Settings;

/// <summary>Strict reading of one JSON object of settings: every key must be known, every value of its type.</summary>
public sealed class SettingsReader
{
    private readonly string _file;

    public SettingsReader(string file) => _file = file;

    /// <summary>Visits the members of an object; <paramref name="field"/> returns false for a key it does not know.</summary>
    public void Object(JsonElement element, string path, Func<string, JsonElement, string, bool> field)
    {
        // An empty path marks the root, which has no key to name, so its message tells the kind
        // found instead.
        if (element.ValueKind != JsonValueKind.Object && path.Length == 0)
            throw new ServiceSettingsException($"{_file}: the settings must be one JSON object, not {KindName(element.ValueKind)}");
        if (element.ValueKind != JsonValueKind.Object) throw Bad(path, "must be an object");
        foreach (var p in element.EnumerateObject())
        {
            // Path "tracking" and member "status" give "tracking.status"; the callback matches on
            // the bare name and reports errors with the full key.
            var key = path.Length == 0 ? p.Name : path + "." + p.Name;
            if (!field(p.Name, p.Value, key)) throw new ServiceSettingsException($"{_file}: unknown key \"{key}\"");
        }
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    public bool Bool(JsonElement e, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(key, "must be true or false"),
    };

    public string String(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(key, "must be a text");

    /// <summary>
    /// TryGetInt32 returns false for 1.5 or 3000000000 but throws on a non-number, hence the kind
    /// test before it.
    /// </summary>
    public int Int(JsonElement e, string key, int min = int.MinValue) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min ? v : throw Bad(key, $"must be a whole number of at least {min}");

    public long Long(JsonElement e, string key, long min = long.MinValue) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) && v >= min ? v : throw Bad(key, $"must be a whole number of at least {min}");

    public double Double(JsonElement e, string key, double min = double.MinValue) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= min
            ? v : throw Bad(key, "must be a number of at least " + min.ToString(CultureInfo.InvariantCulture));

    /// <summary>One of the listed texts.</summary>
    public string Choice(JsonElement e, string key, params string[] choices)
    {
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
        return s is not null && choices.Contains(s) ? s : throw Bad(key, "must be one of " + string.Join(", ", choices));
    }

    public string[] Strings(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(key, "must be a list of texts");
        // ToArray runs the lazy Select here, so a bad item throws inside this call, naming the
        // list and not the item.
        return e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw Bad(key, "must be a list of texts")).ToArray();
    }

    public Dictionary<string, string> StringMap(JsonElement e, string key)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Accepts any name; the indexer lets a repeated one overwrite, where Add would throw.
        Object(e, key, (name, value, k) => { map[name] = String(value, k); return true; });
        return map;
    }

    /// <summary>
    /// Returns the exception so that callers can throw it inside expressions, and sections can
    /// report their own range checks.
    /// </summary>
    public ServiceSettingsException Bad(string key, string what) => new($"{_file}: \"{key}\" {what}");
}
