/*
 * Times writing the same random 4 KB block to a fixed set of paths, through the host's writer and
 * through the plain runtime call. Setup makes a uniquely named temporary folder, which is also the
 * headless engine's data folder, and both benchmarks write into it.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Qz;

namespace Benchmarks;

/// <summary>Writing 1,000 files of 4 KB: the locked, atomic <see cref="Utils.WriteAllBytes"/> against File.WriteAllBytes.</summary>
[MemoryDiagnoser]
public class UtilsWriteBenchmarks
{
    private const int Files = 1000;
    private readonly byte[] _bytes = new byte[4096];
    private EngineLoop _engine = null!;
    private string _dataPath = null!;
    private string[] _paths = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "bench-writes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dataPath });
        _paths = Enumerable.Range(0, Files).Select(i => Path.Combine(_dataPath, $"file{i}.bin")).ToArray();
        Random.Shared.NextBytes(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine goes first because the folder deleted next is its data folder.
        _engine.Dispose();
        Directory.Delete(_dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void FileWriteAllBytes()
    {
        // The paths stay the same between calls, so the first pass creates the files and later
        // passes replace them.
        foreach (var path in _paths) File.WriteAllBytes(path, _bytes);
    }

    [Benchmark]
    public void UtilsWriteAllBytes()
    {
        foreach (var path in _paths) Utils.WriteAllBytes(path, _bytes);
    }
}
