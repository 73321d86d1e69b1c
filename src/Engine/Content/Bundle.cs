using System.Collections.Concurrent;
using System.IO.Compression;

namespace Engine.Content;

/// <summary>A zip archive of assets and scene descriptions with its index ("bundle.json").</summary>
public sealed class Bundle
{
    private readonly Stream _stream;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly ConcurrentDictionary<BundleIndex.AssetInfo, Lazy<object>> _cache = new();
    private readonly ContentContext _context;
    private readonly Dictionary<string, object> _byName;
    private volatile bool _unloaded;
    private bool _fromFile;

    private Bundle(string path, Stream stream, ZipArchive zip, BundleIndex index, Dictionary<string, ZipArchiveEntry> entries, ContentContext context)
    {
        Path = path;
        _stream = stream;
        _zip = zip;
        Index = index;
        _entries = entries;
        _context = context;
        // One name may stand for several kinds (an image's texture and its sprite); most names have one asset.
        _byName = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in index.Assets)
        {
            if (!_byName.TryGetValue(a.Name, out var found)) _byName[a.Name] = a;
            else if (found is List<BundleIndex.AssetInfo> list) list.Add(a);
            else _byName[a.Name] = new List<BundleIndex.AssetInfo> { (BundleIndex.AssetInfo)found, a };
        }
    }

    /// <summary>The bundle's name from its index.</summary>
    public string Name => Index.Name;

    /// <summary>The full path of the file it was loaded from (or the source name given for memory loads).</summary>
    public string Path { get; }

    public BundleIndex Index { get; }

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>Every bundle loaded by the current engine, in load order.</summary>
    public static IReadOnlyList<Bundle> GetAllLoaded() => ContentContext.Current.Snapshot();

    /// <summary>Loads a bundle file; on failure logs an error naming the file and returns null.</summary>
    public static Bundle? LoadFromFile(string path)
    {
        try { return Open(path); }
        catch (Exception e)
        {
            Log.Error(Describe(e, path));
            return null;
        }
    }

    /// <summary>Loads a bundle file or throws a <see cref="ContentException"/> naming the file.</summary>
    public static Bundle Open(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        var context = ContentContext.Current;
        EnsureNotLoaded(context, full);
        FileStream fs;
        try { fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess); }
        catch (FileNotFoundException e) { throw new ContentException(full, "bundle file not found", e); }
        catch (DirectoryNotFoundException e) { throw new ContentException(full, "bundle file not found", e); }
        var bundle = Create(full, fs, context);
        bundle._fromFile = true;
        Register(context, bundle);
        return bundle;
    }

    /// <summary>Loads a bundle from bytes already in memory (a download); <paramref name="sourceName"/> names it in errors.</summary>
    public static Bundle LoadFromMemory(byte[] data, string sourceName)
    {
        var context = ContentContext.Current;
        var bundle = Create(sourceName, new MemoryStream(data, writable: false), context);
        Register(context, bundle);
        return bundle;
    }

    /// <summary>Loads a bundle file off the main thread; the operation reports read progress and completes during a frame.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        var context = ContentContext.Current;
        var op = new BundleLoadOperation(full);
        var loop = EngineLoop.Current;
        Task.Run(() =>
        {
            Bundle? bundle = null;
            string? error = null;
            try
            {
                byte[] data = ReadWithProgress(full, p => MainThread.Run(loop, () => op.Report(p * 0.9f)));
                bundle = Create(full, new MemoryStream(data, writable: false), context);
                bundle._fromFile = true;
            }
            catch (Exception e)
            {
                // Whatever a damaged file throws, the operation completes: its caller waits for nothing else.
                error = Describe(e, full);
            }
            MainThread.Run(loop, () =>
            {
                if (bundle is not null)
                {
                    try { Register(context, bundle); }
                    catch (Exception e) { bundle.Close(); bundle = null; error = Describe(e, full); }
                }
                if (error is not null) Log.Error(error);
                op.Finish(bundle, error);
            });
        });
        return op;
    }

    /// <summary>The error text of a failed load: a content error names its file already, anything else gets the path.</summary>
    private static string Describe(Exception e, string path) =>
        e is ContentException || e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}";

    private static byte[] ReadWithProgress(string full, Action<float> progress)
    {
        FileStream fs;
        try { fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new ContentException(full, "bundle file not found", e); }
        using (fs)
        {
            long length = fs.Length;
            var data = new byte[length];
            int read = 0, lastStep = 0;
            while (read < length)
            {
                int n = fs.Read(data, read, (int)Math.Min(length - read, 1 << 16));
                if (n == 0) throw new ContentException(full, "bundle file ended early while reading");
                read += n;
                int step = (int)(read * 20L / length);
                if (step != lastStep) { lastStep = step; progress(read / (float)length); }
            }
            return data;
        }
    }

    private static void EnsureNotLoaded(ContentContext context, string full)
    {
        if (context.FindByPath(full) is not null)
            throw new InvalidOperationException($"{full}: bundle is already loaded");
    }

    private static void Register(ContentContext context, Bundle bundle)
    {
        lock (context.Sync)
        {
            if (bundle._fromFile)
                foreach (var b in context.Loaded)
                    if (string.Equals(b.Path, bundle.Path, StringComparison.Ordinal))
                        throw new InvalidOperationException($"{bundle.Path}: bundle is already loaded");
            context.Loaded.Add(bundle);
        }
    }

    private static Bundle Create(string path, Stream stream, ContentContext context)
    {
        try
        {
            ZipArchive zip;
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            // The archive reads its central directory lazily, so a damaged one can throw on the first look at its entries.
            try
            {
                zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
                foreach (var e in zip.Entries) entries.TryAdd(e.FullName, e);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or OverflowException or ArgumentException)
            {
                throw new ContentException(path, $"not a bundle (damaged or truncated archive): {e.Message}", e);
            }
            if (!entries.TryGetValue(BundleIndex.EntryName, out var indexEntry))
                throw new ContentException(path, $"not a bundle (no \"{BundleIndex.EntryName}\" index)");
            var index = BundleIndex.Parse(ReadEntry(path, indexEntry, context.MaxEntryBytes), path);
            foreach (var a in index.Assets)
                if (!entries.ContainsKey(a.Entry)) throw new ContentException(path, $"asset \"{a.Name}\" names the missing entry \"{a.Entry}\"");
            foreach (var s in index.Scenes)
                if (!entries.ContainsKey(s.Entry)) throw new ContentException(path, $"scene \"{s.Name}\" names the missing entry \"{s.Entry}\"");
            return new Bundle(path, stream, zip, index, entries, context);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    // The declared size is held to the limit before anything is allocated, so a small archive cannot unpack a huge
    // entry into memory; the entry's stream itself stops at the declared size, so the data cannot outgrow it.
    // Reading exactly the declared length never takes the archive's stream to its end, where it would check the CRC,
    // so the check is made here: a flipped byte in stored or still-inflatable data must not load as if it were sound.
    private static byte[] ReadEntry(string path, ZipArchiveEntry entry, long limit)
    {
        long declared;
        try { declared = entry.Length; }
        catch (Exception e) { throw new ContentException(path, $"entry \"{entry.FullName}\" is damaged: {e.Message}", e); }
        if (declared > limit || declared < 0)
            throw new ContentException(path, $"entry \"{entry.FullName}\" declares {declared} bytes, more than the limit of {limit} bytes for one entry");
        try
        {
            using var s = entry.Open();
            var data = new byte[declared];
            s.ReadExactly(data);
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(data);
            if (crc != entry.Crc32)
                throw new ContentException(path, $"entry \"{entry.FullName}\" fails its CRC-32 check (declares {entry.Crc32:x8}, data has {crc:x8})");
            return data;
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(path, $"entry \"{entry.FullName}\" is damaged: {e.Message}", e);
        }
    }

    /// <summary>The bytes of an archive entry; zip reads are serialised since an archive is not thread-safe.</summary>
    internal byte[] ReadEntry(string entryName)
    {
        ThrowIfUnloaded();
        if (!_entries.TryGetValue(entryName, out var entry)) throw new ContentException(Path, $"no entry \"{entryName}\"");
        lock (_zip) return ReadEntry(Path, entry, _context.MaxEntryBytes);
    }

    private void ThrowIfUnloaded()
    {
        if (_unloaded) throw new InvalidOperationException($"{Path}: bundle was unloaded");
    }

    /// <summary>Names of the scenes this bundle describes.</summary>
    public string[] GetAllSceneNames() => [.. Index.Scenes.Select(s => s.Name)];

    /// <summary>Names of all assets in index order.</summary>
    public string[] GetAllAssetNames() => [.. Index.Assets.Select(a => a.Name)];

    /// <summary>Whether an asset of that name (case-insensitive) is listed.</summary>
    public bool Contains(string name) => Find(name, null) is not null;

    internal BundleIndex.SceneInfo? FindScene(string name)
    {
        foreach (var s in Index.Scenes) if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        foreach (var s in Index.Scenes) if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    internal BundleIndex.AssetInfo? Find(string name, AssetKind? kind)
    {
        if (!_byName.TryGetValue(name, out var found)) return null;
        if (found is BundleIndex.AssetInfo one) return kind is null || one.Kind == kind ? one : null;
        foreach (var a in (List<BundleIndex.AssetInfo>)found)
            if (kind is null || a.Kind == kind) return a;
        return null;
    }

    /// <summary>Loads the first asset of that name (case-insensitive); null when the bundle has none.</summary>
    public object? LoadAsset(string name) => LoadAsset(name, (Type?)null);

    /// <summary>Loads the asset of that name and of the kind <paramref name="type"/> stands for (null or object: any).</summary>
    public object? LoadAsset(string name, Type? type)
    {
        ThrowIfUnloaded();
        var info = Find(name, AssetKinds.FromType(type));
        return info is null ? null : Load(info);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads every asset (of a kind, when a type is given) in index order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        ThrowIfUnloaded();
        var kind = AssetKinds.FromType(type);
        var list = new List<object>();
        foreach (var a in Index.Assets) if (kind is null || a.Kind == kind) list.Add(Load(a));
        return [.. list];
    }

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>Loads one asset off the main thread; the result arrives during a frame.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        var info = Find(name, AssetKinds.FromType(type));
        return StartAsync(info is null ? [] : [info], single: true);
    }

    /// <summary>Loads every asset (of a kind) off the main thread, reporting progress per asset.</summary>
    public AssetLoadOperation LoadAllAssetsAsync(Type? type = null)
    {
        ThrowIfUnloaded();
        var kind = AssetKinds.FromType(type);
        return StartAsync([.. Index.Assets.Where(a => kind is null || a.Kind == kind)], single: false);
    }

    private AssetLoadOperation StartAsync(BundleIndex.AssetInfo[] infos, bool single)
    {
        var op = new AssetLoadOperation();
        var loop = EngineLoop.Current;
        Task.Run(() =>
        {
            var results = new object[infos.Length];
            string? error = null;
            for (int i = 0; i < infos.Length && error is null; i++)
            {
                try { results[i] = Load(infos[i]); }
                catch (Exception e) { error = Describe(e, Path); }
                if (!single && i + 1 < infos.Length) { float p = (i + 1f) / infos.Length; MainThread.Run(loop, () => op.Report(p)); }
            }
            MainThread.Run(loop, () =>
            {
                if (error is not null) Log.Error(error);
                op.Finish(error is null ? results : [], error);
            });
        });
        return op;
    }

    private object Load(BundleIndex.AssetInfo info)
    {
        if (!_cache.TryGetValue(info, out var lazy))
            lazy = _cache.GetOrAdd(info, new Lazy<object>(() => AssetDecoder.Decode(this, info), LazyThreadSafetyMode.ExecutionAndPublication));
        try { return lazy.Value; }
        catch (ContentException) { _cache.TryRemove(new KeyValuePair<BundleIndex.AssetInfo, Lazy<object>>(info, lazy)); throw; }
    }

    /// <summary>The other bundles loaded by the same engine.</summary>
    internal IEnumerable<Bundle> LoadedAlongside() => _context.Snapshot().Where(b => b != this);

    /// <summary>Finds an asset by name for a reference: this bundle first, then the other loaded bundles.</summary>
    internal object? Resolve(string name, AssetKind? kind)
    {
        var own = Find(name, kind);
        if (own is not null) return Load(own);
        foreach (var b in _context.Snapshot())
        {
            if (b == this || b._unloaded) continue;
            var info = b.Find(name, kind);
            if (info is not null) return b.Load(info);
        }
        return null;
    }

    /// <summary>Unloads the bundle. With true, every asset loaded from it is destroyed too; with false they stay usable.</summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (_context.Sync) _context.Loaded.Remove(this);
        if (unloadLoadedObjects)
            foreach (var lazy in _cache.Values)
                if (lazy.IsValueCreated && lazy.Value is Asset a) a.MarkDestroyed();
        _cache.Clear();
        Close();
    }

    /// <summary>Drops the cache of loaded assets; the objects stay valid and later loads decode them again.</summary>
    internal void ForgetLoadedAssets() => _cache.Clear();

    /// <summary>Unloads every bundle of the current engine.</summary>
    public static void UnloadAll(bool unloadLoadedObjects)
    {
        foreach (var b in ContentContext.Current.Snapshot()) b.Unload(unloadLoadedObjects);
    }

    private void Close()
    {
        lock (_zip) _zip.Dispose();
    }

    public override string ToString() => $"{Name} (Bundle)";
}
