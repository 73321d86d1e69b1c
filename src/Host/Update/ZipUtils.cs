using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The unpacker of the shipped package. Despite the name the container is not zip: a little-endian entry count,
/// then per entry four 32-bit fields (number, absolute data offset, data length, path length) and the UTF-8
/// path; each entry's data is read at its offset. No compression.
/// </summary>
public static class ZipUtils
{
    /// <summary>Attempts at writing one entry before the unpack fails.</summary>
    internal const int WriteAttempts = 4;

    /// <summary>One entry header as read from the container.</summary>
    public class OneFileInfor
    {
        public int _Id;
        public int _StartPos;
        public int _Size;
        public int _PathLength;
        public string _Path = string.Empty;
        public byte[]? _Data;
    }

    /// <summary>
    /// Writes every entry of the container below <paramref name="target"/> (a folder ending with "/"), reporting the
    /// fraction of data bytes written after each entry (1 when all entries are empty). Every header is checked
    /// against the container before anything is written; the local configuration is written last, so an
    /// interrupted unpack leaves none. Throws <see cref="InvalidDataException"/> naming the entry for a damaged
    /// container and <see cref="IOException"/> for an entry that cannot be written.
    /// </summary>
    public static void Unpack(string file, string target, Action<float>? progress) => Unpack(file, target, progress, null);

    /// <summary>
    /// Writes only the entries whose path <paramref name="wanted"/> accepts (all when null), as <see cref="Unpack(string, string, Action{float})"/> does.
    /// </summary>
    public static void Unpack(string file, string target, Action<float>? progress, Func<string, bool>? wanted)
    {
        Qz.Debugger.LogFormatColor("red", "进入解包");
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var entries = ReadHeaders(stream, file);
        if (wanted != null) entries = entries.Where(e => wanted(e._Path)).ToList();
        long total = 0;
        foreach (var e in entries) total += e._Size;

        // The configuration marks a complete install: whatever its place in the container, it goes last.
        string configPath = BundleUtils.PlatformFolder + "/" + BundleUtils.KeyBundleConfig + BundleUtils.NameSuffix + ".txt";
        var ordered = entries.Where(e => e._Path != configPath).Concat(entries.Where(e => e._Path == configPath)).ToList();

        long written = 0;
        var failed = new List<string>();
        foreach (var entry in ordered)
        {
            int slash = entry._Path.LastIndexOf('/');
            string folder = slash >= 1 ? target + entry._Path[..slash] : target;
            string path = target + entry._Path;
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Delete(path);

            var buffer = new byte[entry._Size];
            stream.Position = entry._StartPos;
            stream.ReadExactly(buffer);
            Write(path, buffer, entry, failed);

            written += buffer.Length;
            progress?.Invoke(total == 0 ? 1f : (float)written / total);
        }
        Qz.Debugger.LogFormatColor("red", "解包完成");
    }

    /// <summary>The bytes of the entry at <paramref name="path"/>, or null when the package has none.</summary>
    public static byte[]? ReadEntry(string file, string path)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        var entry = ReadHeaders(stream, file).LastOrDefault(e => e._Path == path);
        if (entry == null) return null;
        var buffer = new byte[entry._Size];
        stream.Position = entry._StartPos;
        stream.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>Reads and checks every header; nothing is written before all of them are known to be sound.</summary>
    internal static List<OneFileInfor> ReadHeaders(Stream stream, string file)
    {
        long length = stream.Length;
        Span<byte> four = stackalloc byte[4];
        if (length < 4) throw new InvalidDataException($"{file}: the package is shorter than its entry count");
        stream.Position = 0;
        stream.ReadExactly(four);
        int count = BinaryPrimitives.ReadInt32LittleEndian(four);
        var list = new List<OneFileInfor>();
        long p = 4;
        Span<byte> header = stackalloc byte[16];
        for (int i = 0; i < count; i++)
        {
            if (p + 16 > length) throw new InvalidDataException($"{file}: entry {i}: the header lies past the end of the package");
            stream.Position = p;
            stream.ReadExactly(header);
            var info = new OneFileInfor
            {
                _Id = BinaryPrimitives.ReadInt32LittleEndian(header),
                _StartPos = BinaryPrimitives.ReadInt32LittleEndian(header[4..]),
                _Size = BinaryPrimitives.ReadInt32LittleEndian(header[8..]),
                _PathLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]),
            };
            if (info._PathLength < 0 || info._PathLength > BundleUtils.MaxPathBytes || p + 16 + info._PathLength > length)
                throw new InvalidDataException($"{file}: entry {i}: path length {info._PathLength} is not inside the package");
            var pathBytes = new byte[info._PathLength];
            stream.ReadExactly(pathBytes);
            try
            {
                info._Path = new UTF8Encoding(false, true).GetString(pathBytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"{file}: entry {i}: the path is not UTF-8");
            }
            string name = $"entry {i} \"{info._Path}\"";
            if (info._StartPos < 0 || info._Size < 0 || (long)info._StartPos + info._Size > length)
                throw new InvalidDataException($"{file}: {name}: data at {info._StartPos} of {info._Size} bytes is not inside the package ({length} bytes)");
            if (!BundleUtils.IsPlainRelativePath(info._Path) || !info._Path.StartsWith(BundleUtils.PlatformFolder + "/", StringComparison.Ordinal))
                throw new InvalidDataException($"{file}: {name}: the path must be plain relative segments inside \"{BundleUtils.PlatformFolder}/\"");
            list.Add(info);
            p += 16 + info._PathLength;
        }
        return list;
    }

    // A failing write is tried again a few times (a busy or flaky file system); then the unpack fails with its cause.
    private static void Write(string path, byte[] buffer, OneFileInfor entry, List<string> failed)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < WriteAttempts; attempt++)
        {
            bool ok;
            try
            {
                ok = Qz.Utils.TryWriteAllBytes(path, buffer, out var error);
                if (!ok) last = error;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                ok = false;
                last = e;
            }
            if (ok)
            {
                if (failed.Remove(path)) Engine.Log.Error(string.Format("正确处理了这个文件 : {0}", path));
                return;
            }
            if (!failed.Contains(path)) failed.Add(path);
        }
        throw new IOException($"entry {entry._Id} \"{entry._Path}\": cannot write \"{path}\": {last?.Message}", last);
    }
}
