using System.Collections;

namespace Engine;

internal enum WaitKind { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedStep, Operation, Until, While, Task }

/// <summary>A resumable per-frame task running an iterator on a behaviour.</summary>
public sealed class FrameTask
{
    internal readonly Behaviour Owner;
    private readonly IEnumerator routine;
    private bool running = true;
    private int stepFrame;
    private double until;
    private Func<bool>? condition;
    private Operation? operation;
    private FrameTask? child;
    private FrameTask? waiter;
    internal WaitKind Kind;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public bool IsRunning => running;

    internal void Finish()
    {
        if (!running) return;
        running = false;
        child?.FinishIfNested(this);
        Owner.OwnTasks?.Remove(this);
        var w = waiter;
        waiter = null;
        // A parent waiting on this task resumes at once, so nesting costs no frame.
        if (w is { running: true, Kind: WaitKind.Task } && w.child == this && w.Owner.IsAlive && w.Owner.SceneObject.ActiveInHierarchy) w.Step();
    }

    private void FinishIfNested(FrameTask parent)
    {
        if (waiter == parent) { waiter = null; Finish(); }
    }

    internal bool IsReady(EngineLoop e)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return e.FrameCount > stepFrame;
            case WaitKind.ScaledSeconds: return e.FrameCount > stepFrame && e.ScaledTime >= until;
            case WaitKind.RealSeconds: return e.FrameCount > stepFrame && e.Clock.Now >= until;
            case WaitKind.Operation: return operation!.IsDone;
            case WaitKind.Task: return !child!.running;
            case WaitKind.Until:
            case WaitKind.While:
                try { return condition!() == (Kind == WaitKind.Until); }
                catch (Exception ex) { Log.Exception(ex, Owner); Finish(); return false; }
            default: return false;
        }
    }

    internal void Step()
    {
        if (!running) return;
        if (!Owner.IsAlive) { Finish(); return; }
        var e = Owner.SceneObject.Engine;
        stepFrame = e.FrameCount;
        child = null;
        operation = null;
        condition = null;
        bool more;
        try { more = routine.MoveNext(); }
        catch (Exception ex)
        {
            Log.Exception(ex, Owner);
            Finish();
            return;
        }
        if (!running) return;
        if (!more) { Finish(); return; }
        switch (routine.Current)
        {
            case null: Kind = WaitKind.NextFrame; break;
            case WaitInstruction w:
                Kind = w.Kind;
                switch (w.Kind)
                {
                    case WaitKind.ScaledSeconds: until = e.ScaledTime + w.Seconds; break;
                    case WaitKind.RealSeconds: until = e.Clock.Now + w.Seconds; break;
                    case WaitKind.Operation: operation = w.Operation; break;
                    case WaitKind.Until: case WaitKind.While: condition = w.Condition; break;
                }
                break;
            case Operation op: Kind = WaitKind.Operation; operation = op; break;
            case FrameTask t:
                Kind = WaitKind.Task;
                child = t;
                if (t.running && t.waiter is null) t.waiter = this;
                break;
            case IEnumerator nested:
                Kind = WaitKind.Task;
                child = new FrameTask(Owner, nested) { waiter = this };
                (Owner.OwnTasks ??= new()).Add(child);
                e.Tasks.Add(child);
                var c = child;
                c.Step();
                break;
            default: Kind = WaitKind.NextFrame; break;
        }
    }
}

/// <summary>What a task waits for; made through <see cref="Wait"/>.</summary>
public sealed class WaitInstruction
{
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
    public static WaitInstruction Until(Operation operation) => new() { Kind = WaitKind.Operation, Operation = operation ?? throw new ArgumentNullException(nameof(operation)) };
    public static WaitInstruction Until(Func<bool> condition) => new() { Kind = WaitKind.Until, Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };
    public static WaitInstruction While(Func<bool> condition) => new() { Kind = WaitKind.While, Condition = condition ?? throw new ArgumentNullException(nameof(condition)) };
}

/// <summary>Something that completes over frames (loads, requests); subclasses carry results.</summary>
public class Operation
{
    private readonly EngineLoop? engine = EngineLoop.Current;
    private Action<Operation>? completed;
    private volatile bool isDone;
    private float progress;

    public bool IsDone => isDone;
    /// <summary>Progress in 0..1.</summary>
    public float Progress { get => isDone ? 1f : progress; protected set => progress = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, an operation that can hold its last step (e.g. scene activation) waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Raised on the main thread on completion; a handler added after completion runs at once.</summary>
    public event Action<Operation> Completed
    {
        add
        {
            if (isDone) { Invoke(value); return; }
            completed += value;
        }
        remove => completed -= value;
    }

    public void SetProgress(float value) => Progress = value;

    /// <summary>Marks the operation done and raises <see cref="Completed"/> on the main thread.</summary>
    public void Complete()
    {
        if (engine is not null && !engine.IsMainThread) { engine.Post(Complete); return; }
        if (isDone) return;
        isDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Invoke((Action<Operation>)d);
    }

    private void Invoke(Action<Operation> handler)
    {
        try { handler(this); } catch (Exception e) { Log.Exception(e); }
    }
}
