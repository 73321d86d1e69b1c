/*
 * Checks the dispatcher that carries actions from any thread to the engine's update: when delayed
 * posts run, in what order, and what happens on exceptions, null actions or a missing dispatcher.
 * The dispatcher is static, so the constructor and Dispose reset it around each test. Time stands
 * still unless Frame advances it, which lets the case table state exactly which frame runs which
 * action. Actions made by Rec add their names to a shared list that the tests compare.
 */
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.Services.Ads;

public sealed class ZELQAMainThreadDispatcherTests : IDisposable
{
    /// <summary>
    /// With autoStep 0 the clock moves only by the amounts given to Frame, so due times are exact.
    /// </summary>
    private readonly EngineRig _rig = new(autoStep: 0);
    private readonly List<string> _ran = new();

    public ZELQAMainThreadDispatcherTests()
    {
        // Field initializers have already built the engine rig. The reset comes first so that
        // Initialize makes a new dispatcher for this rig instead of keeping an earlier test's one.
        ZELQAMainThreadDispatcher.ResetForTests();
        ZELQAMainThreadDispatcher.Initialize();
    }

    public void Dispose()
    {
        _rig.Dispose();
        ZELQAMainThreadDispatcher.ResetForTests();
    }

    private Action Rec(string name) => () => { lock (_ran) _ran.Add(name); };

    /// <summary>
    /// The clock moves before the update runs, so an action due exactly at the new time runs in
    /// this frame.
    /// </summary>
    private void Frame(double advance = 0)
    {
        _rig.Clock.Advance(advance);
        _rig.Engine.RunFrame();
    }

    /// <summary>
    /// Steps are the seconds added before each frame. Expected lists "frame:name" pairs with frames
    /// counted from 1; an empty string means nothing ran.
    /// </summary>
    public sealed record PostCase(string Name, Action<ZELQAMainThreadDispatcherTests> Post, double[] Steps, string Expected);

    /// <summary>
    /// Delays are cut to whole milliseconds, so 0.0004 s is 0 ms and runs at once. For 1.5 s the
    /// steps 0, 1.49 and 0.01 reach 1490 ms in frame 2 and 1500 ms in frame 3, giving "3:a".
    /// </summary>
    public static TheoryData<PostCase> Cases() => new()
    {
        new("delay 0 runs in the next update", t => ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), 0), [0], "1:a"),
        new("a negative delay is no delay", t => ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), -3), [0], "1:a"),
        new("a delay that is not a number is no delay", t => ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), float.NaN), [0], "1:a"),
        new("0.0004 s is 0 ms", t => ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), 0.0004f), [0], "1:a"),
        new("1.5 s waits 1500 ms", t => ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), 1.5f), [0, 1.49, 0.01], "3:a"),
        new("two posts run in posting order", t => { ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("a"), 0); ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("b"), 0); },
            [0], "1:a 1:b"),
        new("a shorter delay may overtake a longer one", t => { ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("long"), 2); ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("short"), 1); },
            [1, 1], "1:short 2:long"),
        new("a post from an action runs in the same pass after the queued ones", t =>
        {
            // The inner post is made while the pass is running. It goes behind b, which was
            // already queued, yet still runs in frame 1.
            ZELQAMainThreadDispatcher.RunOnMainThread(() => { t.Rec("a")(); ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("posted"), 0); }, 0);
            ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("b"), 0);
        }, [0, 0], "1:a 1:b 1:posted"),
        new("a throwing action runs once and the pass goes on", t =>
        {
            // The two extra frames would reveal a retry: the action must be gone from the queue
            // even though it threw.
            ZELQAMainThreadDispatcher.RunOnMainThread(() => { t.Rec("boom")(); throw new InvalidOperationException("boom"); }, 0);
            ZELQAMainThreadDispatcher.RunOnMainThread(t.Rec("b"), 0);
        }, [0, 0, 0], "1:boom 1:b"),
        new("a null action queues nothing", t => ZELQAMainThreadDispatcher.RunOnMainThread(null, 0), [0], ""),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Posted_actions_run_in_the_update_whose_pass_finds_them_due(PostCase c)
    {
        c.Post(this);
        var seen = new List<string>();
        for (int i = 0; i < c.Steps.Length; i++)
        {
            // Marks where this frame's actions begin in the list, so they can be labelled with the
            // frame number.
            int before = _ran.Count;
            Frame(c.Steps[i]);
            seen.AddRange(_ran.Skip(before).Select(n => $"{i + 1}:{n}"));
        }
        Assert.Equal(c.Expected, string.Join(" ", seen));
        // Nothing may stay queued, which also covers the throwing and the null action.
        Assert.Equal(0, ZELQAMainThreadDispatcher.Instance!.PendingCount);
    }

    [Fact]
    public void A_throwing_action_is_logged_once()
    {
        ZELQAMainThreadDispatcher.RunOnMainThread(() => throw new InvalidOperationException("handler failed"), 0);
        Frame();
        Frame();
        // An entry that is of kind Exception and also contains the text counts once, because both
        // conditions are in one predicate.
        Assert.Equal(1, _rig.Logs.Count(l => l.Kind == LogKind.Exception || l.Message.Contains("handler failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_thousand_posts_from_four_threads_arrive_once_each_in_per_thread_order()
    {
        var got = new List<(int Thread, int N)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int n = 0; n < 250; n++)
            {
                // The for loop has a single n shared by its closures, so each action needs its own
                // copy or it would report a later value.
                int nn = n;
                // The list needs no lock because the actions run inside Frame on the test's
                // thread, not on the posting threads.
                ZELQAMainThreadDispatcher.RunOnMainThread(() => got.Add((t, nn)), 0);
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        while (threads.Any(th => th.IsAlive)) Frame();
        // Picks up posts made after the last pass in the loop but before the threads ended.
        Frame();
        Assert.Equal(1000, got.Count);
        foreach (var g in got.GroupBy(x => x.Thread))
            Assert.Equal(Enumerable.Range(0, 250), g.Select(x => x.N));
    }

    [Fact]
    public void A_second_dispatcher_neither_replaces_the_first_nor_receives_posts()
    {
        var first = ZELQAMainThreadDispatcher.Instance!;
        Assert.Equal(ZELQAMainThreadDispatcher.ObjectName, first.SceneObject.Name);
        var second = new SceneObject("Other").AddComponent<ZELQAMainThreadDispatcher>();
        ZELQAMainThreadDispatcher.RunOnMainThread(Rec("a"), 0);
        Assert.Same(first, ZELQAMainThreadDispatcher.Instance);
        Assert.Equal("Other", second.SceneObject.Name);
        Assert.Equal(0, second.PendingCount);
        // No frame has run, so the post is still queued and shows which dispatcher received it.
        Assert.Equal(1, first.PendingCount);
    }

    [Fact]
    public void Without_a_dispatcher_a_post_from_another_thread_is_dropped_with_an_error()
    {
        // Clearing the static reference is not enough, as a dispatcher still in the scene could be
        // found; those are destroyed as well.
        ZELQAMainThreadDispatcher.ResetForTests();
        while (SceneObject.FindFirstOfType<ZELQAMainThreadDispatcher>() is { } d) SceneObject.DestroyImmediate(d.SceneObject);
        var t = new Thread(() => ZELQAMainThreadDispatcher.RunOnMainThread(Rec("a"), 0));
        t.Start();
        // Waits for the post to finish, so that the frame below would run the action if it had
        // been queued.
        t.Join();
        Frame();
        Assert.Empty(_ran);
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "cannot be created off the main thread"));
    }
}
