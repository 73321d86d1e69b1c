/*
 * Copies a script table into an ordinal-keyed dictionary, nested tables by recursion, and Texts
 * then turns that result into strings. Nested tables and other script references met as values are
 * disposed on the way; the table passed in is not.
 */
using System.Globalization;
using Scripting;

/// <summary>Script tables turned into the maps the measurement SDKs take.</summary>
internal static class ScriptTableMaps
{
    /// <summary>Text keys to values (texts, numbers, booleans; nested tables as maps).</summary>
    public static Dictionary<string, object?> Values(ScriptTable? table)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table is null) return map;
        // Keys 1 and "1" both become "1"; the indexer lets the later pair win where Add would
        // throw.
        foreach (var (k, v) in table.Pairs())
            map[Text(k)] = v switch
            {
                ScriptTable nested => Nested(nested),
                ScriptReference other => Release(other),
                _ => v,
            };
        return map;
    }

    /// <summary>Text keys to texts.</summary>
    public static Dictionary<string, string> Texts(ScriptTable? table)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Values(table)) map[k] = v is null ? "" : Text(v);
        return map;
    }

    private static Dictionary<string, object?> Nested(ScriptTable t)
    {
        using (t) return Values(t);
    }

    private static string? Release(ScriptReference r)
    {
        // The text is read before Dispose, while the reference is still held.
        var text = r.ToString();
        r.Dispose();
        return text;
    }

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on a device that writes decimal commas.
    /// </summary>
    private static string Text(object v) => v switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
