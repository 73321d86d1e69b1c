/*
 * Measures what the runtime loader adds to opening bundles by hand, with one bundle file per
 * asset. Setup writes the bundles and a manifest bundle, then runs engine frames until the loader
 * holds the manifest, which the loader benchmarks rely on. LoaderCached has a set-up of its own
 * that also loads every asset beforehand. The loader's state is static, so Cleanup resets it
 * before the engine and the folder go.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks.Content;

/// <summary>
/// 1,000 assets, each in a bundle of its own name in the content folder: the runtime loader's LoadAsset, uncached
/// (every bundle opened from its file) and cached, against opening each bundle and calling Bundle.LoadAsset.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadManagerBenchmarks
{
    private const int Count = 1000;
    private string _dir = "";
    private string _root = "";
    private string[] _names = [];
    private EngineLoop? _engine;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gh-bench-loader-" + Guid.NewGuid().ToString("N"));
        _root = Path.Combine(_dir, "Android");
        Directory.CreateDirectory(_root);
        _names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            _names[i] = $"asset{i:0000}";
            new BundleWriter(_names[i])
                .AddAsset(_names[i], AssetKind.TextAsset, _names[i] + ".txt", System.Text.Encoding.UTF8.GetBytes($"value {i} " + new string('x', 200)))
                .WriteToFile(Path.Combine(_root, _names[i]));
        }
        // Each row holds the asset's own name, the text "0" and two empty lists.
        var json = BundleManifest.Write(_names.Select(n => (n, "0", (IReadOnlyList<string>)[], (IReadOnlyList<string>)[])));
        new BundleWriter("Android_Assets").AddAsset("AssetBundleManifest", AssetKind.BundleManifest, "manifest.json", json)
            .WriteToFile(Path.Combine(_root, "Android_Assets"));

        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dir, StreamingAssetsPath = _dir });
        var host = new SceneObject("BundleManager").AddComponent<BundleManager>();
        // Both arguments are null, so no asset is named; what set-up needs from this task is the
        // manifest, checked below.
        var task = host.StartTask(BundleLoadManager.LoadAssetAsync(null, null));
        var guard = DateTime.UtcNow.AddSeconds(30);
        // The task advances as frames run, so this thread has to pump them. The 30-second guard
        // ends the wait if the task hangs, and the HasManifest check then turns that into an
        // exception.
        while (task.IsRunning && DateTime.UtcNow < guard) { _engine.RunFrame(); Thread.Yield(); }
        if (!BundleLoadManager.HasManifest) throw new InvalidOperationException("the manifest did not load");
    }

    /// <summary>
    /// The target ties this set-up to LoaderCached alone; the other benchmarks use the plain Setup.
    /// It must call Setup itself, because only one of the two runs for a benchmark.
    /// </summary>
    [GlobalSetup(Target = nameof(LoaderCached))]
    public void SetupCached()
    {
        Setup();
        foreach (var name in _names) BundleLoadManager.LoadAsset(name, keep: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BundleLoadManager.ResetForTests();
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public int BundleLoadAsset()
    {
        int found = 0;
        // Every bundle stays open until all are loaded and is unloaded afterwards, the same shape
        // as LoaderUncached with its single DropLoaded at the end.
        var opened = new Bundle[Count];
        for (int i = 0; i < Count; i++)
        {
            opened[i] = Bundle.LoadFromFile(Path.Combine(_root, _names[i]))!;
            if (opened[i].LoadAsset(_names[i]) != null) found++;
        }
        foreach (var b in opened) b.Unload(true);
        return found;
    }

    [Benchmark]
    public int LoaderUncached()
    {
        int found = 0;
        foreach (var name in _names)
            if (BundleLoadManager.LoadAsset(name) != null) found++;
        // Without this the next invocation would find the assets already loaded and measure the
        // cached case. Its cost counts in the result.
        BundleLoadManager.DropLoaded();
        return found;
    }

    [Benchmark]
    public int LoaderCached()
    {
        int found = 0;
        foreach (var name in _names)
            if (BundleLoadManager.LoadAsset(name) != null) found++;
        return found;
    }
}
