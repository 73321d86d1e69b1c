/*
 * Times finding a full bundle path from a short name. Setup writes a manifest bundle of 1,000
 * paths, has ResourceManager load it while engine frames run, and keeps the same paths in
 * _manifest for the baseline. Both timed methods look for the panel whose path was written last,
 * so the baseline walks the whole list.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using LuaFramework;

namespace Benchmarks.Framework;

/// <summary>
/// Resolving a short bundle name against a 1,000-entry manifest (the last entry matches): the resource manager's
/// walk against the same walk cutting each entry's file name out as a new string.
/// </summary>
[MemoryDiagnoser]
public class ResourceNameBenchmarks
{
    private const int Count = 1000;
    private string _dir = "";
    private EngineLoop? _engine;
    private ResourceManager? _resources;
    private string[] _manifest = [];

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gh-bench-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _manifest = new string[Count];
        for (int i = 0; i < Count; i++) _manifest[i] = $"ui/panels/panel{i:0000}{AppConst.ExtName}";
        var json = BundleManifest.Write(_manifest.Select(n => (n, "0", (IReadOnlyList<string>)[], (IReadOnlyList<string>)[])));
        new BundleWriter(ResourceManager.ManifestBundleName)
            .AddAsset(ResourceManager.ManifestAssetName, AssetKind.BundleManifest, "manifest.json", json)
            .WriteToFile(Path.Combine(_dir, ResourceManager.ManifestBundleName));

        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = _dir, StreamingAssetsPath = _dir });
        _resources = new SceneObject("LuaFramework").AddComponent<ResourceManager>();
        // Set by the callback once initialisation is done; frames must run for that to happen, so
        // the loop below pumps them for up to 30 seconds, and a timeout ends in an exception.
        bool ready = false;
        _resources.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        var guard = DateTime.UtcNow.AddSeconds(30);
        while (!ready && DateTime.UtcNow < guard) { _engine.RunFrame(); Thread.Yield(); }
        if (!ready) throw new InvalidOperationException("the manifest did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public string? SubstringWalk()
    {
        // The short name is brought to the form of the stored file names: lower case plus the
        // extension.
        var name = "Panel0999".ToLowerInvariant() + AppConst.ExtName;
        // In "ui/panels/panel0999" the last slash is at index 9, so the cut starts at 10. An entry
        // without a slash gives -1 + 1 = 0 and is compared whole. Each step allocates a string.
        foreach (var entry in _manifest)
            if (entry.Substring(entry.LastIndexOf('/') + 1) == name) return entry;
        return null;
    }

    [Benchmark]
    public string? GetRealAssetPath() => _resources!.GetRealAssetPath("Panel0999");
}
