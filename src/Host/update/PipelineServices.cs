using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The utility-library services the pipeline calls that the library does not offer yet, in one place:
/// reachability and the JSON member reads.
/// </summary>
internal static class PipelineServices
{
    public static bool IsNetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Reachable over a local-area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Reachable over carrier data.</summary>
    public static bool IsMobileSignals => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    /// <summary>The member's text; the default when the object is null, the member is missing or null, or its text is empty.</summary>
    public static string GetString(JsonObject? obj, string key, string defaultValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        var text = node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
        return string.IsNullOrEmpty(text) ? defaultValue : text;
    }

    /// <summary>The member as a 64-bit integer; the default when it is missing or null. Other values throw.</summary>
    public static long GetLong(JsonObject? obj, string key, long defaultValue)
    {
        if (obj == null || !obj.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        switch (node.GetValueKind())
        {
            case System.Text.Json.JsonValueKind.Number:
                var text = node.ToJsonString();
                if (long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var l)) return l;
                return checked((long)double.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
            case System.Text.Json.JsonValueKind.String:
                return long.Parse(node.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new FormatException($"'{key}' is not a number: {node.ToJsonString()}");
    }

    /// <summary>
    /// The nested object under the key: a missing or null member gets a new empty object stored; a member of
    /// another type is logged and a new object (not stored) is returned.
    /// </summary>
    public static JsonObject GetJson(JsonObject? obj, string key)
    {
        if (obj == null)
        {
            Qz.Debugger.LogError("GetJson on null!!");
            return new JsonObject();
        }
        if (!obj.TryGetPropertyValue(key, out var node) || node == null)
        {
            var created = new JsonObject();
            obj[key] = created;
            return created;
        }
        if (node is JsonObject o) return o;
        Qz.Debugger.LogError("'" + key + "' is type of: " + node.GetValueKind() + " " + node.ToJsonString());
        return new JsonObject();
    }
}
