/*
 * Tests tween timing, looping, sequencing, easing and value interpolation without an engine. Each
 * timing test owns a TweenManager and moves it by calling Update with a scaled and an unscaled
 * delta, so time passes only when the test says so. Getters and setters usually point at a Box,
 * whose fields show where the tween stands after each step.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class TweenTests
{
    sealed class Box { public float F; public Color C = new(1, 0, 0, 1); public Vector3 V; }

    /// <summary>
    /// Passes the same delta as scaled and unscaled time, as at normal speed.
    /// </summary>
    static void Run(TweenManager m, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) m.Update(dt, dt);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(1f, 10f)]
    public void Float_tween_reaches_end_exactly_and_completes_once(float dt, float expectedAfterOne)
    {
        var m = new TweenManager();
        var b = new Box();
        int completed = 0;
        var t = m.To(() => b.F, v => b.F = v, 10f, 1f).WithEase(Ease.Linear).WhenCompleted(() => completed++);
        m.Update(dt, dt);
        Assert.Equal(expectedAfterOne, b.F, 3);
        // Even at 0.05 s a frame, 30 more frames add 1.5 s, well past the 1 s duration, so a
        // second completion or a later write would show.
        Run(m, 30, dt);
        Assert.Equal(10f, b.F);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive); // auto-killed
        Assert.Equal(0, m.Count);
    }

    [Theory]
    [InlineData(0.7f, 0.1f)]
    [InlineData(10.1f, 0.3f)]
    public void Float_and_double_tweens_land_on_an_end_that_start_plus_distance_would_miss_by_rounding(float start, float end)
    {
        var m = new TweenManager();
        var b = new Box { F = start };
        double d = start;
        m.To(() => b.F, v => b.F = v, end, 1f);
        m.To(() => d, v => d = v, (double)end * 1.1, 1f);
        Run(m, 12);
        // Compared without tolerance: the last write must be the end value itself. Twelve frames
        // of 0.1 s leave a margin over the 1 s duration.
        Assert.Equal((end, (double)end * 1.1), (b.F, d));
    }

    [Fact]
    public void Delay_start_value_capture_and_unscaled_time()
    {
        var m = new TweenManager();
        var b = new Box { F = 1f };
        m.To(() => b.F, v => b.F = v, 3f, 1f).WithEase(Ease.Linear).WithDelay(0.5f);
        b.F = 2f; // changed before the delay ends: the tween starts from here
        m.Update(0.4f, 0.4f);
        Assert.Equal(2f, b.F);
        m.Update(0.6f, 0.6f); // 0.1 s delay left, then 0.5 s of the tween
        // Starting from 2, half of the way to 3 is 2.5; a start value captured at creation, 1,
        // would have given 2.
        Assert.Equal(2.5f, b.F, 4);

        var u = new Box();
        m.To(() => u.F, v => u.F = v, 1f, 1f).WithEase(Ease.Linear).WithUnscaledTime();
        m.Update(0f, 0f);
        m.Update(0f, 0.5f); // time scale 0: scaled delta 0, unscaled 0.5
        Assert.Equal(0.5f, u.F, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1.5f, 2f })]
    public void Loops_follow_their_type(LoopType type, float[] expected)
    {
        var m = new TweenManager();
        var b = new Box();
        int steps = 0;
        // Two loops of 1 s, looked at after 0.5, 1.5 and 2.5 s. Halfway through the second loop,
        // Restart is again at 0.5, Yoyo is on its way back at 0.5, and Incremental has added the
        // first loop's distance to reach 1.5. The last update overshoots by 0.5 s, which must not
        // count as a third step.
        m.To(() => b.F, v => b.F = v, 1f, 1f).WithEase(Ease.Linear).WithLoops(2, type).WhenStepCompleted(() => steps++);
        m.Update(0.5f, 0.5f);
        Assert.Equal(expected[0], b.F, 4);
        m.Update(1f, 1f);
        Assert.Equal(expected[1], b.F, 4);
        m.Update(1f, 1f);
        Assert.Equal(expected[2], b.F, 4);
        Assert.Equal(2, steps);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked()
    {
        var m = new TweenManager();
        var a = new Box(); var b = new Box();
        int completedA = 0, killedA = 0, completedB = 0;
        m.To(() => a.F, v => a.F = v, 1f, 1f).WithTarget(a).WhenCompleted(() => completedA++).WhenKilled(() => killedA++);
        m.To(() => b.F, v => b.F = v, 1f, 1f).WithTarget(b).WhenCompleted(() => completedB++);
        m.Update(0.25f, 0.25f);
        float aAtKill = a.F;
        // Kill finds tweens by the target set above and returns how many it stopped.
        Assert.Equal(1, m.Kill(a));
        Assert.Equal(1, m.Kill(b, complete: true));
        // Runs far beyond both durations to show that neither tween is still being updated.
        Run(m, 20);
        Assert.Equal(aAtKill, a.F);
        Assert.Equal((0, 1), (completedA, killedA));
        Assert.Equal(1f, b.F);
        Assert.Equal(1, completedB);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void Sequence_runs_children_in_order_with_joins_callbacks_and_intervals()
    {
        var m = new TweenManager();
        var b = new Box();
        var log = new List<string>();
        // The timeline is 0 to 1 s for the first tween with the joined one beside it, the callback
        // at 1 s, a pause until 1.5 s and the last tween until 2.5 s.
        var s = m.Sequence()
            .Append(m.To(() => b.F, v => b.F = v, 10f, 1f).WithEase(Ease.Linear))
            .Join(m.To(() => b.V, v => b.V = v, new Vector3(0, 2, 0), 0.5f).WithEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb {b.F}"))
            .AppendInterval(0.5f)
            .Append(m.To(() => b.F, v => b.F = v, 0f, 1f).WithEase(Ease.Linear));
        s.OnComplete = () => log.Add("done");
        Assert.Equal(2.5f, s.Duration);
        Assert.Equal(1, m.Count); // children belong to the sequence
        m.Update(0.5f, 0.5f);
        Assert.Equal((5f, 2f), (b.F, b.V.Y));
        // Now at 1.25 s. The step jumps over the callback's time, yet the callback must see the
        // first tween's final 10 and not a value from before the step.
        m.Update(0.75f, 0.75f);
        Assert.Equal(["cb 10"], log);
        Assert.Equal(10f, b.F); // inside the interval
        m.Update(0.75f, 0.75f);
        Assert.Equal(5f, b.F, 4); // second tween started from 10 at 1.5 s
        m.Update(1f, 1f);
        Assert.Equal(0f, b.F);
        Assert.Equal(["cb 10", "done"], log);
        // The sequence has finished by now, and a finished one accepts no more children.
        Assert.Throws<InvalidOperationException>(() => s.Append(m.To(() => 0f, _ => { }, 1f, 1f)));
    }

    [Fact]
    public void Colour_alpha_and_other_value_kinds()
    {
        var m = new TweenManager();
        var b = new Box { C = new Color(1, 0.5f, 0, 1) };
        // The setter copies the current colour and replaces only alpha, so the other channels are
        // kept.
        var alpha = m.To(() => b.C.A, a => b.C = b.C with { A = a }, 0f, 1f).WithEase(Ease.Linear);
        m.Update(0.5f, 0.5f);
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), b.C);

        Assert.Equal(5, TweenLerp<int>.Function(0, 10, 0.5f));
        // This value has no exact floating-point form, so the end must come back without a lossy
        // conversion.
        Assert.Equal(ulong.MaxValue, TweenLerp<ulong>.Function(0, ulong.MaxValue, 1f));
        Assert.Equal(0u, TweenLerp<uint>.Function(10, 0, 2f)); // overshoot clamps instead of wrapping
        // 0.8 of five characters is 4: those come from the end text and the rest from the start
        // text.
        Assert.Equal("Hell?", TweenLerp<string>.Function("?????", "Hello", 0.8f));
        Assert.Equal("Hello", TweenLerp<string>.Function("", "Hello", 1f));
        Assert.Equal(new Rect(5, 5, 5, 5), TweenLerp<Rect>.Function(new Rect(0, 0, 0, 0), new Rect(10, 10, 10, 10), 0.5f));
        var ro = TweenLerp<RectOffset>.Function(new RectOffset(0, 0, 0, 0), new RectOffset(10, 20, 30, 40), 0.5f);
        Assert.Equal((5, 10, 15, 20), (ro.Left, ro.Right, ro.Top, ro.Bottom));
        Assert.Throws<NotSupportedException>(() => TweenLerp<DateTime>.Function(default, default, 0f));
        Assert.True(alpha.IsActive);
    }

    [Fact]
    public void Throwing_setter_kills_only_its_tween_and_reports()
    {
        var m = new TweenManager();
        Exception? seen = null;
        m.Error = (_, e) => seen = e;
        var b = new Box();
        var bad = m.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        // Added after the failing tween and expected to reach 0.5 in the same update, so the
        // exception must not end the manager's pass.
        m.To(() => b.F, v => b.F = v, 1f, 1f).WithEase(Ease.Linear);
        m.Update(0.5f, 0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal("boom", seen?.Message);
        Assert.Equal(0.5f, b.F, 4);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f));
        // Close to the end the curve must already be near 1, which rules out an ease that gets
        // there only through a special case for 1.
        Assert.InRange(EaseMath.Evaluate(ease, 0.999f), 0.9f, 1.1f);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Fact]
    public void Tween_created_during_update_starts_next_frame_and_from_runs_backwards()
    {
        var m = new TweenManager();
        var b = new Box();
        Tweener<float>? inner = null;
        // The delay of 0 fires within the first Update, so the inner tween is created while the
        // manager is going through its tweens.
        m.Delay(0f, () => inner = m.To(() => b.F, v => b.F = v, 1f, 1f).WithEase(Ease.Linear));
        m.Update(0.5f, 0.5f);
        Assert.NotNull(inner);
        Assert.Equal(0f, b.F);
        m.Update(0.5f, 0.5f);
        Assert.Equal(0.5f, b.F, 4);

        var c = new Box { F = 2f };
        // From swaps the direction: the given 10 becomes the start and the current 2 the end. The
        // update with zero time is enough to apply the start.
        m.To(() => c.F, v => c.F = v, 10f, 1f).WithEase(Ease.Linear).From();
        m.Update(0f, 0f);
        Assert.Equal(10f, c.F);
        m.Update(1f, 1f);
        Assert.Equal(2f, c.F);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 10f, 5f, 10f }, new[] { 0f, 0f, 0f, 2f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 10f, 0f }, new[] { 0f, 0f, 1f, 0f })]
    public void Sequences_loop(LoopType type, float[] fs, float[] vs)
    {
        var m = new TweenManager();
        var b = new Box();
        // One loop lasts 2 s: F moves in the first second and V.X in the second. At 2.5 s Restart
        // has rewound V.X to 0 and F is at 5, while Yoyo plays backwards from the end and stands
        // at position 1.5, where F is 10 and V.X is 1.
        var s = m.Sequence()
            .Append(m.To(() => b.F, v => b.F = v, 10f, 1f).WithEase(Ease.Linear))
            .Append(m.To(() => b.V.X, v => b.V = b.V with { X = v }, 2f, 1f).WithEase(Ease.Linear))
            .WithLoops(2, type);
        float[] gotF = new float[4], gotV = new float[4];
        float[] at = [0.5f, 1.0f, 2.5f, 4.0f];
        float t = 0;
        for (int i = 0; i < 4; i++)
        {
            // The times in at are absolute, but Update takes the time passed since the last call.
            m.Update(at[i] - t, at[i] - t);
            t = at[i];
            (gotF[i], gotV[i]) = (b.F, b.V.X);
        }
        Assert.Equal(fs, gotF);
        Assert.Equal(vs, gotV);
        Assert.False(s.IsActive);
    }
}
