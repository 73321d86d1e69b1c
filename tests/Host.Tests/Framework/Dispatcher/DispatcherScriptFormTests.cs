/*
 * Runs MainThreadDispatcher through its script binding and checks when queued functions are
 * called, with which arguments, and that their references are released. The constructor registers
 * the binding in a fresh script state and defines a recorder function; tests queue recorders, and
 * Frames advances a manual clock and reports which calls came in which frame. The callback creator
 * is shared static state, so it is saved before use and put back on disposal.
 */
using Engine;
using Scripting;

namespace Host.Tests.MainThread;

/// <summary>The dispatcher as scripts call it, through its generated binding.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class DispatcherScriptFormTests : IDisposable
{
    /// <summary>
    /// With no automatic step, time moves only when a test advances the clock, which makes delays
    /// land on exact frames.
    /// </summary>
    private readonly EngineRig _rig = new(autoStep: 0);
    private readonly ScriptState _state = new();
    private readonly ScriptCallbackCreator<Action>? _savedCreator = ScriptCallbacks<Action>.Creator;
    private readonly MainThreadDispatcher _dispatcher;

    public DispatcherScriptFormTests()
    {
        // The delegate factory's parameterless form, in case no binding set-up ran in this process.
        ScriptCallbacks<Action>.Creator ??= (function, _, _) => new ActionTarget(function).Invoke;
        var r = _state.Registrar;
        r.BeginModule(null);
        MainThreadDispatcherWrap.Register(r);
        r.EndModule();
        // rec makes a function that notes its tag, its argument count and its first argument. "f(1
        // nil)" is thus a call with one nil argument, and "t(0 nil)" a call with none.
        _state.DoString("""
            calls = {}
            function rec(tag)
              return function(...)
                calls[#calls + 1] = tag .. "(" .. select("#", ...) .. " " .. tostring((...)) .. ")"
              end
            end
            """);
        _dispatcher = _rig.Add<MainThreadDispatcher>();
    }

    /// <summary>
    /// Wraps a script function as a plain Action that passes no arguments. End runs in a finally
    /// block so that the call is closed even when the script fails.
    /// </summary>
    private sealed class ActionTarget(ScriptFunction? function) : ScriptCallbackTarget(function)
    {
        public void Invoke()
        {
            var call = BeginCall(false);
            try { call.Invoke(0); } finally { call.End(); }
        }
    }

    public void Dispose()
    {
        ScriptCallbacks<Action>.Creator = _savedCreator;
        _rig.Dispose();
        _state.Dispose();
    }

    /// <summary>Runs four quarter-second frames and lists what the scripts recorded, frame by frame.</summary>
    private string Frames()
    {
        var seen = new List<string>();
        for (var frame = 1; frame <= 4; frame++)
        {
            // Frames end at 0.25, 0.5, 0.75 and 1 second, so a delay of 0.5 is due in frame 2 and
            // one of 0.75 in frame 3.
            _rig.Clock.Advance(0.25);
            _rig.Engine.RunFrame();
            // Emptying the list after each read ties every recorded call to a single frame.
            var calls = _state.DoString<string>("local s = table.concat(calls, ' '); calls = {}; return s");
            if (calls.Length > 0) seen.Add($"{frame}: {calls}");
        }
        return string.Join(" | ", seen);
    }

    /// <summary>A script call, what it records before any frame, and what it records frame by frame.</summary>
    [Theory]
    [InlineData("LuaRunOnMainThread(rec 'f')", "", "1: f(1 nil)")]
    [InlineData("LuaRunOnMainThread(rec 'f', 0.5)", "", "2: f(1 nil)")]
    [InlineData("LuaRunOnMainThread(rec 'f', 'v')", "", "1: f(1 v)")]
    [InlineData("LuaRunOnMainThread(rec 'f', nil)", "", "1: f(1 nil)")]
    [InlineData("LuaRunOnMainThread(rec 'f', 'v', 0.75)", "", "3: f(1 v)")]
    [InlineData("LuaRunOnMainThread(rec 'f', 3)", "", "")]
    [InlineData("LuaRunOnMainThread(nil)", "", "")]
    [InlineData("RunOnFrameTask(rec 't')", "t(0 nil)", "")]
    [InlineData("RunOnFrameTask(rec 't', 0.5)", "", "2: t(0 nil)")]
    public void Script_forms_queue_and_call_back(string call, string atOnce, string expected)
    {
        var baseline = _state.ReferenceCount;
        _state.DoString("MainThreadDispatcher." + call);
        // Only RunOnFrameTask without a delay calls its function at once, before any frame.
        Assert.Equal(atOnce, _state.DoString<string>("local s = table.concat(calls, ' '); calls = {}; return s"));
        Assert.Equal(expected, Frames());
        // A lone number is taken as a delay, so the 3 second case outlasts the one second that
        // Frames covers. It is still queued and still holds its function, hence its exclusion from
        // this check and the next.
        if (!call.Contains(", 3)")) Assert.Equal(0, _dispatcher.PendingCount);
        if (call.StartsWith("Lua", StringComparison.Ordinal) && !call.Contains(", 3)"))
            Assert.Equal(baseline, _state.ReferenceCount);
    }

    [Theory]
    [InlineData("LuaRunOnMainThread()")]
    [InlineData("LuaRunOnMainThread(rec 'f', 'v', 1, 2)")]
    [InlineData("RunOnFrameTask()")]
    public void Other_argument_counts_are_script_errors(string call)
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString("MainThreadDispatcher." + call));
        Assert.Contains("invalid arguments to method: MainThreadDispatcher.", e.Message);
    }

    [Fact]
    public void A_failing_script_function_is_logged_removed_and_released()
    {
        var baseline = _state.ReferenceCount;
        _state.DoString("""
            MainThreadDispatcher.LuaRunOnMainThread(rec 'older')
            MainThreadDispatcher.LuaRunOnMainThread(function() error('script boom') end)
            """);
        // The failing function shares a frame with "older", which must still be called, and only
        // once in four frames.
        Assert.Equal("1: older(1 nil)", Frames());
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "script boom"));
        Assert.Equal(baseline, _state.ReferenceCount);
    }

    [Fact]
    public void Functions_still_queued_when_the_dispatcher_goes_are_released_uncalled()
    {
        var baseline = _state.ReferenceCount;
        _state.DoString("MainThreadDispatcher.LuaRunOnMainThread(rec 'late', 0.5)");
        Assert.Equal(baseline + 1, _state.ReferenceCount);
        // Destroying the dispatcher releases what it has queued. A call made afterwards finds no
        // dispatcher, so its function is released straight away and never runs.
        SceneObject.DestroyImmediate(_dispatcher.SceneObject);
        Assert.Equal(baseline, _state.ReferenceCount);
        _state.DoString("MainThreadDispatcher.LuaRunOnMainThread(rec 'dropped')");
        Assert.Equal(baseline, _state.ReferenceCount);
        Assert.Equal("", Frames());
    }
}
