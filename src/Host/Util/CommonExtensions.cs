using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using LuaFramework;
using Scripting;

/// <summary>Small shared helpers: emptiness tests, lenient JSON getters, host arrays to script tables and back.</summary>
public static class CommonExtensions
{
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    public static bool IsNullOrEmpty<T>(this T[]? array) => array == null || array.Length == 0;

    public static bool IsNullOrEmpty<T>(this List<T>? list) => list == null || list.Count == 0;

    public static bool IsNullOrEmpty<TKey, TValue>(this Dictionary<TKey, TValue>? dictionary) where TKey : notnull =>
        dictionary == null || dictionary.Count == 0;

    /// <summary>The element at the index, or the default for no array, an empty one or an index outside it.</summary>
    public static T? GetValue<T>(this T[]? array, int index) =>
        array == null || index < 0 || index >= array.Length ? default : array[index];

    /// <summary>Whether the text contains one of the parts (ordinal); an absent part is an error.</summary>
    public static bool Contains(this string text, string[] parts)
    {
        foreach (var part in parts)
            if (text.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Whether an element of the array equals the value.</summary>
    public static bool Contains<T>(this T value, T[] array)
    {
        foreach (var element in array)
            if (Equals(element, value)) return true;
        return false;
    }

    public static int ToInt(this Enum value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>Releases the script reference when there is one.</summary>
    public static void DisposeRef(this ScriptReference? reference) => reference?.Dispose();

    /// <summary>A text as one element, a text array as itself, a script table's array part as texts, else empty.</summary>
    public static string[] ToStringArray(this object? obj)
    {
        switch (obj)
        {
            case string text: return [text];
            case string[] texts: return texts;
            case ScriptTable table:
                try
                {
                    var n = table.Length;
                    var result = new string[n];
                    for (var i = 1; i <= n; i++) result[i - 1] = TextOf(table[i]);
                    return result;
                }
                catch (ScriptException)
                {
                    return [];
                }
            default: return [];
        }
    }

    // A script value's text form: numbers as the scripts write them (1, not 1.0).
    private static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>A new script table with the elements under 1..n; null for no list or while no script host runs.</summary>
    public static ScriptTable? ToScriptTable<T>(this IList<T>? list)
    {
        if (list == null) return null;
        var state = GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaState;
        if (state == null || state.IsDisposed) return null;
        var table = state.NewTable();
        for (var i = 0; i < list.Count; i++) table.Set(i + 1, list[i]);
        return table;
    }

    // ---- JSON objects (System.Text.Json, the reader and writer of "BundleConfig.txt") ----

    /// <summary>The member's text, or the default for no object, no member, null or an empty text.</summary>
    public static string GetString(this JsonObject? obj, string key, string defaultValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        var text = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();
        return string.IsNullOrEmpty(text) ? defaultValue : text;
    }

    /// <summary>
    /// The member as a 32-bit integer: numbers rounded half to even, texts parsed as decimal integers, booleans 1
    /// and 0; the default for no object, no member or null. Anything else, or out of range, raises.
    /// </summary>
    public static int GetInt(this JsonObject? obj, string key, int defaultValue) =>
        obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null
            ? defaultValue
            : Convert.ToInt32(Scalar(node), CultureInfo.InvariantCulture);

    /// <summary>As <see cref="GetInt"/>, as a 64-bit integer.</summary>
    public static long GetLong(this JsonObject? obj, string key, long defaultValue) =>
        obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null
            ? defaultValue
            : Convert.ToInt64(Scalar(node), CultureInfo.InvariantCulture);

    // The member as the general conversion's input: decimal for numbers (exact for 64-bit values), text, boolean.
    private static object Scalar(JsonNode node) => node.GetValueKind() switch
    {
        JsonValueKind.Number => decimal.Parse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture),
        JsonValueKind.String => node.GetValue<string>(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        var kind => throw new InvalidCastException($"A JSON {kind} is not a number."),
    };

    /// <summary>
    /// The nested object under the key. A missing or null member gets a new empty object, stored there; a member of
    /// another kind is logged and answered with a new empty object that is not stored.
    /// </summary>
    public static JsonObject GetJson(this JsonObject? obj, string key)
    {
        if (obj == null)
        {
            Log.Error("GetJson on null!!");
            return new JsonObject();
        }
        if (!obj.TryGetPropertyValue(key, out var node) || node == null)
        {
            var made = new JsonObject();
            obj[key] = made;
            return made;
        }
        try
        {
            return node.AsObject();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            Log.Error("'" + key + "' is type of: " + node.GetType().Name);
            Log.Error(node.ToJsonString());
            return new JsonObject();
        }
    }
}
