using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Cost of one engine frame with N updating behaviours, against a bare loop of virtual calls over the same objects.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public sealed class Spinner : Behaviour
    {
        public int Ticks;
        protected override void OnUpdate() => Tick();
        public void Tick() => Ticks++;
    }

    /// <summary>The baseline's stand-in for the hook: the same objects, one virtual call each.</summary>
    public abstract class Ticker { public abstract void Tick(); }
    private sealed class SpinnerTicker(Spinner s) : Ticker { public override void Tick() => s.Tick(); }

    [Params(0, 1_000, 10_000)]
    public int Behaviours;

    private EngineLoop _engine = null!;
    private string _dataPath = null!;
    private Ticker[] _tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("bench-frame-").FullName;
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dataPath });
        _tickers = new Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++) _tickers[i] = new SpinnerTicker(new SceneObject("s" + i).AddComponent<Spinner>());
        _engine.RunFrames(3); // starts done, lists settled
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        var t = _tickers;
        for (int i = 0; i < t.Length; i++) t[i].Tick();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _engine.MakeCurrent();
        _engine.RunFrame();
    }
}
