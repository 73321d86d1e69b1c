/*
 * Measures whole download batches, from request to files on disk. Setup writes random files into a
 * server tree, records each name, MD5 and size in _entries, starts three servers over that tree
 * and builds an engine with a BundleManager. The copy benchmarks fetch the entries with
 * HttpClient, while the scheduler benchmarks queue them on the download controller and run frames
 * until ProbeComplete counts the batch. Clean empties both destinations before each iteration, and
 * Cleanup prints a summary of the frame times and configuration writes that Schedule gathered in
 * _runs.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using ContentServer;
using Engine;

namespace Benchmarks.Content;

/// <summary>
/// A batch fetched, verified and installed by the pipeline's scheduler, the engine running 60 frames a second, beside
/// the floors it is measured against: the same files from the local content server and from Debian's nginx, copied
/// plainly with HttpClient ("Fetch", baseline nginx) and copied with an MD5 and an fsync per file ("Verified", baseline
/// nginx: what a verified, durable download cannot beat). All at the scheduler's concurrency.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloadBatchBenchmarks
{
    /// <summary>
    /// Used for the gate in Copy and for the driver's DownloadSize, so both sides are compared at
    /// the same setting.
    /// </summary>
    private const int Concurrency = 32;
    private const string Product = "/downloadFile/Tessmoor_EN";
    private string _dir = "";
    private ContentServerHost? _server;
    private NginxServer? _nginx;
    private ContentServerProcess? _serverProcess;
    private EngineLoop? _engine;
    private BundleManager? _driver;
    private ProbeComplete? _complete;
    private readonly List<JsonObject> _entries = new();

    // Per scheduler run: the longest frame and the configuration bytes written (journal and "BundleConfig.txt").
    private readonly List<(double LongestMs, long ConfigBytes, long FinalBytes)> _runs = new();

    /// <summary>Files x size: four big bundles, a typical batch, and the small files of a large live update at two scales.</summary>
    [Params("4x32MiB", "64x1MiB", "500x1-16KiB", "5000x1-16KiB")]
    public string Batch = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "gh-bench-dl-" + Guid.NewGuid().ToString("N"));
        string version = Path.Combine(_dir, "server", "Android", "1");
        Directory.CreateDirectory(version);
        // The fixed seed gives the same file sizes and contents on every run of a batch, so
        // results stay comparable.
        var random = new Random(24);
        // A size of 0 means that each file draws its own size below: "64x1MiB" gives 64 files of
        // 1,048,576 bytes, "500x1-16KiB" gives 500 files of mixed sizes.
        var (count, size) = Batch switch
        {
            "4x32MiB" => (4, 32 << 20),
            "64x1MiB" => (64, 1 << 20),
            "500x1-16KiB" => (500, 0),
            "5000x1-16KiB" => (5000, 0),
            _ => throw new ArgumentException("unknown batch " + Batch),
        };
        for (int i = 0; i < count; i++)
        {
            // The upper bound of Next is exclusive, so the + 1 lets a file reach the full 16 KiB;
            // sizes run from 1,024 to 16,384 bytes.
            var bytes = new byte[size > 0 ? size : random.Next(1 << 10, (16 << 10) + 1)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(version, "b" + i), bytes);
            // The MD5 is kept as lower-case hex because Copy compares it as a case-sensitive
            // string.
            _entries.Add(new JsonObject { ["bundleName"] = "b" + i, ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(bytes)), ["bundleSize"] = bytes.Length, ["bundleForm"] = 1 });
        }
        _server = ContentServerHost.StartAsync(Path.Combine(_dir, "server")).GetAwaiter().GetResult();
        _nginx = NginxServer.Start(Path.Combine(_dir, "server"));
        _serverProcess = ContentServerProcess.Start(Path.Combine(_dir, "server"));
        _engine = new EngineLoop(new EngineOptions { DataPath = Path.Combine(_dir, "data"), StreamingAssetsPath = _dir, Clock = new SystemClock() });
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
        _driver = new SceneObject("BundleManager").AddComponent<BundleManager>();
        _engine.RunFrame();
        _complete = _driver.SceneObject.AddComponent<ProbeComplete>();
        // Takes the place of the step for a finished batch, so reaching that state only raises a
        // counter, which Schedule waits on.
        _driver.SetStep(BundleState.BundlesComplete, _complete);
        _driver.DownloadSize = Concurrency;
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_runs.Count > 0)
        {
            // Both lists are sorted so that index Count / 2 is the median, the upper of the two
            // middle values for an even count: of 12 runs, index 6, the seventh. Warm-up runs are
            // in the lists too, since Schedule records every call.
            var longest = _runs.Select(r => r.LongestMs).Order().ToList();
            var bytes = _runs.Select(r => r.ConfigBytes).Order().ToList();
            Console.WriteLine($"// [frames] {Batch}: {_runs.Count} scheduler runs; longest frame median {longest[longest.Count / 2]:0.0} ms, max {longest[^1]:0.0} ms; " +
                              $"configuration bytes written median {bytes[bytes.Count / 2]}, final configuration {_runs[^1].FinalBytes} bytes ({(double)bytes[bytes.Count / 2] / _runs[^1].FinalBytes:0.00}x)");
        }
        _engine?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nginx?.Dispose();
        _serverProcess?.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// An iteration set-up makes BenchmarkDotNet run the benchmark once per iteration by default,
    /// so every measured batch starts with no installed or copied files. The deletions stay outside
    /// the measured time.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        string root = Path.Combine(_dir, "data", "Android");
        if (Directory.Exists(root)) Directory.Delete(root, true);
        string copy = Path.Combine(_dir, "copy");
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        Directory.CreateDirectory(copy);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Fetch")]
    public Task NginxCopy() => Copy(_nginx!.Url, verified: false);

    /// <summary>The plain copy from the content server.</summary>
    [Benchmark, BenchmarkCategory("Fetch")]
    public Task HttpClientCopy() => Copy(_server!.Url, verified: false);

    [Benchmark, BenchmarkCategory("Fetch")]
    public Task ServerProcessCopy() => Copy(_serverProcess!.Url, verified: false);

    [Benchmark(Baseline = true), BenchmarkCategory("Verified")]
    public Task NginxVerifiedCopy() => Copy(_nginx!.Url, verified: true);

    /// <summary>The scheduler from the content server.</summary>
    [Benchmark, BenchmarkCategory("Verified")]
    public int Scheduler() => Schedule(_server!.Url);

    [Benchmark, BenchmarkCategory("Verified")]
    public int SchedulerNginx() => Schedule(_nginx!.Url);

    /// <summary>
    /// Starts a task for every entry at once and lets the gate admit 32 of them at a time. The
    /// first failure, such as a differing MD5, surfaces from WhenAll after all the tasks have
    /// ended.
    /// </summary>
    private async Task Copy(string server, bool verified)
    {
        using var http = new HttpClient();
        using var gate = new SemaphoreSlim(Concurrency);
        await Task.WhenAll(_entries.Select(async e =>
        {
            // Waits before the try, so the release in the finally block always pairs with a slot
            // that was really taken.
            await gate.WaitAsync();
            try
            {
                string name = (string)e["bundleName"]!;
                await using var body = await http.GetStreamAsync(server + Product + "/Android/1/" + name);
                await using var file = File.Create(Path.Combine(_dir, "copy", name));
                if (!verified)
                {
                    await body.CopyToAsync(file);
                    return;
                }
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                var buffer = ArrayPool<byte>.Shared.Rent(81920);
                try
                {
                    // The rented array may be longer than asked for and a read may fill only part
                    // of it, so just the first read bytes are hashed and written. A read of 0
                    // marks the end of the body.
                    for (int read; (read = await body.ReadAsync(buffer)) > 0;)
                    {
                        md5.AppendData(buffer, 0, read);
                        await file.WriteAsync(buffer.AsMemory(0, read));
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                // Asks the system to push the file's data to the disk, not merely to its cache;
                // this is the per-file cost that sets the verified copy apart, along with the
                // hash.
                file.Flush(flushToDisk: true);
                if (Convert.ToHexStringLower(md5.GetHashAndReset()) != (string)e["bundleMd5"]!) throw new InvalidDataException(name + ": MD5 differs");
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    /// <summary>
    /// Queues the batch, switches the driver to the download state and then acts as the engine's
    /// main loop until the probe's count moves. The count is compared with its earlier value, so it
    /// needs no reset between runs.
    /// </summary>
    private int Schedule(string server)
    {
        BundleUtils.CdnBaseOverride = server + Product;
        var controller = _driver!.DownLoadController!;
        controller.ClearProgressInfo();
        // The controller gets its own copy, so nothing it does to the object can reach _entries,
        // which later runs use again. The "1" is also the name of the version folder in the server
        // tree.
        foreach (var e in _entries) controller.AddDownLoadFile((JsonObject)e.DeepClone(), "1");
        int before = _complete!.Runs;
        // Both counters are running totals, so the sum at the start is taken off at the end: 1,000
        // before and 1,600 after records 600 for this run.
        long written = BundleManager.ConfigBytesWritten + BundleJournal.BytesWritten;
        double longest = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _driver.ChangeState(BundleState.DownloadBundleFiles);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var next = DateTime.UtcNow;
        while (_complete.Runs == before)
        {
            var start = clock.Elapsed;
            _engine!.RunFrame();
            // Times RunFrame alone; the sleep that fills up the frame is left out.
            longest = Math.Max(longest, (clock.Elapsed - start).TotalMilliseconds);
            // Deadlines advance by a fixed 16.7 ms instead of restarting from now. After a 40 ms
            // frame the deadline is still at 16.7 ms, so the next frames run without sleep until
            // they catch up with it.
            next += frame;
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        string config = Path.Combine(_dir, "data", "Android", "BundleConfig.txt");
        // A missing configuration file is recorded with a length of 0.
        _runs.Add((longest, BundleManager.ConfigBytesWritten + BundleJournal.BytesWritten - written, File.Exists(config) ? new FileInfo(config).Length : 0));
        return _entries.Count;
    }

    /// <summary>Stands in for BundlesComplete: counts the batches that reached it.</summary>
    public sealed class ProbeComplete : BundleBehaviorsBase
    {
        public int Runs;

        public override void BundleBehaviorsRun() => Runs++;
    }
}
