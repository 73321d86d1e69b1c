/*
 * Compares the cost of getting many small assets out of one bundle file by two roads. Setup writes
 * the bundle once to a temporary folder, and the timed methods open that same file as a plain zip
 * or through Bundle, then fetch every asset by name. Opening and closing the container is part of
 * the measured time on both roads.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Benchmarks.Content;

/// <summary>
/// Loading 1,000 small text assets through a bundle against reading the same entries straight from the zip, with and
/// without the CRC-32 check that every bundle entry read makes.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Count = 1000;
    private string _dir = "";
    private string _path = "";
    private string[] _names = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gh-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, "many");
        var writer = new BundleWriter("many");
        _names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            _names[i] = $"asset{i:0000}";
            writer.AddAsset(_names[i], AssetKind.TextAsset, _names[i] + ".txt", System.Text.Encoding.UTF8.GetBytes($"value {i} " + new string('x', 200)));
        }
        writer.WriteToFile(_path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true)]
    public long ZipEntries() => ReadEntries(checkCrc: false);

    [Benchmark]
    public long ZipEntriesChecked() => ReadEntries(checkCrc: true);

    /// <summary>
    /// Returns the sum of the entry lengths, which gives the benchmark a result that depends on
    /// every read.
    /// </summary>
    private long ReadEntries(bool checkCrc)
    {
        long total = 0;
        using var zip = ZipFile.OpenRead(_path);
        foreach (var name in _names)
        {
            var e = zip.GetEntry(name + ".txt")!;
            using var s = e.Open();
            // Sized from the entry's uncompressed length; ReadExactly throws if the stream ends
            // sooner, so a short entry cannot pass as a full one.
            var data = new byte[e.Length];
            s.ReadExactly(data);
            if (checkCrc && System.IO.Hashing.Crc32.HashToUInt32(data) != e.Crc32) throw new InvalidDataException(name);
            total += data.Length;
        }
        return total;
    }

    [Benchmark]
    public long BundleAssets()
    {
        long total = 0;
        var bundle = Bundle.Open(_path);
        foreach (var name in _names) total += bundle.LoadAsset<TextAsset>(name)!.Bytes.Length;
        // Runs inside the timed method, as the zip's disposal does in ReadEntries.
        bundle.Unload(true);
        return total;
    }
}
