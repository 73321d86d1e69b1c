/*
 * Compares hashing a file through an open stream with hashing the same bytes from an array. Setup
 * keeps both copies, so the difference between the two results is the cost of reading the file.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.Content;

/// <summary>The download's MD5 check of a finished file (its open stream) against hashing the same bytes in memory.</summary>
[MemoryDiagnoser]
public class Md5CheckBenchmarks
{
    private string _file = "";
    private byte[] _bytes = [];

    [Params(1 << 20, 32 << 20)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _bytes = new byte[Size];
        new Random(24).NextBytes(_bytes);
        _file = Path.Combine(Path.GetTempPath(), "gh-bench-md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(_file, _bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);

    [Benchmark(Baseline = true)]
    public string HashDataInMemory() => Convert.ToHexStringLower(MD5.HashData(_bytes));

    [Benchmark]
    public string GetFileMd5()
    {
        // A buffer size of 1 turns off FileStream's own buffering, so reads go straight into the
        // buffer of whoever reads the stream.
        using var stream = new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1);
        return BundleUtils.GetFileMd5(stream);
    }
}
