using BenchmarkDotNet.Attributes;
using Engine;
using Host.Tests.UI;

namespace Benchmarks;

/// <summary>
/// One engine frame of the mirror scene (four cubes over a floor) with the floor reflecting, against the same scene
/// whose floor is plain: the reflection adds one render of the scene per viewing camera.
/// </summary>
[MemoryDiagnoser]
public class MirrorBenchmarks
{
    EngineLoop _plain = null!, _mirrored = null!;
    string _dataPath = null!;

    EngineLoop Scene(bool mirror)
    {
        var data = Path.Combine(_dataPath, mirror ? "mirrored" : "plain");
        var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data, ScreenWidth = 480, ScreenHeight = 320 });
        engine.MakeCurrent();
        MirrorScene.Build(mirror);
        engine.RunFrames(3); // starts done, reflection targets made
        return engine;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("bench-mirror-").FullName;
        _plain = Scene(mirror: false);
        _mirrored = Scene(mirror: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _mirrored.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutMirror()
    {
        _plain.MakeCurrent();
        _plain.RunFrame();
    }

    [Benchmark]
    public void FrameWithMirror()
    {
        _mirrored.MakeCurrent();
        _mirrored.RunFrame();
    }
}
