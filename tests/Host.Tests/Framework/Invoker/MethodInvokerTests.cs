/*
 * Checks calls that are put off by a number of engine frames. Each test queues delegates on the
 * shared invoker, steps the engine by hand and looks at what has run after each frame. A count of
 * n means the call runs in frame n + 1 after queuing, so even zero waits for the next frame. The
 * invoker belongs to the engine rig's scene, which Dispose tears down after each test.
 */
using Engine;

namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class MethodInvokerTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Frame count given, and the per-frame step (1 = the next frame) at which the call runs.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(4, 5)]
    [InlineData(-1, 1)]
    [InlineData(int.MinValue, 1)]
    public void A_call_runs_at_the_frame_count_plus_one_step(int frames, int expectedStep)
    {
        var invoker = MethodInvoker.Instance;
        var step = 0;
        var ranAt = new List<(int Step, object?[]? Args)>();
        // The lambda captures the variable step, not its value, so it records the loop's frame
        // number at the moment it runs. With 4 frames given that is 5; negative counts act like 0,
        // and int.MinValue must not overflow.
        invoker.CallAfterFrames(args => ranAt.Add((step, args)), frames, ["a", 1]);
        for (step = 1; step <= 8; step++) _rig.Engine.RunFrame();

        var (at, got) = Assert.Single(ranAt);
        Assert.Equal(expectedStep, at);
        Assert.Equal(["a", 1], got);
        // With nothing left to run, the invoker has switched itself off.
        Assert.Equal(0, invoker.PendingCount);
        Assert.False(invoker.Enabled);
    }

    [Fact]
    public void Calls_run_in_their_own_steps_and_a_removal_takes_the_later_duplicate()
    {
        var invoker = MethodInvoker.Instance;
        Assert.Equal("MethodInvokerInstanceObject", invoker.SceneObject.Name);
        var ran = new List<string>();
        void Record(object?[]? args) => ran.Add((string)args![0]!);
        // Both conversions of Record give equal delegates, so the removal below matches two
        // entries. It drops the later one, and "first" survives.
        InvokedMethod record = Record;
        invoker.CallAfterFrames(a => ran.Add("zero"), 0, null);
        invoker.CallAfterFrames(a => ran.Add("one"), 1, null);
        invoker.CallAfterFrames(record, 2, ["first"]);
        invoker.CallAfterFrames(Record, 2, ["second"]);
        // A null method must be accepted without disturbing the other calls.
        invoker.CallAfterFrames(null, 0, null);
        invoker.RemoveInvokedMethod(record);

        _rig.Engine.RunFrame();
        Assert.Equal(["zero"], ran);
        _rig.Engine.RunFrame();
        Assert.Equal(["zero", "one"], ran);
        // Both duplicates were due in the third frame; the two extra frames would reveal a late
        // one.
        _rig.Engine.RunFrames(3);
        Assert.Equal(["zero", "one", "first"], ran);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_others_still_run()
    {
        var invoker = MethodInvoker.Instance;
        var ran = new List<string>();
        invoker.CallAfterFrames(_ => ran.Add("older"), 0, null);
        // The failing call has a neighbour on either side, so whichever way the list is walked,
        // one of them comes after it.
        invoker.CallAfterFrames(_ => throw new InvalidOperationException("call failed"), 0, null);
        // A call queued while calls are running waits for the next frame and does not join the
        // current one.
        invoker.CallAfterFrames(_ => invoker.CallAfterFrames(_ => ran.Add("queued by a call"), 0, null), 0, null);
        _rig.Engine.RunFrame();
        Assert.Equal(["older"], ran);
        _rig.Engine.RunFrame();
        Assert.Equal(["older", "queued by a call"], ran);
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "call failed"));
    }

    [Fact]
    public void A_second_invoker_is_destroyed_with_its_object_and_Instance_stays()
    {
        var first = MethodInvoker.Instance;
        Assert.Same(first, MethodInvoker.Instance);
        var second = _rig.Add<MethodInvoker>("another");
        // The extra invoker is gone after one frame, together with its scene object.
        _rig.Engine.RunFrame();
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, MethodInvoker.Instance);
    }
}
