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

    // Lines waiting for the writer, and the writer's run: lines are appended in order, synced once per run, off the
    // main thread; the commit and the install queue behind them, so they reach the disk after every line before them.
    private static readonly object Gate = new();
    private static readonly List<(string Path, byte[] Line)> Pending = new();
    private static Task _writer = Task.CompletedTask;
    private static Task _tail = Task.CompletedTask;

    public static string FilePath => BundleUtils.GetTempPath(BundleUtils.KeyBundleConfig + ".journal");

    /// <summary>Bytes appended to journals in this process (the configuration's write cost grows with them).</summary>
    public static long BytesWritten => Interlocked.Read(ref _bytesWritten);

    /// <summary>Queues a verified file's line; it reaches the disk on the writer, never holding up a frame.</summary>
    public static void Stage(string key, JsonObject entry) => Queue(new JsonObject { [StageKey] = key, [EntryKey] = entry.DeepClone() });

    /// <summary>Queues an obsolete file's line.</summary>
    public static void Remove(string key, string path) => Queue(new JsonObject { [RemoveKey] = key, [PathKey] = path });

    /// <summary>Writes the commit line behind every queued line and waits until it is on the disk.</summary>
    public static void Commit(string version)
    {
        Queue(new JsonObject { [CommitKey] = version });
        Flush();
    }

    /// <summary>Runs <paramref name="install"/> on the writer once the commit line of <paramref name="version"/> is on the disk behind every queued line.</summary>
    public static Task<T> CommitThen<T>(string version, Func<T> install)
    {
        Queue(new JsonObject { [CommitKey] = version });
        // The paths come from the engine of the thread that asked (the data folder is the engine's).
        var engine = Engine.EngineLoop.Current;
        lock (Gate)
        {
            var run = _tail.ContinueWith(_ =>
            {
                engine?.MakeCurrent();
                if (Drain() is { } failure) throw failure;
                return install();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = run;
            return run;
        }
    }

    /// <summary>Waits until every queued line is on the disk (a failure to write was logged by the writer).</summary>
    public static void Flush()
    {
        Task tail;
        lock (Gate) tail = _tail;
        try
        {
            tail.Wait();
        }
        catch (AggregateException)
        {
            // An install that failed reports through its own task.
        }
        Drain();
    }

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
        Flush();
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
            DeleteWritten();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Qz.Debugger.LogError($"the install journal \"{FilePath}\" cannot be finished: {e.Message}");
        }
    }

    /// <summary>Deletes the journal once every queued line is written (a new batch, or a finished install).</summary>
    public static void Delete()
    {
        Flush();
        DeleteWritten();
    }

    /// <summary>Deletes the journal file as it is; for the writer's own install, behind which nothing is queued.</summary>
    public static void DeleteWritten()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    private static void Queue(JsonObject record)
    {
        var bytes = Encoding.UTF8.GetBytes(record.ToJsonString() + "\n");
        string path = FilePath;
        lock (Gate)
        {
            Pending.Add((path, bytes));
            if (!_writer.IsCompleted) return;
            _writer = _tail = _tail.ContinueWith(_ =>
            {
                if (Drain() is { } failure) Qz.Debugger.LogError($"cannot write the install journal \"{FilePath}\": {failure.Message}");
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    // Writes every pending line and syncs once; the lines of one run reach the disk together.
    private static Exception? Drain()
    {
        while (true)
        {
            List<(string Path, byte[] Line)> lines;
            lock (Gate)
            {
                if (Pending.Count == 0) return null;
                lines = [.. Pending];
                Pending.Clear();
            }
            try
            {
                foreach (var file in lines.GroupBy(l => l.Path))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file.Key)!);
                    using var stream = new FileStream(file.Key, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
                    foreach (var (_, line) in file)
                    {
                        stream.Write(line);
                        Interlocked.Add(ref _bytesWritten, line.Length);
                    }
                    stream.Flush(true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e;
            }
        }
    }
}
