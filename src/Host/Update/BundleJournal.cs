using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The install journal of a download batch, "TmpFiles/BundleConfig.journal": one small synced line per verified
/// file ({"stage": key, "entry": entry}) and per obsolete file ({"remove": key, "path": path}), then one commit line
/// ({"commit": version}) when the whole batch has verified. Until the commit the installed content is the old version, complete; after it, the install (moves
/// and configuration) is finished by whoever finds the journal: the batch's end, or the next start after a kill.
/// </summary>
internal static class BundleJournal
{
    private const string StageKey = "stage";
    private const string EntryKey = "entry";
    private const string CommitKey = "commit";
    private const string RemoveKey = "remove";
    private const string PathKey = "path";

    private static long _bytesWritten;

    public static string FilePath => BundleUtils.GetTempPath(BundleUtils.KeyBundleConfig + ".journal");

    /// <summary>Bytes appended to journals in this process (the configuration's write cost grows with them).</summary>
    public static long BytesWritten => Interlocked.Read(ref _bytesWritten);

    public static void Stage(string key, JsonObject entry) => Append(new JsonObject { [StageKey] = key, [EntryKey] = entry.DeepClone() });

    public static void Remove(string key, string path) => Append(new JsonObject { [RemoveKey] = key, [PathKey] = path });

    public static void Commit(string version) => Append(new JsonObject { [CommitKey] = version });

    /// <summary>The staged entries in order (a later line of a key replaces it) and the committed version, or null
    /// without a commit. A line torn by a kill ends the reading.</summary>
    public static (OrderedDictionary<string, JsonObject> Staged, OrderedDictionary<string, string> Removed, string? Committed) Read()
    {
        var staged = new OrderedDictionary<string, JsonObject>(StringComparer.Ordinal);
        var removed = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        string? committed = null;
        if (!File.Exists(FilePath)) return (staged, removed, null);
        foreach (var line in File.ReadAllText(FilePath, Encoding.UTF8).Split('\n'))
        {
            JsonObject? record;
            try
            {
                record = JsonNode.Parse(line) as JsonObject;
            }
            catch (JsonException)
            {
                break;
            }
            if (record == null) break;
            if (record[CommitKey] is JsonValue version)
            {
                committed = version.ToString();
                break;
            }
            if (record[StageKey] is JsonValue key && record[EntryKey] is JsonObject entry)
            {
                record.Remove(EntryKey);
                staged[key.ToString()] = entry;
            }
            else if (record[RemoveKey] is JsonValue obsolete && record[PathKey] is JsonValue path)
            {
                removed[obsolete.ToString()] = path.ToString();
            }
        }
        return (staged, removed, committed);
    }

    /// <summary>Moves each staged file that is still in the download folder over its place and enters it in the table,
    /// then deletes the obsolete files; the keys of those that are gone leave the table.</summary>
    public static void Apply(IEnumerable<KeyValuePair<string, JsonObject>> staged, IEnumerable<KeyValuePair<string, string>> removed, JsonObject table)
    {
        foreach (var (key, entry) in staged)
        {
            string? relative = BundleUtils.CheckedRelative(CommonExtensions.GetString(entry, BundleUtils.KeyBundleName, string.Empty),
                CommonExtensions.GetString(entry, BundleUtils.KeyBundleSubPath, string.Empty), "staged bundle \"" + key + "\"");
            if (relative == null) continue;
            string temp = BundleUtils.GetTempPath(relative), local = BundleUtils.GetLocalPath(relative);
            // Already moved by an install that a kill cut: the file in place is the verified one.
            if (File.Exists(temp))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                File.Move(temp, local, overwrite: true);
            }
            table[key] = entry.Parent == null ? entry : entry.DeepClone();
        }
        string root = BundleUtils.LocalRootPrefix();
        foreach (var (key, path) in removed)
        {
            BundleUtils.DeleteObsolete(key, path, root);
            if (!File.Exists(path)) table.Remove(key);
        }
    }

    /// <summary>
    /// At start, before the configuration is read: a committed install is finished (files moved, configuration
    /// rewritten with the committed version); an uncommitted journal is dropped, its verified files stay for the resume.
    /// </summary>
    public static void Recover()
    {
        if (!File.Exists(FilePath)) return;
        string config = BundleUtils.GetLocalConfigPath();
        try
        {
            var (staged, removed, committed) = Read();
            if (committed != null && File.Exists(config) && JsonNode.Parse(File.ReadAllText(config, Encoding.UTF8)) is JsonObject local)
            {
                var table = local[BundleUtils.KeyBundleConfig] as JsonObject ?? new JsonObject();
                Apply(staged, removed, table);
                if (!BundleManager.WriteConfig(config, committed, table)) return;
                BundleUtils.RemoveEmptyFolders(BundleUtils.GetTempPath(string.Empty));
            }
            Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Qz.Debugger.LogError($"the install journal \"{FilePath}\" cannot be finished: {e.Message}");
        }
    }

    public static void Delete()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    private static void Append(JsonObject record)
    {
        var bytes = Encoding.UTF8.GetBytes(record.ToJsonString() + "\n");
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, 1))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        Interlocked.Add(ref _bytesWritten, bytes.Length);
    }
}
