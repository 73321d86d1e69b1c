/*
 * Drives a script state through engine frames on a hand-moved clock and checks when beat listeners
 * and routines run. The constructor links the engine, a ScriptBeatDriver component and the state,
 * and defines a script function note that appends to a log. Tests call Frame to move time on and
 * run one frame, then compare Log, whose word order is the order of execution.
 */
using Engine;

namespace Scripting.Tests;

public sealed class FrameTests : IDisposable
{
    /// <summary>
    /// With AutoStep at 0, time moves only through Advance, so each test fixes the length of every
    /// frame.
    /// </summary>
    private readonly ManualClock _clock = new() { AutoStep = 0 };
    private readonly EngineLoop _engine;
    private readonly ScriptState _state = new();
    private readonly ScriptBeatDriver _driver;

    /// <summary>
    /// The engine must exist before the scene object, and the driver must be attached before
    /// scripts use the beats or routines. The test framework builds a new instance for each test,
    /// so the log starts empty.
    /// </summary>
    public FrameTests()
    {
        _engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            Clock = _clock,
            DataPath = Directory.CreateTempSubdirectory("scripting-frames-").FullName,
        });
        var host = new SceneObject("LuaHost");
        _driver = host.AddComponent<ScriptBeatDriver>();
        _driver.Attach(_state);
        ScriptRoutines.Register(_state, _driver);
        _state.DoString("log = {} function note(s) log[#log + 1] = s end");
    }

    /// <summary>
    /// The script state goes first, while the engine whose component drives it still exists.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _engine.Dispose();
    }

    private string Log() => _state.DoString<string>("return table.concat(log, ' ')");

    private void Frame(double seconds)
    {
        _clock.Advance(seconds);
        _engine.RunFrame();
    }

    [Fact]
    public void Beat_events_run_fixed_then_update_then_late_each_frame()
    {
        _state.DoString(@"
            FixedUpdateBeat:Add(function() note('fixed') end)
            UpdateBeat:Add(function(self) note('update' .. self.n) end, { n = 1 })
            LateUpdateBeat:Add(function() note('late') end)");
        Frame(0.02); // a new component starts before its first update, after this frame's fixed steps
        Frame(0.02);
        // The first frame gives "update1 late" and the second puts "fixed" in front of the same
        // pair.
        Assert.Equal("update1 late fixed update1 late", Log());
        Assert.Equal(2.0, _state.GetGlobal<double>("Runtime.frameCount"));
        Assert.Equal(0.02, _state.GetGlobal<double>("Runtime.fixedDeltaTime"), 5);
        Assert.Equal(0.02, _state.GetGlobal<double>("Runtime.deltaTime"), 5);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others_or_the_frame()
    {
        // The failing listener is added first, so "second" appears only if its error is contained.
        // The third listener removes it while the event is being dispatched, which must not
        // disturb the others either.
        _state.DoString(@"
            local function bad() error('listener broke') end
            UpdateBeat:Add(bad)
            UpdateBeat:Add(function() note('second') end)
            UpdateBeat:Add(function() UpdateBeat:Remove(bad) end)");
        Frame(0.02);
        Frame(0.02);
        Assert.Equal("second second", Log());
    }

    [Fact]
    public void Routine_waits_follow_the_engine_clock()
    {
        _state.DoString(@"
            StartRoutine(function(a)
                note('start' .. a)
                WaitSeconds(1)
                note('after-1s')
                WaitFixedStep()
                note('fixed')
                WaitEndOfFrame()
                note('end-of-frame')
                Yield()
                note('next-frame')
            end, 7)");
        // StartRoutine runs the body at once up to its first wait, so this entry is there before
        // any frame.
        Assert.Equal("start7", Log());
        // Three frames reach 0.75 s and the fourth exactly 1 s. Steps of 0.25 add up without
        // rounding error, so the wait ends on that frame.
        Frame(0.25);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal("start7", Log());
        Frame(0.25);
        Assert.Equal("start7 after-1s", Log());
        // One frame of 0.02 s serves both the fixed step and the end of frame, in that order.
        Frame(0.02);
        Assert.Contains("fixed end-of-frame", Log());
        Frame(0.02);
        Assert.EndsWith("next-frame", Log());
        _state.Collect();
        // A finished routine must leave no entry behind in the list of waits.
        Assert.Equal(0, _state.Routines!.WaitingCount);
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        _state.DoString("co = StartRoutine(function() note('a') WaitSeconds(1) note('b') end)");
        _state.DoString("StopRoutine(co)");
        // Each frame is longer than the 1 s wait, so a routine that was still scheduled would have
        // logged "b".
        Frame(2);
        Frame(2);
        Assert.Equal("a", Log());
        Assert.Equal(0, _state.Routines!.WaitingCount);
    }

    [Fact]
    public void A_wait_outside_a_routine_is_a_script_error()
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString("WaitSeconds(1)"));
        Assert.Contains("waits run only inside a routine", e.Message);
    }
}
