using System.IO.Compression;

namespace Engine.Content;

/// <summary>Writes bundle archives; the same bytes in give the same file out (fixed entry times and order).</summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<BundleIndex.AssetInfo> _assets = [];
    private readonly List<BundleIndex.SceneInfo> _scenes = [];
    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public BundleWriter(string name) => Name = name;

    public string Name { get; }

    /// <summary>Adds an asset stored under <paramref name="entry"/>; an entry may be shared by several assets.</summary>
    public BundleWriter AddAsset(string name, AssetKind kind, string entry, byte[]? data)
    {
        _assets.Add(new(name, kind, entry));
        if (data is not null) AddEntry(entry, data);
        return this;
    }

    public BundleWriter AddScene(string name, string entry, byte[] data)
    {
        _scenes.Add(new(name, entry));
        AddEntry(entry, data);
        return this;
    }

    private void AddEntry(string entry, byte[] data)
    {
        if (entry == BundleIndex.EntryName) throw new ArgumentException($"\"{entry}\" is reserved for the index", nameof(entry));
        _entries[entry] = data;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        Put(zip, BundleIndex.EntryName, new BundleIndex(Name, _assets, _scenes).ToJson());
        foreach (var (entry, data) in _entries) Put(zip, entry, data);
    }

    private static void Put(ZipArchive zip, string name, byte[] data)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(data);
    }

    /// <summary>Writes the archive to a file through a temporary file, so a failed write leaves no half bundle.</summary>
    public void WriteToFile(string path)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            WriteTo(fs);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
