/*
 * Builds bundles in memory, damages their ZIP bytes in one chosen way, and checks that the engine
 * reports the damage in a single error starting with the bundle's path. Each row of Damages makes
 * its bytes with the helpers at the end, which patch header fields or flip a byte at an offset
 * worked out from the ZIP layout. The theory writes those bytes to a temp file and loads it twice,
 * directly and then through operations pumped frame by frame. Errors logged along the way are
 * collected in _errors, so the operation path can be checked for logging its failure exactly once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Content;
using static TestSupport.ZipBytes;

namespace Engine.Tests.Content;

/// <summary>Damaged and hostile bundles end in one error naming the file, loaded directly or as operations.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    /// <summary>
    /// 1 MiB, or 1048576 bytes. The expected text of the "inflates past the limit" row spells that
    /// number out, so the two must change together.
    /// </summary>
    private const long Limit = 1 << 20;
    private readonly EngineLoop _engine = EngineLoop.CreateHeadless(new EngineOptions
    {
        DataPath = Directory.CreateTempSubdirectory("gh-damaged-").FullName,
        MaxAssetBytes = Limit,
    });
    private readonly TempFolder _temp = new();
    private readonly List<string> _errors = [];

    public DamagedBundleTests() => Log.Received += Capture;

    private void Capture(LogEntry e)
    {
        // The lock keeps the list intact if an entry arrives from a thread other than the test's;
        // the final check takes the same lock while it enumerates.
        if (e.Kind is LogKind.Error or LogKind.Exception) lock (_errors) _errors.Add(e.Message);
    }

    /// <summary>
    /// Unsubscribes first, because Log.Received is static: a handler left on it would keep this
    /// instance alive and collect errors from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Received -= Capture;
        Bundle.UnloadAll(false);
        _engine.Dispose();
        _temp.Dispose();
    }

    /// <summary>A way of damaging a bundle and the words its error must hold.</summary>
    public sealed record Damage(string Name, Func<byte[]> Make, string Expected)
    {
        /// <summary>
        /// Gives the test case a short readable name instead of the record's default text, which
        /// would include the delegate.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row holds a function, so its bytes are built only when the case runs. Rows that call
    /// Text(8) twice find an offset in one copy and use it on another, which works only while
    /// BundleWriter gives identical bytes for identical input. The size 0x80000123 is 2147483939,
    /// just above int.MaxValue, so the message shows it must be read as unsigned.
    /// </summary>
    public static TheoryData<Damage> Damages => new()
    {
        new("central directory flipped", () => Flip(Text(8), CentralHeader(Text(8), BundleIndex.EntryName)), "damaged or truncated"),
        new("entry claims over 2 GiB", () => SetDeclaredSize(Text(8), "a.txt", 0x8000_0123u), "declares 2147483939 bytes"),
        new("entry inflates past the limit", () => Text(4 << 20), "declares 4194304 bytes, more than the limit of 1048576"),
        new("truncated to half", () => Text(8)[..(Text(8).Length / 2)], "damaged or truncated"),
        new("end record cut", () => Text(8)[..^10], "damaged or truncated"),
        new("entry's checksum wrong", () => SetCrc(Text(8), "a.txt", 0x1234_5678u), "entry \"a.txt\" fails its CRC-32 check"),
        new("stored entry's data byte flipped", () => FlipEntryData(Stored(Text(8)), "a.txt", 3), "entry \"a.txt\" fails its CRC-32 check"),
        new("index's data byte flipped", () => FlipEntryData(Stored(Text(8)), BundleIndex.EntryName, 0), $"entry \"{BundleIndex.EntryName}\" fails its CRC-32 check"),
    };

    /// <summary>
    /// Runs one damage through both loading routes and expects the same path prefix and the same
    /// words from each.
    /// </summary>
    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_bundle_fails_naming_its_file_loaded_directly_and_as_operations(Damage damage)
    {
        string path = _temp.File("bundles/" + damage.Name.Replace(' ', '-'), damage.Make());

        // Opening and loading share one lambda because the damage may show at either step: a
        // broken directory can stop the open, while a wrong checksum can wait until the entry is
        // read.
        string sync = Assert.Throws<ContentException>(() => Bundle.Open(path).LoadAllAssets()).Message;
        Assert.StartsWith(path, sync);
        Assert.Contains(damage.Expected, sync);
        // If only the asset load failed, the bundle is still open; unloading it makes the
        // operations below start from the file again.
        Bundle.UnloadAll(false);

        // Drops whatever the direct load logged, so the count at the end covers the operations
        // alone.
        _errors.Clear();
        var open = Bundle.LoadFromFileAsync(path);
        Pump.Until(_engine, () => open.IsDone, guardSeconds: 30);
        string? error = open.Error;
        // A null Bundle means the open itself failed and its error is the one to check. Otherwise
        // the damage has to surface while the assets load, and that operation's error replaces the
        // first.
        if (open.Bundle is { } bundle)
        {
            var assets = bundle.LoadAllAssetsAsync();
            Pump.Until(_engine, () => assets.IsDone, guardSeconds: 30);
            error = assets.Error;
        }
        Assert.NotNull(error);
        Assert.StartsWith(path, error);
        Assert.Contains(damage.Expected, error);
        // Exactly one logged error may mention this path, and it must equal the operation's own
        // error; entries about other things are filtered out.
        lock (_errors) Assert.Equal([error], _errors.Where(e => e.Contains(path, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The limit is inclusive: an entry of exactly 1048576 bytes loads whole, and only a larger one
    /// is refused.
    /// </summary>
    [Fact]
    public void An_entry_within_the_limit_loads()
    {
        string path = _temp.File("bundles/fits", Text((int)Limit));
        Assert.Equal((int)Limit, Bundle.Open(path).LoadAsset<TextAsset>("a")!.Bytes.Length);
    }

    // A bundle with one text asset "a" of that many zero bytes (which deflate to almost nothing).
    private static byte[] Text(int size) => new BundleWriter("t").AddAsset("a", AssetKind.TextAsset, "a.txt", new byte[size]).ToBytes();

    // Rewrites the uncompressed size an entry declares, in its central-directory header and its local header.
    private static byte[] SetDeclaredSize(byte[] data, string entry, uint size) => SetHeaderField(data, entry, 24, 22, size);

    // Rewrites the CRC-32 an entry declares, in both its headers.
    private static byte[] SetCrc(byte[] data, string entry, uint crc) => SetHeaderField(data, entry, 16, 14, crc);

    /// <summary>
    /// Writes the value into both headers so that they agree with each other and only the data
    /// contradicts them. The entry's local header is found through the offset stored at byte 42 of
    /// its central header. The array is changed in place and returned for chaining.
    /// </summary>
    private static byte[] SetHeaderField(byte[] data, string entry, int centralOffset, int localOffset, uint value)
    {
        int cd = CentralHeader(data, entry);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(cd + centralOffset), value);
        int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(cd + 42));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(local + localOffset), value);
        return data;
    }

    // The same archive with every entry stored, so a flipped data byte still reads as well-formed data.
    private static byte[] Stored(byte[] bundle)
    {
        using var source = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        using var ms = new MemoryStream();
        // The inner block closes the archive before ToArray, since ZipArchive writes its central
        // directory on disposal; leaveOpen keeps the stream usable afterwards.
        using (var copy = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in source.Entries)
            {
                using var from = e.Open();
                using var to = copy.CreateEntry(e.FullName, CompressionLevel.NoCompression).Open();
                from.CopyTo(to);
            }
        return ms.ToArray();
    }

    // Flips one byte of an entry's file data (past its local header).
    private static byte[] FlipEntryData(byte[] data, string entry, int offset)
    {
        // File data starts after the 30 fixed bytes of the local header plus the name and
        // extra-field lengths held at its bytes 26 and 28. For "a.txt" with no extra field that is
        // local + 35, so offset 3 flips the byte at local + 38.
        int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(CentralHeader(data, entry) + 42));
        int start = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(local + 28));
        return Flip(data, start + offset);
    }
}
