using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using Engine;

namespace Benchmarks.Content;

/// <summary>
/// A batch fetched, verified and installed by the pipeline's scheduler from the local content server, the engine
/// running 60 frames a second, against a plain HttpClient copy of the same files at the same concurrency.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DownloadBatchBenchmarks
{
    private const int Concurrency = 32;
    private string _dir = "";
    private ContentServerHost? _server;
    private EngineLoop? _engine;
    private BundleManager? _driver;
    private ProbeComplete? _complete;
    private readonly List<JsonObject> _entries = new();

    /// <summary>"64x1MiB" or "4x32MiB".</summary>
    [Params("64x1MiB", "4x32MiB")]
    public string Batch = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = Batch == "64x1MiB" ? (64, 1 << 20) : (4, 32 << 20);
        _dir = Path.Combine(Path.GetTempPath(), "gh-bench-dl-" + Guid.NewGuid().ToString("N"));
        string version = Path.Combine(_dir, "server", "Android", "1");
        Directory.CreateDirectory(version);
        var random = new Random(24);
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(version, "b" + i), bytes);
            _entries.Add(new JsonObject { ["bundleName"] = "b" + i, ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(bytes)), ["bundleSize"] = size, ["bundleForm"] = 1 });
        }
        _server = ContentServerHost.StartAsync(Path.Combine(_dir, "server")).GetAwaiter().GetResult();
        _engine = new EngineLoop(new EngineOptions { DataPath = Path.Combine(_dir, "data"), StreamingAssetsPath = _dir, Clock = new SystemClock() });
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        _driver = new SceneObject("BundleManager").AddComponent<BundleManager>();
        _engine.RunFrame();
        _complete = _driver.SceneObject.AddComponent<ProbeComplete>();
        _driver.SetStep(BundleState.BundlesComplete, _complete);
        _driver.DownloadSize = Concurrency;
        BundleUtils.CdnBaseOverride = _server.Url + "/downloadFile/Tessmoor_EN";
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, true);
    }

    [IterationSetup]
    public void Clean()
    {
        string root = Path.Combine(_dir, "data", "Android");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        string copy = Path.Combine(_dir, "copy");
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        Directory.CreateDirectory(copy);
    }

    [Benchmark(Baseline = true)]
    public async Task HttpClientCopy()
    {
        using var http = new HttpClient();
        using var gate = new SemaphoreSlim(Concurrency);
        await Task.WhenAll(_entries.Select(async e =>
        {
            await gate.WaitAsync();
            try
            {
                string name = (string)e["bundleName"]!;
                await using var body = await http.GetStreamAsync(_server!.Url + "/downloadFile/Tessmoor_EN/Android/1/" + name);
                await using var file = File.Create(Path.Combine(_dir, "copy", name));
                await body.CopyToAsync(file);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    [Benchmark]
    public int Scheduler()
    {
        var controller = _driver!.DownLoadController!;
        controller.ClearProgressInfo();
        foreach (var e in _entries) controller.AddDownLoadFile((JsonObject)e.DeepClone(), "1");
        int before = _complete!.Runs;
        _driver.ChangeState(BundleState.DownloadBundleFiles);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var next = DateTime.UtcNow;
        while (_complete.Runs == before)
        {
            _engine!.RunFrame();
            next += frame;
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return _entries.Count;
    }

    /// <summary>Stands in for BundlesComplete: counts the batches that reached it.</summary>
    public sealed class ProbeComplete : BundleBehaviorsBase
    {
        public int Runs;

        public override void BundleBehaviorsRun() => Runs++;
    }
}
