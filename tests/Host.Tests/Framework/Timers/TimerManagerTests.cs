using Engine;
using LuaFramework;

namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    private readonly EngineRig _rig = new(autoStep: 0);
    private readonly List<string> _calls = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Target(string label, List<string> calls, bool fail = false) : ITimerBehaviour
    {
        public void TimerUpdate()
        {
            calls.Add(label);
            if (fail) throw new InvalidOperationException("tick failed " + label);
        }
    }

    /// <summary>A started manager (its start step ticked once with no targets) holding targets 1, 2, 3.</summary>
    private (TimerManager Manager, TimerInfo[] Infos) StartedWithThree()
    {
        var manager = _rig.Add<TimerManager>("LuaFramework");
        _rig.Engine.RunFrame();
        var infos = Enumerable.Range(1, 3).Select(i => new TimerInfo("T" + i, new Target(i.ToString(), _calls))).ToArray();
        foreach (var info in infos) manager.AddTimerEvent(info);
        return (manager, infos);
    }

    /// <summary>Runs frames of at most a quarter second (the engine clamps long frames) over the given time.</summary>
    private void Tick(double seconds = 1.0)
    {
        for (; seconds > 0; seconds -= 0.25)
        {
            _rig.Clock.Advance(Math.Min(seconds, 0.25));
            _rig.Engine.RunFrame();
        }
    }

    /// <summary>Operations on targets 1..3 before one tick (A add, R remove, S stop, U resume), the targets called
    /// in that tick, the targets called in the tick after, and the entries left.</summary>
    public static TheoryData<string, string, string, int> PassCases => new()
    {
        { "", "1 2 3", "1 2 3", 3 },
        { "A1 A2", "1 2 3", "1 2 3", 3 },
        { "R2", "1 3", "1 3", 2 },
        { "R2 U2", "1 2 3", "1 2 3", 3 },
        { "S1", "2 3", "2 3", 3 },
        { "S1 U1", "2 3", "2 3", 3 },
        { "S3 R3", "1 2", "1 2", 2 },
        { "R1 R2 R3", "", "", 0 },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void A_tick_calls_active_targets_then_removes_marked_ones(string ops, string first, string second, int left)
    {
        var (manager, infos) = StartedWithThree();
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var info = infos[op[1] - '1'];
            switch (op[0])
            {
                case 'A': manager.AddTimerEvent(info); break;
                case 'R': manager.RemoveTimerEvent(info); break;
                case 'S': manager.StopTimerEvent(info); break;
                case 'U': manager.ResumeTimerEvent(info); break;
            }
        }
        Tick();
        Assert.Equal(first, string.Join(" ", _calls));
        _calls.Clear();
        Tick();
        Assert.Equal(second, string.Join(" ", _calls));
        Assert.Equal(left, manager.TimerEventCount);
        Assert.All(infos.Where(i => !i.stop && !i.delete), i => Assert.Equal(2, i.tick));
    }

    [Fact]
    public void A_target_added_during_a_pass_is_called_in_that_pass()
    {
        var (manager, _) = StartedWithThree();
        var late = new TimerInfo("late", new Target("late", _calls));
        manager.AddTimerEvent(new TimerInfo("adder", new AddingTarget(manager, late)));
        Tick();
        Assert.Equal("1 2 3 late", string.Join(" ", _calls));
    }

    private sealed class AddingTarget(TimerManager manager, TimerInfo late) : ITimerBehaviour
    {
        public void TimerUpdate() => manager.AddTimerEvent(late);
    }

    [Fact]
    public void Failing_and_missing_targets_are_logged_and_the_others_still_tick()
    {
        var (manager, infos) = StartedWithThree();
        manager.AddTimerEvent(new TimerInfo("null", null));
        manager.AddTimerEvent(new TimerInfo("not a target", "plain text"));
        manager.AddTimerEvent(new TimerInfo("thrower", new Target("x", _calls, fail: true)));
        manager.AddTimerEvent(new TimerInfo("T4", new Target("4", _calls)));
        manager.RemoveTimerEvent(infos[1]);

        Tick();
        Tick();

        Assert.Equal("1 3 x 4 1 3 x 4", string.Join(" ", _calls));
        Assert.Equal(6, manager.TimerEventCount);
        Assert.Equal(2, _rig.CountLogs(LogKind.Exception, "tick failed x"));
        // A dead entry is reported once, not at every tick.
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "\"null\""));
        Assert.Equal(1, _rig.CountLogs(LogKind.Error, "\"not a target\""));
    }

    /// <summary>Steps on a started manager with one target, the time scale, the ticks counted over 4 s of game time
    /// advanced in 0.25 s frames, and the errors logged about a period that is not above 0.</summary>
    public sealed record Period(string Name, Action<TimerManager> Steps, float TimeScale, int Ticks, int Refused = 0)
    {
        public override string ToString() => $"{Name} at time scale {TimeScale}";
    }

    public static TheoryData<Period> PeriodCases => new()
    {
        new("as started", _ => { }, 1f, 4),
        new("start again without stop", m => m.StartTimer(1f), 1f, 5), // the restart ticks at once, then one per second
        new("write interval 0.5", m => m.Interval = 0.5f, 1f, 4),
        new("write interval 0.5, stop, start", m => { m.Interval = 0.5f; m.StopTimer(); m.StartTimer(m.Interval); }, 1f, 9),
        new("start 2", m => m.StartTimer(2f), 1f, 3),
        new("stop", m => m.StopTimer(), 1f, 0),
        new("stop, start 0", m => { m.StopTimer(); m.StartTimer(0f); }, 1f, 0, Refused: 1),
        new("as started", _ => { }, 0f, 0),
        new("as started", _ => { }, 0.5f, 2),
    };

    [Theory]
    [MemberData(nameof(PeriodCases))]
    public void Ticks_follow_the_interval_in_game_time(Period c)
    {
        var manager = _rig.Add<TimerManager>("LuaFramework");
        _rig.Engine.RunFrame();
        var info = new TimerInfo("T", new Target("t", _calls));
        manager.AddTimerEvent(info);
        Time.TimeScale = c.TimeScale;
        c.Steps(manager);
        for (var i = 0; i < 16; i++) Tick(0.25);
        Assert.Equal(c.Ticks, info.tick);
        Assert.Equal(c.Refused, _rig.CountLogs(LogKind.Error, "is not above 0"));
    }

    [Fact]
    public void Scripts_reach_the_interval_and_the_start_and_stop_calls()
    {
        var manager = _rig.Add<TimerManager>("LuaFramework");
        _rig.Engine.RunFrame();
        var info = new TimerInfo("T", new Target("t", _calls));
        manager.AddTimerEvent(info);
        using var state = new Scripting.ScriptState();
        state.Registrar.BeginModule(null);
        state.Registrar.BeginModule("LuaFramework");
        TimerManagerWrap.Register(state.Registrar);
        state.Registrar.EndModule();
        state.Registrar.EndModule();
        state.SetGlobal("timer", manager);

        state.DoString("timer.Interval = 0.5; timer:StopTimer(); timer:StartTimer(timer.Interval)");
        Tick(1.0);
        Assert.Equal(0.5f, state.DoString<float>("return timer.Interval"));
        Assert.Equal(3, info.tick);
        state.DoString("timer:StopTimer()");
        Tick(1.0);
        Assert.Equal(3, info.tick);
        Assert.Throws<Scripting.ScriptException>(() => state.DoString("return timer.TimerEventCount + 1"));
    }
}
