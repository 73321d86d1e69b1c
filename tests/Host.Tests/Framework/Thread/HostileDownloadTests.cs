/*
 * Runs file downloads on the worker thread against a local HTTP server that answers differently
 * for each path. A test adds a dispatcher and a thread manager, or lets the facade create the
 * managers, runs a frame to start the worker, queues a download and then pumps frames until the
 * expected notice has arrived. Results are judged by the notices received, the file on disk and
 * the growth of managed memory. The last test swaps in a clock that moves only when it is read, so
 * that progress reporting can be measured without real time.
 */
using Engine;
using Host.Tests.Framework;
using LuaFramework;
using Tests.Hostile;

namespace Host.Tests.Net;

/// <summary>Worker downloads against a server that misbehaves as the path says: one completion, bounded in size and
/// time, and the old file kept unless a whole 200 reply arrived.</summary>
public sealed class HostileDownloadTests : IDisposable
{
    private const string Old = "previous version";
    private readonly HostScope _scope = new();
    private readonly HostileHttpServer _server = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every case has its own scope and
    /// server and releases both here.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    /// <summary>A server mode, the file's text afterwards (null: the old one, the download failed), words of the error.</summary>
    public sealed record Row(string Path, string? Installed, string? Error)
    {
        /// <summary>
        /// Makes the server path the readable name of each case in the test output.
        /// </summary>
        public override string ToString() => Path;
    }

    /// <summary>
    /// The figures in the messages follow from the limits set in the test: 1 &lt;&lt; 20 is 1048576
    /// bytes, the stall limit is 1 s and the total limit 3 s. A row with neither text nor error
    /// words only requires that the download fails.
    /// </summary>
    public static TheoryData<Row> Rows => new()
    {
        new("/ok", HostileHttpServer.Hello, null),
        new("/endless", null, "sends more than the limit of 1048576 bytes"),
        new("/endless-length", null, "declares 8589934592 bytes, more than the limit of 1048576"),
        new("/huge-length", null, "declares 2147483648 bytes"),
        new("/lying-length", null, "the connection closed before the body ended"),
        new("/broken-chunk", null, "chunk"),
        new("/cut-chunk", null, null),
        new("/loop", null, "more than 10 redirects"),
        new("/to-ftp", null, "only http and https"),
        new("/to-file", null, "only http and https"),
        new("/to-other-port", HostileHttpServer.OtherHello, null),
        new("/204", null, "the reply is 204 No Content, not 200"),
        new("/206", null, "the reply is 206 Partial Content, not 200"),
        new("/304", null, "not 200"),
        new("/416", null, "not 200"),
        new("/503", null, "not 200"),
        new("/silence", null, "no data for 1 s"),
        new("/trickle", null, "it took longer than the limit of 3 s"),
    };

    [Theory, MemberData(nameof(Rows))]
    public void A_worker_download_completes_once_within_its_limits_and_installs_only_a_whole_200(Row row)
    {
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        manager.StallTimeout = TimeSpan.FromSeconds(1);
        // This also bounds the notices counted further down: 3 s at four a second plus 2 to spare
        // makes 14.
        manager.MaxDownloadDuration = TimeSpan.FromSeconds(3);
        manager.MaxDownloadBytes = 1 << 20;
        _scope.Engine.RunFrame(); // starts the worker
        var target = Path.Combine(Util.DataPath, "files", "x.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Puts an old file in place first, so that a failed download can be shown to leave it
        // untouched.
        File.WriteAllText(target, Old);

        var notices = new List<NotiData>();
        manager.AddEvent(new ThreadEvent("UpdateDownload", _server.Url(row.Path), target), notices.Add);
        // Runs frames until the completion notice has arrived and returns the peak memory growth
        // seen meanwhile.
        long peak = Pumping.Until(_scope.Engine, () => notices.Any(n => n.eventName == "UpdateDownload"));

        var done = Assert.Single(notices, n => n.eventName == "UpdateDownload");
        // The completion must also be the last notice: no progress may be reported after it.
        Assert.Same(done, notices[^1]);
        Assert.Equal(row.Installed ?? Old, File.ReadAllText(target));
        Assert.Equal(row.Installed == null, done.IsError);
        if (row.Error != null) Assert.Contains(row.Error, done.error);
        if (done.IsError) Assert.Contains(_server.Url(row.Path), done.error);
        // No partial file may be left behind, whether the download succeeded or failed.
        Assert.Empty(Directory.GetFiles(Util.DataPath, "*.part", SearchOption.AllDirectories));
        // Passes when the manager names this target or nothing at all; any other path fails.
        Assert.Equal("", manager.CurrentDownloadFile == target ? "" : manager.CurrentDownloadFile);
        // A few progress notices a second at most, however the bytes arrive.
        Assert.True(notices.Count <= 3 * 4 + 2, $"{notices.Count} notices");
        // Bodies that never end must not pile up in memory. The shift by 20 turns bytes into MiB
        // for the message.
        Assert.True(peak < Pumping.MemoryBound, $"managed memory grew by {peak >> 20} MiB");
    }

    [Fact]
    public void A_download_started_by_the_game_manager_lands_in_the_data_folder_with_nothing_set_by_hand()
    {
        _scope.WriteScript("Logic/Main.lua", "function Main() end");
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        GameFacade.Instance.StartUp();
        _scope.Engine.RunFrame(); // the managers start; the worker with them
        var game = LuaHelper.GetLuaGameManager()!;
        var file = Util.DataPath + "lua/Logic/Extra.lua";

        game.BeginDownload(_server.Url("/ok"), file);
        // Waits for success or for a logged download error, so a failure ends the wait early. The
        // error is asserted first, which puts its text into the test result.
        Pumping.Until(_scope.Engine, () => game.IsDownOK(file) || _scope.Messages(LogKind.Error).Any(m => m.StartsWith("UpdateDownload ")));

        Assert.DoesNotContain(_scope.Messages(LogKind.Error), m => m.StartsWith("UpdateDownload "));
        Assert.True(game.IsDownOK(file));
        Assert.Equal(HostileHttpServer.Hello, File.ReadAllText(file));
    }

    [Fact]
    public void A_long_transfer_reports_progress_a_few_times_a_second_not_once_per_read()
    {
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        var clock = new SteppingClock();
        // Set before the frame that starts the worker, so the download is timed by this clock from
        // the beginning.
        manager.Clock = clock;
        _scope.Engine.RunFrame();
        var target = Path.Combine(Util.DataPath, "big.bin");
        var notices = new List<NotiData>();
        // 8 GiB announced and sent without end; the limit stops it after 256 MiB, each read advancing the clock 1 ms.
        manager.MaxDownloadBytes = 1L << 40;
        // The byte limit of 1L << 40 is 1 TiB, above the 8 GiB announced, so the size does not
        // refuse the reply. On the stepping clock 30 s are 30,000 reads, while twenty notices at
        // 250 ms need about 5,000.
        manager.MaxDownloadDuration = TimeSpan.FromSeconds(30);
        manager.AddEvent(new ThreadEvent("UpdateDownload", _server.Url("/endless-length"), target), notices.Add);
        Pumping.Until(_scope.Engine, () => notices.Count(n => n.eventName == "UpdateProgress") >= 20);
        // Twenty notices are enough, so the manager is destroyed without waiting for the transfer
        // to complete.
        SceneObject.DestroyImmediate(manager.SceneObject);
        // Twenty notices took at least 19 intervals of 250 ms on the download's own clock: 4,750 reads or more.
        Assert.True(clock.Reads >= 19 * 250, $"{clock.Reads} reads for 20 notices");
    }

    /// <summary>A clock that moves 1 ms each time it is read.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private long _ticks;
        /// <summary>
        /// Each read adds one millisecond, so the elapsed milliseconds equal the number of reads:
        /// three reads give 3. Interlocked is needed because the worker advances the field while
        /// the test thread reads it.
        /// </summary>
        public long Reads => Interlocked.Read(ref _ticks) / TimeSpan.TicksPerMillisecond;
        /// <summary>
        /// Must match the unit GetTimestamp returns; otherwise elapsed times computed from two
        /// timestamps would not come out as 1 ms per read.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Add(ref _ticks, TimeSpan.TicksPerMillisecond);
    }
}
