using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The services of the utility library and the device bridge that the pipeline calls, in one place: event bus,
/// file writes, the unpack flag, reachability, free disk space, JSON member reads and quitting.
/// </summary>
internal static class PipelineServices
{
    private static readonly object WriteLock = new();
    private static readonly Dictionary<string, List<Qz.EventHandler>> Listeners = new(StringComparer.Ordinal);

    /// <summary>Calls every listener of the event in order; false when the name has none.</summary>
    public static bool Invoke(string name, object?[] args)
    {
        Qz.EventHandler[] list;
        lock (Listeners)
        {
            if (!Listeners.TryGetValue(name, out var l)) return false;
            list = [.. l];
        }
        foreach (var handler in list) handler(args);
        return true;
    }

    public static void AddListener(string name, Qz.EventHandler handler)
    {
        lock (Listeners)
        {
            if (!Listeners.TryGetValue(name, out var l)) Listeners[name] = l = new();
            l.Add(handler);
        }
    }

    public static void RemoveListener(string name, Qz.EventHandler handler)
    {
        lock (Listeners)
        {
            if (Listeners.TryGetValue(name, out var l)) l.Remove(handler);
        }
    }

    /// <summary>Writes the whole array under the library's write lock, without truncating; false when the write fails.
    /// An error while opening reaches the caller.</summary>
    public static bool WriteAllBytes(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        lock (WriteLock)
        {
            try
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                LastWriteError = e;
                return false;
            }
        }
    }

    /// <summary>The error of the last failed <see cref="WriteAllBytes"/> (so a full disk can be told apart).</summary>
    [ThreadStatic] public static Exception? LastWriteError;

    /// <summary>True when the file cannot be opened for reading with no sharing (also when it does not exist).</summary>
    public static bool IsFileInUse(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    public static void KillApplication() => Application.Quit();

    public static bool IsNetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>At least <paramref name="mb"/> megabytes free where the content goes (the data folder).</summary>
    public static bool IsEnoughDisk(int mb) => Device.FreeDiskBytes(Application.PersistentDataPath) >= (long)mb * 1024 * 1024;

    public static bool GetBool(string key, bool defaultValue) =>
        Preferences.HasKey(key) ? Preferences.GetInt(key, 0) != 0 : defaultValue;

    public static void SetBool(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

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

    internal static void ResetForTests()
    {
        lock (Listeners) Listeners.Clear();
    }
}
