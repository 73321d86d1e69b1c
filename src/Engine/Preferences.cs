/*
 * Keeps int, float and string preferences in memory and persists them as one JSON object, each
 * entry holding a type name and a value. The static class forwards each call to the store of the
 * engine running at that moment. The first access to a value or a save loads the file, and changes
 * after that touch only memory and raise a dirty flag. The flag and a record of the last failed
 * write decide whether SaveIfChanged reaches Save, which writes a temporary file and renames it
 * over the old one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The preference store of one engine: one JSON file, replaced atomically on every write.</summary>
internal sealed class PreferenceStore
{
    /// <summary>
    /// Also the prefix of the temporary files: Save builds their names from it and EnsureLoaded
    /// sweeps by it, so the two patterns must change together.
    /// </summary>
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    /// <summary>
    /// Holds back end-of-frame saves after a failure, so a full disk does not cost a write and a
    /// log line per frame.
    /// </summary>
    private bool _lastSaveFailed;
    private bool _loaded;

    public PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before any reading, so a load that fails is not tried again and the store carries on
        // empty.
        _loaded = true;
        var dir = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(dir)) return;
        // Temporary files are left behind when a process dies between creating and renaming one.
        // One that cannot be deleted is skipped.
        foreach (var stale in Directory.EnumerateFiles(dir, FileName + ".tmp-*"))
            try { File.Delete(stale); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(FilePath)) return;
        try
        {
            // A file holding only the JSON literal null parses to a null node and is refused here
            // as well.
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["type"]?.GetValue<string>() is not { } type || entry["value"] is not JsonValue v)
                    throw new JsonException($"entry \"{key}\" is malformed");
                // The string arm leaves the arms no common type, so each value is boxed as itself:
                // an int stays an int and is not widened to float.
                _values[key] = type switch
                {
                    "int" => v.GetValue<int>(),
                    "float" => v.GetValue<float>(),
                    "string" => v.GetValue<string>(),
                    _ => throw new JsonException($"entry \"{key}\" has unknown type \"{type}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Loading is all or nothing: if the second entry is malformed, the first, already
            // stored, is dropped too.
            _values.Clear();
            var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            try
            {
                // Moving the file away keeps its content from being overwritten by the next save.
                File.Move(FilePath, aside);
                Log.Error($"Preferences file \"{FilePath}\" is corrupt ({e.Message}); kept it as \"{aside}\" and started with empty preferences.");
            }
            catch (IOException io)
            {
                Log.Error($"Preferences file \"{FilePath}\" is corrupt ({e.Message}) and could not be moved aside ({io.Message}); starting with empty preferences.");
            }
        }
        catch (IOException e)
        {
            Log.Error($"Preferences file \"{FilePath}\" could not be read: {e.Message}; starting with empty preferences.");
        }
    }

    public bool TryGet(string key, out object? value)
    {
        EnsureLoaded();
        var found = _values.TryGetValue(key, out var v);
        value = v;
        return found;
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        // Equality includes the type: a stored int 1 does not equal a float 1, so that call
        // replaces the value. Setting an equal value neither dirties the store nor lifts the hold
        // on automatic saves.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        MarkDirty();
    }

    public bool Has(string key) { EnsureLoaded(); return _values.ContainsKey(key); }

    public void Delete(string key) { EnsureLoaded(); if (_values.Remove(key)) MarkDirty(); }

    public void DeleteAll() { EnsureLoaded(); if (_values.Count > 0) { _values.Clear(); MarkDirty(); } }

    /// <summary>
    /// A new change clears the failure mark, giving the end-of-frame save one more attempt.
    /// </summary>
    private void MarkDirty() { _dirty = true; _lastSaveFailed = false; }

    /// <summary>Writes when changed; the end-of-frame write does not retry a write that just failed.</summary>
    public void SaveIfChanged(bool auto)
    {
        if (!_dirty || (auto && _lastSaveFailed)) return;
        Save();
    }

    public void Save()
    {
        // Without loading first, a save before any read would replace the existing file with an
        // empty object.
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (k, v) in _values)
        {
            var (type, node) = v switch
            {
                int i => ("int", JsonValue.Create(i)),
                float f => ("float", JsonValue.Create(f)),
                _ => ("string", JsonValue.Create((string)v)),
            };
            root[k] = new JsonObject { ["type"] = type, ["value"] = node };
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        var dir = Path.GetDirectoryName(FilePath)!;
        // The temporary file sits in the target's own folder so that the rename stays within one
        // file system.
        var tmp = Path.Combine(dir, $"{FileName}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the rename, or a power loss could leave the
                // new name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            // rename(2) replaces the old file in one step: a crash leaves the old or the new file.
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            _lastSaveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The dirty flag stays set, so an explicit save or a later change still writes these
            // values.
            _lastSaveFailed = true;
            try { File.Delete(tmp); } catch (Exception) { }
            Log.Error($"Preferences could not be saved to \"{FilePath}\": {e.Message}; the previous file is kept.");
        }
    }
}

/// <summary>Persistent key/value preferences of the current engine ("preferences.json" in the data folder).</summary>
public static class Preferences
{
    private static PreferenceStore S => EngineLoop.Require().Prefs;

    /// <summary>
    /// A value stored under another type counts as absent: after SetInt("a", 3), GetString("a",
    /// "x") returns "x". Nothing is converted, and the same holds for the int and float getters.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") => S.TryGet(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards.
    /// </summary>
    public static void SetString(string key, string value) => S.Set(key, value ?? "");
    public static int GetInt(string key, int defaultValue = 0) => S.TryGet(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => S.Set(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => S.TryGet(key, out var v) && v is float f ? f : defaultValue;
    /// <summary>Stores a finite float (JSON has no NaN or infinity).</summary>
    public static void SetFloat(string key, float value) =>
        S.Set(key, float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference \"{key}\" must be a finite number."));
    public static bool HasKey(string key) => S.Has(key);
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes the file now (it is also written at the end of a frame with changes, on pause and on quit).</summary>
    public static void Save() => S.Save();
    /// <summary>Where the file lives.</summary>
    public static string FilePath => S.FilePath;
}
