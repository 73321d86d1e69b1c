/*
 * Checks where the game clock takes its time from, and what it shows when the time service fails.
 * Scope pins the device time to Device and points the static TimeZoneEndpoint at a loopback
 * server, whose replies come from Routes or from a switchable lambda. TimeManager.Init and
 * GetServerTime have their result when they return, so those tests assert at once; the request
 * methods deliver through engine frames, which PumpUntil runs. Other tests drive TimeManager.Step
 * by hand to reach second, minute and five-minute boundaries without waiting. The settings are
 * static, so a test makes its scope before it adds a manager.
 */
using System.Numerics;
using Engine;
using Host.Tests.Framework;
using Host.Tests.Net;
using Qz;

namespace Host.Tests.Clocks;

public class ServerTimeTests
{
    /// <summary>
    /// Device and Served lie years apart, so a result shows at once whether it came from the pinned
    /// device clock or from the service.
    /// </summary>
    private static readonly DateTime Device = new(2026, 3, 15, 5, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Served = new(2030, 6, 1, 12, 30, 15, DateTimeKind.Utc);

    /// <summary>A host scope whose "now" is pinned and whose time service is <paramref name="server"/> (null: none).</summary>
    private static HostScope Scope(LoopbackHttpServer? server, string? unreachable = null)
    {
        var scope = new HostScope(frameworkObject: false);
        TimeUtils.UtcNow = () => Device;
        // Short, so that the stall case gives up after 300 ms instead of holding up the run.
        ServerTimeUtils.timeoutMs = 300;
        // With neither a server nor an unreachable address, ServiceBase is not assigned here; that
        // is the "no time service configured" case.
        if (server != null) TimeZoneEndpoint.ServiceBase = server.Url("");
        else if (unreachable != null) TimeZoneEndpoint.ServiceBase = unreachable;
        return scope;
    }

    /// <summary>
    /// Any target but /timezone gets a 404, so a wrongly built address shows up as a failed fetch
    /// and not as a good time.
    /// </summary>
    private static HttpReply Good(HttpRecord r) => r.Target == "/timezone" ? HttpReply.Of(200, "2030-06-01T12:30:15Z", ("Content-Type", "text/plain; charset=utf-8")) : HttpReply.Of(404, "");

    /// <summary>What the service answers (a key of <see cref="Routes"/>; none: no server runs).</summary>
    public sealed record Reply(string Name, string? Route, bool Reachable, DateTime Expected, bool FromServer);

    /// <summary>
    /// Two entries isolate one cause each. "offset" names the same instant as Served, as 20:30:15
    /// at +08:00 is 12:30:15 UTC. "500" carries a readable time, so the status alone must make the
    /// client refuse it.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpRecord, HttpReply>> Routes = new()
    {
        ["good"] = Good,
        ["offset"] = _ => HttpReply.Of(200, "2030-06-01 20:30:15 +08:00"),
        ["html"] = _ => HttpReply.Of(200, "<html><body>Bad gateway</body></html>"),
        ["500"] = _ => HttpReply.Of(500, "2030-06-01T12:30:15Z"),
        ["stall"] = _ => HttpReply.Stall,
    };

    /// <summary>
    /// Reachable matters where Route is null: false points the client at an address that does not
    /// answer, true leaves it without a configured service. Failures expect exactly Device, which
    /// works because the device clock is pinned.
    /// </summary>
    public static TheoryData<Reply> Replies => new()
    {
        new("a good time", "good", true, Served, true),
        new("a local time with an offset becomes UTC", "offset", true, Served, true),
        new("an HTML page", "html", true, Device, false),
        new("a 500 with a time in it", "500", true, Device, false),
        new("a stall past the time-out", "stall", true, Device, false),
        new("no server at all", null, false, Device, false),
        new("no time service configured", null, true, Device, false),
    };

    [Theory, MemberData(nameof(Replies))]
    public void Init_takes_the_service_time_or_the_device_UTC_time(Reply c)
    {
        // A using declaration accepts null and then disposes nothing. The scope is declared later
        // and so is disposed first, while the server is still running.
        using var server = c.Route == null ? null : new LoopbackHttpServer(Routes[c.Route]);
        using var scope = Scope(server, c.Reachable ? null : LoopbackHttpServer.UnreachableUrl(""));
        ServerTimeUtils.isFromServer = true; // an earlier success must not leak into a failure
        var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
        manager.Init();
        Assert.Equal(c.Expected, manager.currentDateTime);
        Assert.Equal(c.FromServer, manager.IsFromServer);
        // The manager's own flag and the static one are compared separately, since code may read
        // either.
        Assert.Equal(c.FromServer, ServerTimeUtils.isFromServer);
        if (server != null) Assert.All(server.Received, r => Assert.Equal(("GET", "/timezone"), (r.Method, r.Target)));
    }

    /// <summary>
    /// The sequence good, bad, good shows that a failure clears the flag and that a later success
    /// sets it again.
    /// </summary>
    [Fact]
    public void The_flag_follows_each_blocking_fetch()
    {
        bool up = true;
        // The lambda captures the variable up and not its value, so changing it in the loop
        // switches the next reply without restarting the server.
        using var server = new LoopbackHttpServer(r => up ? Good(r) : HttpReply.Of(503, "down"));
        using var scope = Scope(server);
        var flags = new List<bool>();
        foreach (var state in new[] { true, false, true })
        {
            up = state;
            ServerTimeUtils.GetServerTime();
            flags.Add(ServerTimeUtils.isFromServer);
        }
        Assert.Equal([true, false, true], flags);
    }

    /// <summary>
    /// Refused are a foreign scheme, plain http to a host that is not loopback, text that is no
    /// URL, and an https address with a query. Assert.Throws wants exactly ArgumentException, so a
    /// derived type would fail here.
    /// </summary>
    [Theory]
    [InlineData("ftp://time.example/")]
    [InlineData("http://time.example")]
    [InlineData("not a url")]
    [InlineData("https://time.example/?q=1")]
    public void The_service_base_must_be_https_or_loopback_http(string url) =>
        Assert.Throws<ArgumentException>(() => TimeZoneEndpoint.ServiceBase = url);

    [Fact]
    public void The_service_url_is_the_base_and_the_timezone_path()
    {
        // One base ends in a slash and the other does not, yet both give a single slash before
        // timezone. The path part /api is kept, and the IPv6 loopback address may use plain http.
        TimeZoneEndpoint.ServiceBase = "https://time.example/api/";
        Assert.Equal("https://time.example/api/timezone", TimeZoneEndpoint.GetUrl());
        TimeZoneEndpoint.ServiceBase = "http://[::1]:8080";
        Assert.Equal("http://[::1]:8080/timezone", TimeZoneEndpoint.GetUrl());
        // After the reset GetUrl answers null, the sign that no service is set. It also keeps this
        // test's address from staying in the static field.
        TimeZoneEndpoint.ResetForTests();
        Assert.Null(TimeZoneEndpoint.GetUrl());
    }

    // Runs frames until the condition holds; the guard only stops a hung test.
    private static void PumpUntil(HostScope scope, Func<bool> done)
    {
        // The guard reads the real DateTime.UtcNow; TimeUtils.UtcNow is pinned and would never
        // reach the limit.
        var guard = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < guard)
        {
            scope.Engine.RunFrame();
            // Gives the reply, which arrives on other threads, time to come in between frames.
            Thread.Sleep(1);
        }
        // The condition is evaluated once more here, so it must be free of side effects. Running
        // into the time limit ends as a failed assertion.
        Assert.True(done());
    }

    [Fact]
    public void The_clock_resynchronises_after_five_minutes_of_frames_and_a_failure_keeps_it_running()
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null); // as on the engine's main thread
        try
        {
            // The service starts out failing, so Init leaves the clock on device time and the flag
            // false.
            bool up = false;
            using var server = new LoopbackHttpServer(r => up ? Good(r) : HttpReply.Of(500, ""));
            using var scope = Scope(server);
            var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
            manager.Init();
            Assert.False(manager.IsFromServer);
            var start = manager.currentDateTime;

            // After 299 s the server has still seen just the one request, made by Init.
            for (int i = 0; i < 299; i++) manager.Step(1f);
            Assert.Single(server.Received);
            manager.Step(1f); // 300 s: a request, which fails
            // Both conditions are needed: the second request is counted when it reaches the
            // server, which is before its failure has been handled on this side.
            PumpUntil(scope, () => server.Received.Count == 2 && ServerTimeUtils.PendingCount == 0);
            Assert.False(manager.IsFromServer);
            // The failed reply neither stops the clock nor sets it back to Device: it stands at
            // the start plus the 300 seconds stepped.
            Assert.Equal(start.AddSeconds(300), manager.currentDateTime);

            up = true;
            // Asks directly, which spares the test another 300 steps.
            manager.GetServerTimeLocalAsync();
            PumpUntil(scope, () => manager.IsFromServer);
            Assert.Equal(Served, manager.currentDateTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    [Fact]
    public void A_stall_of_two_and_a_half_seconds_is_one_step_and_time_scale_0_still_runs_the_clock()
    {
        using var scope = Scope(null);
        var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
        var seconds = new List<DateTime>();
        manager.OnSecondsChanage += seconds.Add;
        // Sets the time by hand and skips Init, so no fetch takes part in this test.
        manager.currentDateTime = Served;
        manager.Step(2.5f);
        // 2.5 s in one step give one report carrying the whole 2.5 s, not a report for each second
        // passed.
        Assert.Equal([Served.AddSeconds(2.5)], seconds);

        Engine.Time.TimeScale = 0;
        scope.Engine.RunFrames(150); // two and a half seconds of unscaled frames
        // One report came from the stall and two from the 2.5 s of frames, which count although
        // the time scale is 0.
        Assert.Equal(3, seconds.Count);
        // The stall's 2.5 s and two further reports of about a second each come to about 4.5 s,
        // which is above 4.
        Assert.True(manager.currentDateTime > Served.AddSeconds(4));
    }

    [Fact]
    public void Minutes_are_reported_every_sixty_seconds()
    {
        using var scope = Scope(null);
        var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
        int minutes = 0;
        manager.OnMinutesChanage += _ => minutes++;
        // 119 steps of one second pass the 60 s mark once; the next step makes 120 s and brings
        // the second report.
        for (int i = 0; i < 119; i++) manager.Step(1f);
        Assert.Equal(1, minutes);
        manager.Step(1f);
        Assert.Equal(2, minutes);
    }

    [Fact]
    public void Two_requests_before_the_reply_give_one_callback()
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            using var server = new LoopbackHttpServer(Good);
            using var scope = Scope(server);
            var calls = new List<(DateTime, bool)>();
            // Kept in a variable so that both requests pass the same delegate; two separate
            // lambdas would be two different callbacks.
            Action<DateTime, bool> callback = (t, ok) => calls.Add((t, ok));
            ServerTimeUtils.RequestServerTime(callback);
            ServerTimeUtils.RequestServerTime(callback);
            // The count is of waiting callbacks, not of requests: it is 1 here, while the server
            // goes on to receive 2 requests.
            Assert.Equal(1, ServerTimeUtils.PendingCount);
            PumpUntil(scope, () => server.Received.Count == 2 && ServerTimeUtils.PendingCount == 0);
            // Extra frames, so that a second callback arriving late would still be caught.
            scope.Engine.RunFrames(3);
            Assert.Equal([(Served, true)], calls);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    [Fact]
    public void Frames_without_a_second_boundary_allocate_nothing()
    {
        using var scope = Scope(null);
        var manager = new SceneObject("TimeManager").AddComponent<TimeManager>();
        // A first step outside the measurement takes the one-time costs, such as compiling the
        // method.
        manager.Step(0.001f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Together with the first step this is 0.001 + 50 × 0.016 = 0.801 s, short of a second
        // boundary. The counter covers this thread alone, so work on other threads does not
        // disturb it.
        for (int i = 0; i < 50; i++) manager.Step(0.016f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_second_manager_removes_its_own_object()
    {
        using var scope = Scope(null);
        var first = new SceneObject("A").AddComponent<TimeManager>();
        var second = new SceneObject("B").AddComponent<TimeManager>();
        // The outcome is checked after one frame: the manager added first stays the Instance, and
        // the later one's object is gone.
        scope.Engine.RunFrame();
        Assert.Same(first, TimeManager.Instance);
        Assert.False(second.SceneObject.IsAlive);
    }

    [Fact]
    public void The_clock_hands_show_the_local_time()
    {
        using var scope = Scope(null);
        TimeUtils.Zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8 test", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        TimeUtils.UtcNow = () => new DateTime(2026, 3, 15, 1, 35, 20, DateTimeKind.Utc); // 09:35:20 local
        var face = new SceneObject("Clock");
        var clock = face.AddComponent<Time_clock>();
        clock.miao = new SceneObject("Seconds");
        clock.fen = new SceneObject("Minutes");
        clock.shi = new SceneObject("Hours");
        scope.Engine.RunFrame();
        // Clockwise is negative. Seconds: 20 × 6 = 120. Minutes: 35 × 6 = 210, with nothing added
        // for the seconds. Hours: 9 × 30 = 270 plus 17 for the 35 minutes, where half a degree a
        // minute would be 17.5, so the fraction is dropped.
        Assert.Equal([-120f, -210f, -287f], new[] { clock.miao, clock.fen, clock.shi }.Select(h => MathF.Round(AngleAboutZ(h.Transform.LocalRotation), 3)));
    }

    private static float AngleAboutZ(Quaternion q)
    {
        // the rotation must be about z alone
        Assert.Equal(0f, q.X, 5);
        Assert.Equal(0f, q.Y, 5);
        // Atan2 gives the half angle, so the doubled value lies between -360 and 360. Values above
        // 180 are moved down a turn and negative ones stay, which is why -210 and -287 come back
        // as they are and not as 150 and 73.
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        return degrees > 180f ? degrees - 360f : degrees;
    }
}
