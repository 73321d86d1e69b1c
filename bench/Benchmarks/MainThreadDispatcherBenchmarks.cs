/*
 * Measures the cost of posting work to the main thread, including the frame that follows the
 * posts. The dispatcher component is part of the engine in every benchmark, so its own per-frame
 * work is also in the baseline.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Handing 100 callbacks to the main thread per frame: the dispatcher against the engine's own post queue.</summary>
[MemoryDiagnoser]
public class MainThreadDispatcherBenchmarks
{
    private const int PerFrame = 100;
    /// <summary>
    /// One shared delegate for every post, so the memory column shows what the queues allocate and
    /// not the callbacks.
    /// </summary>
    private static readonly Action Noop = static () => { };
    private EngineLoop _engine = null!;
    private string _dataPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "bench-dispatcher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dataPath });
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        _engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void EnginePostQueue()
    {
        for (var i = 0; i < PerFrame; i++) _engine.Post(Noop);
        _engine.RunFrame();
    }

    [Benchmark]
    public void DispatcherPostAndPass()
    {
        for (var i = 0; i < PerFrame; i++) MainThreadDispatcher.RunOnMainThread(Noop);
        _engine.RunFrame();
    }

    /// <summary>
    /// A frame with nothing posted, which shows how much of the other two results is the frame
    /// itself.
    /// </summary>
    [Benchmark]
    public void DispatcherIdleFrame() => _engine.RunFrame();
}
