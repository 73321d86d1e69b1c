/*
 * Lets a script thread suspend itself and be woken later by the engine's frame loop. Register
 * binds one host to a state and publishes Wait and Stop to scripts. Wait records the calling
 * thread in _waiting and starts a host task over Run, which yields once and then resumes the
 * thread through the runtime library's function. Stop cancels by removing the record, and Run
 * treats a missing or replaced record as cancelled.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Hosts the scripts' resumable routines on a component: each wait of a routine (seconds in scaled time,
/// a fixed step, the end of the frame, the next frame) is a frame task of the host that resumes the routine.
/// </summary>
public sealed unsafe class ScriptRoutines
{
    private readonly ScriptState _state;
    private readonly ScriptFunction _resume;
    /// <summary>
    /// Keyed by the address of the Lua thread. Task is null until StartTask has returned.
    /// </summary>
    private readonly Dictionary<nint, (FrameTask? Task, ScriptThread Routine)> _waiting = new();

    private ScriptRoutines(ScriptState state, Behaviour host)
    {
        _state = state;
        Host = host;
        state.Start();
        _resume = state.GetFunction("Runtime.ResumeRoutine", false)
                  ?? throw new InvalidOperationException("the runtime library is not loaded");
    }

    /// <summary>The component whose frame tasks run the waits.</summary>
    public Behaviour Host { get; }

    /// <summary>Routines waiting now.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>Installs the routine functions into the state with host running them.</summary>
    public static ScriptRoutines Register(ScriptState state, Behaviour host)
    {
        var routines = new ScriptRoutines(state, host);
        state.Routines = routines;
        var r = state.Registrar;
        r.BeginPreModule("Runtime");
        r.AddFunction("Wait", &WaitFn);
        r.AddFunction("Stop", &StopFn);
        r.EndPreModule();
        return routines;
    }

    [UnmanagedCallersOnly]
    private static int WaitFn(nint L)
    {
        try
        {
            var state = ScriptState.From(L);
            var self = state.Routines ?? throw new InvalidOperationException("no host runs routines in this state");
            int kind = ScriptStack.CheckInt32(L, 1);
            double value = ScriptStack.CheckNumber(L, 2);
            if (Lua.lua_type(L, 3) != Lua.TThread) throw ScriptStack.ArgError(L, 3, "thread");
            nint key = Lua.lua_topointer(L, 3);
            var routine = new ScriptThread(state, L, 3);
            // The entry goes in before the task starts, so Run can find it however early it
            // resumes.
            self._waiting[key] = (null, routine);
            var task = self.Host.StartTask(self.Run(kind, value, key, routine));
            // An entry already gone means the wait ended inside StartTask; writing it back would
            // leave a record nobody removes.
            if (self._waiting.ContainsKey(key)) self._waiting[key] = (task, routine);
            return 0;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "Runtime.Wait"); }
    }

    [UnmanagedCallersOnly]
    private static int StopFn(nint L)
    {
        try
        {
            var self = ScriptState.From(L).Routines;
            if (self is null || Lua.lua_type(L, 1) != Lua.TThread) return 0;
            self.Stop(Lua.lua_topointer(L, 1));
            return 0;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, "StopRoutine"); }
    }

    private void Stop(nint key)
    {
        if (!_waiting.Remove(key, out var w)) return;
        // The entry is already removed, so even a Run that still gets control exits at its lookup.
        if (w.Task is { } t) Host.StopTask(t);
        w.Routine.Dispose();
    }

    private IEnumerator Run(int kind, double value, nint key, ScriptThread routine)
    {
        // Only kind 0 uses value: kind 0 with 1.5 waits 1.5 seconds.
        yield return kind switch
        {
            0 => Wait.Seconds((float)value),
            1 => Wait.FixedStep,
            2 => Wait.EndOfFrame,
            _ => null,
        };
        if (!_waiting.TryGetValue(key, out var w) || !ReferenceEquals(w.Routine, routine)) yield break;
        // Removal comes before the resume because the routine may call Wait again at once, adding
        // a new entry under the same key.
        _waiting.Remove(key);
        try
        {
            if (!_state.IsDisposed) _resume.Call(routine);
        }
        catch (ScriptException e)
        {
            Log.Error(e.Message, Host);
        }
        finally
        {
            routine.Dispose();
        }
    }
}
