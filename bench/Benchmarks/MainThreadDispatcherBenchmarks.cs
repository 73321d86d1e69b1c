using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Handing 100 callbacks to the main thread per frame: the dispatcher against the engine's own post queue.</summary>
[MemoryDiagnoser]
public class MainThreadDispatcherBenchmarks
{
    private const int PerFrame = 100;
    private static readonly Action Noop = static () => { };
    private EngineLoop engine = null!;
    private string dataPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataPath = Path.Combine(Path.GetTempPath(), "bench-dispatcher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = dataPath });
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        engine.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void EnginePostQueue()
    {
        for (var i = 0; i < PerFrame; i++) engine.Post(Noop);
        engine.RunFrame();
    }

    [Benchmark]
    public void DispatcherPostAndPass()
    {
        for (var i = 0; i < PerFrame; i++) MainThreadDispatcher.RunOnMainThread(Noop);
        engine.RunFrame();
    }

    [Benchmark]
    public void DispatcherIdleFrame() => engine.RunFrame();
}
