/*
 * Drives a MainThreadDispatcher inside an engine rig: a test posts callbacks through the static
 * methods, moves the clock by hand, runs frames and compares what ran with what it expects. A
 * dispatcher has to be created before posting, because posts made without a live one are dropped.
 * Entries posted with RunOnMainThread wait in real time and run newest first, while RunOnFrameTask
 * waits in scaled game time and can call back at once. Further tests cover posts from other
 * threads, throwing callbacks, and the replacement and destruction of dispatchers.
 */
using System.Collections.Concurrent;
using Engine;

namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class MainThreadDispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case shares a rig or its clock
    /// with another. The expected times add up only the explicit Clock.Advance calls, so running a
    /// frame must not move the clock by itself.
    /// </summary>
    private readonly EngineRig _rig = new(autoStep: 0);

    public void Dispose() => _rig.Dispose();

    private MainThreadDispatcher NewDispatcher(string name = "MainThreadDispatcher") =>
        _rig.Add<MainThreadDispatcher>(name);

    /// <summary>Posts labelled entries with the given delays, advances real time before each frame, and tells
    /// which entry ran in which frame; every case runs at time scale 1 and 0.</summary>
    private static readonly (string Name, float[] Delays, double[] Advances, string Expected)[] Delays =
    [
        ("zero delays run in the next pass, newest first", [0f, 0f, 0f], [0.0], "1:C 1:B 1:A"),
        ("0.0004 s truncates to 0 ms", [0.0004f], [0.0], "1:A"),
        ("negative and NaN delays count as none", [-1f, float.NaN], [0.0], "1:B 1:A"),
        ("0.5 s runs at the first pass 500 ms later", [0.5f], [0.25, 0.1875, 0.0625, 0.25], "3:A"),
        ("due entries run newest first, waiting ones keep their place", [0.25f, 0f, 0.25f], [0.0, 0.25, 0.25], "1:B 2:C 2:A"),
        ("an infinite delay never comes due", [float.PositiveInfinity, 0f], [0.0, 1e6], "1:B"),
    ];

    /// <summary>
    /// Turns each row into two cases, at time scale 1 and 0, with the same expected text, which
    /// shows that the delays ignore the time scale. Only the name is passed on and the test looks
    /// the row up with Single, so row names must be unique.
    /// </summary>
    public static TheoryData<string, float> DelayCases()
    {
        var data = new TheoryData<string, float>();
        foreach (var c in Delays)
        {
            data.Add(c.Name, 1f);
            data.Add(c.Name, 0f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DelayCases))]
    public void Delays_are_real_time_and_due_entries_run_newest_first(string name, float timeScale)
    {
        var (_, delays, advances, expected) = Delays.Single(c => c.Name == name);
        NewDispatcher();
        Time.TimeScale = timeScale;
        var ran = new List<string>();
        // The callbacks capture this variable, not its value, so each one reports the frame in
        // which it runs. It is raised before RunFrame, which makes the first pass number 1.
        var frame = 0;
        for (var i = 0; i < delays.Length; i++)
        {
            // Declared inside the loop so that each callback keeps its own label: index 0 gives A,
            // 1 gives B, 2 gives C.
            var label = ((char)('A' + i)).ToString();
            MainThreadDispatcher.RunOnMainThread(() => ran.Add($"{frame}:{label}"), delays[i]);
        }
        foreach (var seconds in advances)
        {
            frame++;
            // The clock moves before the frame so that the pass already sees the new time. With a
            // delay of 0.5 and advances 0.25, 0.1875 and 0.0625, the sums are 0.25, 0.4375 and
            // 0.5, so the entry runs in frame 3. These fractions are exact in binary, so the sum
            // meets the limit without rounding.
            _rig.Clock.Advance(seconds);
            _rig.Engine.RunFrame();
        }
        Assert.Equal(expected, string.Join(" ", ran));
    }

    [Fact]
    public void Posts_made_during_a_pass_wait_for_the_next_frame()
    {
        NewDispatcher();
        var ran = new List<string>();
        MainThreadDispatcher.RunOnMainThread(() => ran.Add("old"));
        // Queued after "old", so it runs before it. Both of its own posts have no delay, yet they
        // must not join the pass in progress.
        MainThreadDispatcher.RunOnMainThread(() =>
        {
            ran.Add("poster");
            MainThreadDispatcher.RunOnMainThread(() => ran.Add("posted"));
            MainThreadDispatcher.RunOnMainThread(o => ran.Add("posted with " + o), "arg", 0f);
        });

        _rig.Engine.RunFrame();
        Assert.Equal(["poster", "old"], ran);
        _rig.Engine.RunFrame();
        Assert.Equal(["poster", "old", "posted with arg", "posted"], ran);
        // Further frames show that entries which have run are gone from the queue.
        _rig.Engine.RunFrames(3);
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void Posts_from_eight_threads_at_once_each_run_once_on_the_main_thread()
    {
        const int threads = 8, perThread = 5000;
        var dispatcher = NewDispatcher();
        // One counter for each post, 40000 in all, so that a lost post shows as 0 and a repeated
        // one as 2.
        var hits = new int[threads * perThread];
        var offMain = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        // Holds the workers until all eight have arrived, so that their posts overlap as much as
        // possible.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // A copy made in each turn of the loop, since the callback would otherwise share
                // the changing i. Thread 2 with i = 3 gets slot 10003, so no two posts use the
                // same counter.
                var slot = t * perThread + i;
                MainThreadDispatcher.RunOnMainThread(() =>
                {
                    // Neither counter is locked: the callbacks are expected to run on the main
                    // thread alone, which the next line checks.
                    hits[slot]++;
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                });
            }
        })).ToArray();
        foreach (var w in workers) w.Start();

        // The main thread keeps running passes while the workers post.
        while (workers.Any(w => w.IsAlive)) _rig.Engine.RunFrame();
        foreach (var w in workers) w.Join();
        // Entries posted after the loop's last pass are still queued once the workers have ended,
        // so one more pass has to empty the queue.
        _rig.Engine.RunFrame();

        Assert.Equal(0, dispatcher.PendingCount);
        Assert.Equal(0, offMain);
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void A_failing_entry_is_logged_and_removed_and_the_pass_goes_on()
    {
        NewDispatcher();
        var ran = new List<string>();
        MainThreadDispatcher.RunOnMainThread(() => ran.Add("A"));
        // Sits between A and C in the queue and records itself before throwing. A, which runs
        // after it, shows that the pass went on; a single B and a single log entry after three
        // frames show that it was not tried again.
        MainThreadDispatcher.RunOnMainThread(() => { ran.Add("B"); throw new InvalidOperationException("boom"); });
        MainThreadDispatcher.RunOnMainThread(() => ran.Add("C"));

        _rig.Engine.RunFrames(3);

        Assert.Equal(["C", "B", "A"], ran);
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "boom"));
    }

    [Fact]
    public void Without_a_live_dispatcher_posts_are_dropped_and_logged_once()
    {
        var ran = 0;
        MainThreadDispatcher.RunOnMainThread(() => ran++);
        MainThreadDispatcher.RunOnMainThread(() => ran++, 0.5f);
        MainThreadDispatcher.RunOnFrameTask(() => ran++);
        Assert.Equal(1, _rig.CountLogs(LogKind.Warning, "no dispatcher is alive"));

        var dispatcher = NewDispatcher();
        // Adds 10 where the dropped posts add 1, so a total of exactly 10 proves that none of the
        // earlier posts was kept and run later.
        MainThreadDispatcher.RunOnMainThread(() => ran += 10);
        // Null callbacks are ignored without an exception and take no place in the queue, so the
        // pending count below stays at 1.
        MainThreadDispatcher.RunOnMainThread(null);
        MainThreadDispatcher.RunOnMainThread(null, "x", 0f);
        Assert.Equal(1, dispatcher.PendingCount);
        _rig.Engine.RunFrame();
        Assert.Equal(10, ran);

        // Once destroyed, a new absence is reported again, once.
        SceneObject.DestroyImmediate(dispatcher.SceneObject);
        MainThreadDispatcher.RunOnMainThread(() => ran++);
        MainThreadDispatcher.RunOnMainThread(() => ran++);
        _rig.Engine.RunFrames(2);
        Assert.Equal(10, ran);
        // The log count is cumulative: one warning from before the dispatcher existed and one from
        // after its destruction.
        Assert.Equal(2, _rig.CountLogs(LogKind.Warning, "no dispatcher is alive"));
    }

    [Fact]
    public void Destroying_a_duplicate_leaves_the_live_dispatcher_and_a_destroyed_one_runs_nothing()
    {
        var first = NewDispatcher("first");
        var ran = new List<string>();
        MainThreadDispatcher.RunOnMainThread(() => ran.Add("queued on first"));
        var second = NewDispatcher("second");
        // The newest dispatcher becomes the instance even while the first is alive. Destroying the
        // first must therefore not clear the instance, or the later post would be dropped with a
        // warning.
        Assert.Same(second, MainThreadDispatcher.Instance);

        SceneObject.Destroy(first.SceneObject);
        _rig.Engine.RunFrame();
        Assert.Same(second, MainThreadDispatcher.Instance);
        MainThreadDispatcher.RunOnMainThread(() => ran.Add("on second"));
        _rig.Engine.RunFrames(2);

        Assert.Contains("on second", ran);
        Assert.Equal(0, _rig.CountLogs(LogKind.Warning, "no dispatcher is alive"));
    }

    [Fact]
    public void Queued_entries_of_a_destroyed_dispatcher_never_run()
    {
        var dispatcher = NewDispatcher();
        var ran = 0;
        MainThreadDispatcher.RunOnMainThread(() => ran++, 0.25f);
        SceneObject.DestroyImmediate(dispatcher.SceneObject);
        Assert.Null(MainThreadDispatcher.Instance);
        // Moves well past the 0.25 s delay, so that only the destruction can explain why the
        // callback does not run.
        _rig.Clock.Advance(1);
        _rig.Engine.RunFrames(2);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_delayed_post_from_a_worker_thread_waits_its_full_delay()
    {
        NewDispatcher();
        // Posting at 1.0 s rather than at zero exposes a delay counted from the wrong start:
        // counted from zero, the entry would already be due in the loop's first pass, at 1.125 s.
        _rig.Clock.Advance(1);
        _rig.Engine.RunFrame();
        var ranAt = double.NaN;
        var worker = new Thread(() => MainThreadDispatcher.RunOnMainThread(() => ranAt = Time.RealTimeSinceStartup, 0.5f));
        worker.Start();
        worker.Join();

        for (var i = 0; i < 8; i++)
        {
            _rig.Clock.Advance(0.125);
            _rig.Engine.RunFrame();
        }
        // Posted at 1.0 s: due at the first pass from 1.5 s on.
        Assert.Equal(1.5, ranAt, 1e-6);
    }

    /// <summary>Delay, time scale, seconds advanced per frame, whether the dispatcher is deactivated, and the
    /// frame in which the callback runs (0: inside the call, -1: never within 8 frames).</summary>
    public static TheoryData<float, float, double, bool, int> FrameTaskCases => new()
    {
        { 0f, 1f, 0.25, false, 0 },
        { -2f, 0f, 0.25, false, 0 },
        { 0.5f, 1f, 0.25, false, 2 },
        { 0.5f, 0.5f, 0.25, false, 4 },
        { 0.5f, 0f, 0.25, false, -1 },
        { 0.5f, 1f, 0.25, true, -1 },
    };

    /// <summary>
    /// Worked cases: at time scale 0.5 a step of 0.25 s gives 0.125 s of game time, so a delay of
    /// 0.5 s ends in frame 4. At scale 0 game time stands still and the callback never comes;
    /// deactivating the dispatcher's object stops the wait as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameTaskCases))]
    public void RunOnFrameTask_waits_game_time_on_the_dispatcher(float delay, float timeScale, double step, bool deactivate, int expectedFrame)
    {
        var dispatcher = NewDispatcher();
        Time.TimeScale = timeScale;
        var frame = 0;
        var calls = new List<int>();
        // The frame counter is still 0 here, so a callback run inside the call records 0, as
        // expected for zero and negative delays.
        MainThreadDispatcher.RunOnFrameTask(() => calls.Add(frame), delay);
        if (deactivate) dispatcher.SceneObject.SetActive(false);
        for (frame = 1; frame <= 8; frame++)
        {
            _rig.Clock.Advance(step);
            _rig.Engine.RunFrame();
        }
        // Comparing the whole list also catches a callback that runs more than once.
        Assert.Equal(expectedFrame < 0 ? [] : [expectedFrame], calls);
    }
}
