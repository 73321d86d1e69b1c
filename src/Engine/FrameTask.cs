/*
 * Runs iterators as tasks spread over frames. Each Step advances the routine to its next yield and
 * turns the yielded value into a WaitKind plus a deadline, condition, operation or child.
 * EngineLoop polls IsReady once a frame after the updates, but steps end-of-frame and fixed-step
 * waits directly at their own stages. A parent registered as a child's waiter is stepped by the
 * child's Finish, and ends that child if it finishes first. An Operation created on an engine's
 * thread hands its completion back to that thread.
 */
using System.Collections;

namespace Engine;

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedStep, Operation, Until, While, Task }

/// <summary>A resumable per-frame task running an iterator on a behaviour.</summary>
public sealed class FrameTask
{
    internal readonly Behaviour Owner;
    private readonly IEnumerator _routine;
    private bool _running = true;
    private int _stepFrame;
    /// <summary>
    /// An absolute deadline, on the scaled or the real clock depending on Kind.
    /// </summary>
    private double _until;
    private Func<bool>? _condition;
    private Operation? _operation;
    private FrameTask? _child;
    private FrameTask? _waiter;
    internal WaitKind Kind;

    /// <summary>
    /// Only stores its arguments: the creator must also add the task to OwnTasks and the engine's
    /// Tasks and call Step, as the nested case below does.
    /// </summary>
    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this._routine = routine;
    }

    public bool IsRunning => _running;

    internal void Finish()
    {
        if (!_running) return;
        // Cleared first, so a re-entrant Finish returns at once; ResumeTasks later drops the
        // stopped task from the engine's list.
        _running = false;
        _child?.FinishIfNested(this);
        Owner.OwnTasks?.Remove(this);
        var w = _waiter;
        _waiter = null;
        // A parent waiting on this task resumes at once, so nesting costs no frame.
        if (w is { _running: true, Kind: WaitKind.Task } && w._child == this && w.Owner.IsAlive && w.Owner.SceneObject.ActiveInHierarchy) w.Step();
    }

    private void FinishIfNested(FrameTask parent)
    {
        // Unlinks the parent before finishing, so the ending child does not step it. A child with
        // another waiter keeps running.
        if (_waiter == parent) { _waiter = null; Finish(); }
    }

    internal bool IsReady(EngineLoop e)
    {
        switch (Kind)
        {
            // A task stepped in frame 10 is ready from frame 11, even if polled again in frame 10;
            // this also makes a zero-second wait last one frame.
            case WaitKind.NextFrame: return e.FrameCount > _stepFrame;
            case WaitKind.ScaledSeconds: return e.FrameCount > _stepFrame && e.ScaledTime >= _until;
            case WaitKind.RealSeconds: return e.FrameCount > _stepFrame && e.Clock.Now >= _until;
            case WaitKind.Operation: return _operation!.IsDone;
            case WaitKind.Task: return !_child!._running;
            case WaitKind.Until:
            case WaitKind.While:
                // Until is ready on true, While on false (false == false gives true). A throwing
                // condition ends the task.
                try { return _condition!() == (Kind == WaitKind.Until); }
                catch (Exception ex) { Log.Exception(ex, Owner); Finish(); return false; }
            // EndOfFrame and FixedStep are never ready here; RunTasksOfKind picks them by Kind.
            default: return false;
        }
    }

    internal void Step()
    {
        if (!_running) return;
        if (!Owner.IsAlive) { Finish(); return; }
        var e = Owner.SceneObject.Engine;
        _stepFrame = e.FrameCount;
        _child = null;
        _operation = null;
        _condition = null;
        bool more;
        try { more = _routine.MoveNext(); }
        catch (Exception ex)
        {
            Log.Exception(ex, Owner);
            Finish();
            return;
        }
        // The routine may have stopped its own task during MoveNext; then no new wait may be set
        // up.
        if (!_running) return;
        if (!more) { Finish(); return; }
        switch (_routine.Current)
        {
            case null: Kind = WaitKind.NextFrame; break;
            case WaitInstruction w:
                Kind = w.Kind;
                switch (w.Kind)
                {
                    // With ScaledTime at 12 and 0.5 seconds asked, the task resumes in the first
                    // later frame where ScaledTime reaches 12.5.
                    case WaitKind.ScaledSeconds: _until = e.ScaledTime + w.Seconds; break;
                    case WaitKind.RealSeconds: _until = e.Clock.Now + w.Seconds; break;
                    case WaitKind.Operation: _operation = w.Operation; break;
                    case WaitKind.Until: case WaitKind.While: _condition = w.Condition; break;
                }
                break;
            case Operation op: Kind = WaitKind.Operation; _operation = op; break;
            case FrameTask t:
                Kind = WaitKind.Task;
                _child = t;
                // There is one waiter slot. If it is taken, or the task has already ended, this
                // task resumes through IsReady polling instead.
                if (t._running && t._waiter is null) t._waiter = this;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Task;
                _child = new FrameTask(Owner, nested) { _waiter = this };
                (Owner.OwnTasks ??= new()).Add(_child);
                e.Tasks.Add(_child);
                var c = _child;
                // Kind, _child and _waiter must be set before this call: a child that ends at once
                // steps this parent again from inside it, so the wait state may have changed on
                // return.
                c.Step();
                break;
            default: Kind = WaitKind.NextFrame; break;
        }
    }
}

/// <summary>What a task waits for; made through <see cref="Wait"/>.</summary>
public sealed class WaitInstruction
{
    /// <summary>
    /// Step only reads these fields, so one instruction can be yielded repeatedly, with its seconds
    /// counted from each yield.
    /// </summary>
    internal WaitKind Kind;
    internal float Seconds;
    internal Operation? Operation;
    internal Func<bool>? Condition;
}

/// <summary>Wait instructions for <see cref="FrameTask"/> routines (yield null for the next frame).</summary>
public static class Wait
{
    /// <summary>Resumes after the frame's drawing.</summary>
    public static readonly WaitInstruction EndOfFrame = new() { Kind = WaitKind.EndOfFrame };
    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly WaitInstruction FixedStep = new() { Kind = WaitKind.FixedStep };

    /// <summary>Waits scaled seconds (frozen while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new() { Kind = WaitKind.ScaledSeconds, Seconds = seconds };
    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new() { Kind = WaitKind.RealSeconds, Seconds = seconds };
    /// <summary>
    /// Rejects null here, in the caller; otherwise IsReady would throw inside ResumeTasks, which
    /// does not catch it.
    /// </summary>
    public static WaitInstruction Until(Operation operation) => new() { Kind = WaitKind.Operation, Operation = operation ?? throw new ArgumentNullException(nameof(operation)) };
    public static WaitInstruction Until(Func<bool> condition) => new() { Kind = WaitKind.Until, Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };
    public static WaitInstruction While(Func<bool> condition) => new() { Kind = WaitKind.While, Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };
}

/// <summary>Something that completes over frames (loads, requests); subclasses carry results.</summary>
public class Operation
{
    /// <summary>
    /// Captured from the constructing thread; when null, Complete runs its handlers on whichever
    /// thread calls it.
    /// </summary>
    private readonly EngineLoop? _engine = EngineLoop.Current;
    private Action<Operation>? _completed;
    private volatile bool _isDone;
    private float _progress;

    public bool IsDone => _isDone;
    /// <summary>Progress in 0..1.</summary>
    public float Progress { get => _isDone ? 1f : _progress; protected set => _progress = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, an operation that can hold its last step (e.g. scene activation) waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised on the main thread on completion; a handler added after completion runs at once.</summary>
    public event Action<Operation> Completed
    {
        add
        {
            if (_isDone) { Invoke(value); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    public void SetProgress(float value) => Progress = value;

    /// <summary>Marks the operation done and raises <see cref="Completed"/> on the main thread.</summary>
    public void Complete()
    {
        // Off the main thread, completion is queued, so IsDone stays false until the engine's next
        // frame runs the posted work.
        if (_engine is not null && !_engine.IsMainThread) { _engine.Post(Complete); return; }
        if (_isDone) return;
        // Set before the handlers run, so one added by a handler is invoked at once instead of
        // being stored and lost.
        _isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        // Invokes handlers one by one, so an exception in one is logged and the rest still run.
        foreach (var d in handlers.GetInvocationList()) Invoke((Action<Operation>)d);
    }

    private void Invoke(Action<Operation> handler)
    {
        try { handler(this); } catch (Exception e) { Log.Exception(e); }
    }
}
