using Engine;
using Host.Tests.Framework;
using LuaFramework;

namespace Host.Tests.Net;

public class ThreadManagerTests
{
    private static readonly byte[] FileA = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
    private static readonly byte[] FileB = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();

    private static HttpReply Route(HttpRecord r) => r.Target switch
    {
        "/a.bin" => HttpReply.Of(200, FileA),
        "/b.bin" => HttpReply.Of(200, FileB),
        "/cut.bin" => HttpReply.Cut(100_000, FileA[..30_000]),
        "/stall.bin" => HttpReply.Stall,
        _ => HttpReply.Of(404, "missing"),
    };

    private sealed class Fixture : IDisposable
    {
        public readonly HostScope Scope = new();
        public readonly LoopbackHttpServer Server = new(Route);
        public readonly ThreadManager Manager;
        public readonly string Folder;

        public Fixture()
        {
            new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
            Folder = Path.Combine(Scope.DataDir, "files");
            Manager = new SceneObject("Threads").AddComponent<ThreadManager>();
            Manager.DataFolder = Folder;
            Manager.StallTimeout = TimeSpan.FromMilliseconds(300);
            Scope.Engine.RunFrame(); // starts the worker
        }

        public (List<NotiData> Notices, Action<NotiData> Callback) Listener()
        {
            var list = new List<NotiData>();
            return (list, n =>
            {
                Assert.True(Scope.Engine.IsMainThread);
                list.Add(n);
            });
        }

        public void Download(string path, string file, Action<NotiData> callback) =>
            Manager.AddEvent(new ThreadEvent("UpdateDownload", Server.Url(path), Path.Combine(Folder, file)), callback);

        /// <summary>Runs frames until every listed notice list holds a completion.</summary>
        public void RunUntilDone(params List<NotiData>[] lists)
        {
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (!lists.All(l => l.Any(n => n.eventName == "UpdateDownload")))
            {
                Assert.True(guard.Elapsed < EventSink.Guard, "no completion arrived");
                Scope.Engine.RunFrame();
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            Server.Dispose();
            Scope.Dispose();
        }
    }

    private static void AssertCompletedOnce(List<NotiData> notices, string? file, bool failed)
    {
        var done = notices.Where(n => n.eventName == "UpdateDownload").ToList();
        Assert.Single(done);
        Assert.Same(done[0], notices[^1]); // progress comes first, completion last
        Assert.Equal(file, done[0].param);
        Assert.Equal(failed, done[0].IsError);
        Assert.All(notices.Where(n => n.eventName != "UpdateDownload"), n =>
        {
            Assert.Equal("UpdateProgress", n.eventName);
            Assert.Matches(@"^\d+\.\d\d kb/s$", (string)n.param!);
        });
    }

    private sealed class Observer : IMessageView
    {
        public readonly List<(string Name, object? Body)> Seen = new();

        public void OnMessage(IFacadeMessage message) => Seen.Add((message.Name, message.Body));
    }

    [Fact]
    public void Two_downloads_at_once_report_to_their_own_callbacks()
    {
        using var f = new Fixture();
        var view = new Observer();
        CommandController.Instance.RegisterViewCommands(view, ["UpdateDownload", "UpdateProgress"]);
        var (a, onA) = f.Listener();
        var (b, onB) = f.Listener();
        f.Download("/a.bin", "a.bin", onA);
        f.Download("/b.bin", "sub/b.bin", onB);
        f.RunUntilDone(a, b);
        AssertCompletedOnce(a, Path.Combine(f.Folder, "a.bin"), failed: false);
        AssertCompletedOnce(b, Path.Combine(f.Folder, "sub/b.bin"), failed: false);
        Assert.Contains(a, n => n.eventName == "UpdateProgress");
        Assert.Equal(FileA, File.ReadAllBytes(Path.Combine(f.Folder, "a.bin")));
        Assert.Equal(FileB, File.ReadAllBytes(Path.Combine(f.Folder, "sub/b.bin")));
        Assert.Empty(Directory.GetFiles(f.Folder, "*.part", SearchOption.AllDirectories));
        // Views registered for the names see the same notices as facade messages.
        Assert.Equal(a.Count + b.Count, view.Seen.Count);
        Assert.Equal(2, view.Seen.Count(m => m.Name == "UpdateDownload"));
        CommandController.Instance.RemoveViewCommands(view, ["UpdateDownload", "UpdateProgress"]);
    }

    [Theory]
    [InlineData("404", "/missing.bin", "x.bin")]
    [InlineData("cut body", "/cut.bin", "x.bin")]
    [InlineData("outside the data folder", "/a.bin", "../escape.bin")]
    [InlineData("server stops answering", "/stall.bin", "x.bin")]
    public void A_failed_download_sends_its_error_and_leaves_the_old_file_in_place(string name, string path, string file)
    {
        using var f = new Fixture();
        Directory.CreateDirectory(f.Folder);
        var target = Path.GetFullPath(Path.Combine(f.Folder, file));
        File.WriteAllText(target, "previous version");
        var (n, on) = f.Listener();
        f.Download(path, file, on);
        f.RunUntilDone(n);
        AssertCompletedOnce(n, Path.Combine(f.Folder, file), failed: true);
        Assert.True(File.ReadAllText(target) == "previous version", name);
        Assert.Empty(Directory.GetFiles(f.Scope.DataDir, "*.part", SearchOption.AllDirectories));
        Assert.Contains(f.Scope.Messages(LogKind.Error), m => m.StartsWith("UpdateDownload "));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.bin")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_and_https_urls_are_downloaded(string url)
    {
        using var f = new Fixture();
        var (n, on) = f.Listener();
        f.Manager.AddEvent(new ThreadEvent("UpdateDownload", url, Path.Combine(f.Folder, "x")), on);
        f.RunUntilDone(n);
        Assert.True(n.Single().IsError);
        Assert.Contains("only http and https", n.Single().error);
        Assert.False(Directory.Exists(f.Folder));
    }

    [Fact]
    public void Events_run_in_queue_order_and_odd_ones_do_not_stop_the_worker()
    {
        using var f = new Fixture();
        var (n, on) = f.Listener();
        f.Manager.AddEvent(new ThreadEvent("SomethingElse", 1, 2), on);
        f.Manager.AddEvent(new ThreadEvent("UpdateDownload", "http://127.0.0.1/only-one"), on); // too few parameters
        f.Manager.AddEvent(new ThreadEvent("UpdateExtract", "p1", "p2"), on);
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (n.Count < 2)
        {
            Assert.True(guard.Elapsed < EventSink.Guard);
            f.Scope.Engine.RunFrame();
            Thread.Yield();
        }
        f.Scope.Engine.RunFrames(3);
        Assert.Equal(2, n.Count);
        Assert.True(n[0].IsError); // the download that could not start
        Assert.Null(n[0].param);
        Assert.Equal(("UpdateDownload", null, false), (n[1].eventName, n[1].param, n[1].IsError)); // the extract step
        Assert.Contains("Thread evParams: >>2", f.Scope.Messages(LogKind.Warning));
    }

    [Fact]
    public void Destroying_the_manager_stops_the_worker()
    {
        using var f = new Fixture();
        var worker = f.Manager.WorkerThread!;
        Assert.True(worker.IsAlive);
        SceneObject.DestroyImmediate(f.Manager.SceneObject);
        Assert.True(worker.Join(EventSink.Guard));
        var (n, on) = f.Listener();
        f.Manager.AddEvent(new ThreadEvent("UpdateExtract"), on);
        f.Scope.Engine.RunFrames(3);
        Assert.Empty(n);
    }

    [Theory]
    [InlineData(2048, 2.0, "1.00 kb/s")]
    [InlineData(1536, 1.0, "1.50 kb/s")]
    [InlineData(1000, 0.0, "0.00 kb/s")]
    [InlineData(0, 0.0, "0.00 kb/s")]
    [InlineData(10 * 1024 * 1024, 4.0, "2560.00 kb/s")]
    public void Speed_is_kilobytes_per_second_with_two_decimals(long bytes, double seconds, string text)
    {
        Assert.Equal(text, ThreadManager.FormatSpeed(bytes, seconds));
    }

    [Fact]
    public void A_notice_raised_with_no_way_to_the_main_thread_waits_and_goes_out_with_the_next_one()
    {
        using var scope = new HostScope();
        var manager = new SceneObject("Threads").AddComponent<ThreadManager>();
        var seen = new List<string?>();
        Action<NotiData> callback = n => seen.Add(n.param as string);
        manager.MainEngine = null; // neither a dispatcher nor an engine queue
        manager.Notify(new NotiData("UpdateProgress", "early"), callback);
        scope.Engine.RunFrames(2);
        Assert.Empty(seen);

        manager.MainEngine = scope.Engine;
        manager.Notify(new NotiData("UpdateProgress", "later"), callback);
        scope.Engine.RunFrames(2);
        Assert.Equal(["early", "later"], seen);
    }
}
