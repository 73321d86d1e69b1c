/*
 * Turns a component's enabled flag and its object's active state into lifecycle hooks and
 * membership of the engine's per-frame lists. Created, the Enabled setter, hierarchy changes and
 * destruction lead to UpdateEnabledState, which compares the wanted state with the applied one and
 * acts only on a difference. HookInfo decides by type which lists a behaviour joins. Exceptions
 * from the create, enable, disable and destroy hooks are logged, so the surrounding steps still
 * complete. Tasks and delayed calls are handed to the engine, with this behaviour as their owner.
 */
using System.Collections;

namespace Engine;

/// <summary>A component with lifecycle and per-frame hooks and an enabled flag.</summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// The wish only; EnabledState holds what has been applied, and the two differ while the object
    /// is inactive.
    /// </summary>
    private bool _enabled = true;
    internal bool EnabledState;   // OnEnable ran and OnDisable has not
    internal bool Started;
    internal bool QueuedForStart;
    internal readonly int[] HookSlots = [-1, -1, -1];
    internal List<FrameTask>? OwnTasks;
    /// <summary>
    /// Filled in by Created, so it must run before UpdateEnabledState can join any list.
    /// </summary>
    private Hooks _hooks;

    /// <summary>Whether this behaviour wants to run; it runs when also its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Without an owner only the flag is kept; Created applies it later.
            if (Owner is not null) UpdateEnabledState();
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    /// <summary>The immediate-mode GUI pass, once a frame while drawing: the place to call <c>Gui</c> controls.</summary>
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunFixedUpdate() => OnFixedUpdate();
    internal void RunGui() => OnGui();
    internal void RunApplicationFocus(bool f) => OnApplicationFocus(f);
    internal void RunApplicationPause(bool p) => OnApplicationPause(p);
    internal void RunApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Changes the flag without running hooks or touching the engine's lists; the next
    /// UpdateEnabledState picks it up.
    /// </summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    internal override void Created()
    {
        var engine = SceneObject.Engine;
        _hooks = HookInfo.Of(GetType());
        // Application hooks are registered for the whole lifetime, so they do not depend on the
        // behaviour being enabled.
        if ((_hooks & Hooks.App) != 0) engine.AppHooks.Add(this);
        try { OnCreate(); } catch (Exception e) { EngineLoop.LogHookError(e, this); }
        // OnCreate may have destroyed this behaviour, which must then not be enabled. If it
        // changed Enabled instead, the state is already applied and this call does nothing.
        if (!Destroyed) UpdateEnabledState();
    }

    internal override void HierarchyActiveChanged()
    {
        // Tasks stop before OnDisable runs, so a task that OnDisable looks at is already finished.
        if (!SceneObject.ActiveInHierarchy) StopAllTasks();
        UpdateEnabledState();
    }

    internal void UpdateEnabledState()
    {
        bool want = _enabled && !Destroyed && Owner is { ActiveInHierarchy: true, Destroying: false };
        if (want == EnabledState) return;
        var engine = SceneObject.Engine;
        // Set before the hooks run, so a nested change is seen as one: if OnEnable sets Enabled to
        // false, the inner call leaves the lists and runs OnDisable at once.
        EnabledState = want;
        // Layout reads which components are on (groups, elements, fitters, graphics' sizes, nested canvases).
        SceneObject.Transform.HierarchyChanged();
        if (want)
        {
            if ((_hooks & Hooks.Update) != 0) engine.Updates.Add(this);
            if ((_hooks & Hooks.LateUpdate) != 0) engine.LateUpdates.Add(this);
            if ((_hooks & Hooks.FixedUpdate) != 0) engine.FixedUpdates.Add(this);
            if ((_hooks & Hooks.Gui) != 0) engine.GuiPass.Add(this);
            // Both flags are needed to queue the start once: switching off and on again before the
            // queue is worked through must not add a second entry.
            if (!Started && !QueuedForStart)
            {
                QueuedForStart = true;
                engine.StartQueue.Add(this);
            }
            try { OnEnable(); } catch (Exception e) { EngineLoop.LogHookError(e, this); }
        }
        else
        {
            engine.Updates.Remove(this);
            engine.LateUpdates.Remove(this);
            engine.FixedUpdates.Remove(this);
            if ((_hooks & Hooks.Gui) != 0) engine.GuiPass.Remove(this);
            try { OnDisable(); } catch (Exception e) { EngineLoop.LogHookError(e, this); }
        }
    }

    internal override void BeginDestroy()
    {
        var engine = SceneObject.Engine;
        if (EnabledState)
        {
            // Marking it destroyed first makes the wanted state false, so the update leaves the
            // lists and runs OnDisable before OnDestroy.
            Destroyed = true;
            UpdateEnabledState();
        }
        // Also covers a behaviour that was not enabled; it gets OnDestroy without OnDisable.
        Destroyed = true;
        StopAllTasks();
        CancelAllCalls();
        try { OnDestroy(); } catch (Exception e) { EngineLoop.LogHookError(e, this); }
        if ((_hooks & Hooks.App) != 0) engine.AppHooks.Remove(this);
    }

    // ---- tasks ----

    /// <summary>Starts a per-frame task; its first step runs before this returns. The task stops when the object
    /// is deactivated or destroyed, not when only this behaviour is disabled.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        // The caller still gets a task, already finished, and not null.
        if (Destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Task not started: \"{SceneObject.Name}\" is inactive or destroyed.", this);
            task.Finish();
            return task;
        }
        (OwnTasks ??= new()).Add(task);
        SceneObject.Engine.Tasks.Add(task);
        // Stepped only after it is in both lists, so a routine that calls StopAllTasks in its
        // first step also stops itself.
        task.Step();
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        // A task of another behaviour is ignored.
        if (task is not null && task.Owner == this) task.Finish();
    }

    public void StopAllTasks()
    {
        if (OwnTasks is null) return;
        // Iterates over a copy, so the list may change while tasks finish.
        foreach (var t in OwnTasks.ToArray()) t.Finish();
        OwnTasks.Clear();
    }

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string methodName, float delay) => Schedule(methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void CallRepeating(string methodName, float delay, float rate) => Schedule(methodName, delay, Math.Max(0, rate));

    /// <summary>
    /// A negative rate means one-shot, which is why CallRepeating raises negative rates to 0. The
    /// method is looked up now, so a wrong name is logged here and not when the call is due.
    /// </summary>
    private void Schedule(string methodName, float delay, float rate)
    {
        var call = MethodCache.Parameterless(GetType(), methodName);
        if (call is null)
        {
            Log.Error($"Cannot call \"{methodName}\" later: {GetType().Name} has no parameterless method of that name.", this);
            return;
        }
        if (Destroyed) return;
        var engine = SceneObject.Engine;
        // At scaled time 10, a delay of 2 gives a due time of 12; a negative delay counts as 0.
        engine.Calls.Add(new DelayedCall(this, methodName, () => call(this), engine.ScaledTime + Math.Max(0, delay), rate));
    }

    /// <summary>Whether a delayed call of <paramref name="methodName"/> (any, when null) is pending.</summary>
    public bool IsCallPending(string? methodName = null)
    {
        if (Owner is null) return false;
        foreach (var c in SceneObject.Engine.Calls)
            if (c.Owner == this && !c.Cancelled && (methodName is null || c.MethodName == methodName)) return true;
        return false;
    }

    public void CancelCall(string methodName)
    {
        if (Owner is null) return;
        // Entries are only marked, which leaves the engine's list unchanged during the loop. Every
        // pending call of that name is cancelled, not just the first.
        foreach (var c in SceneObject.Engine.Calls)
            if (c.Owner == this && c.MethodName == methodName) c.Cancelled = true;
    }

    public void CancelAllCalls()
    {
        if (Owner is null) return;
        foreach (var c in SceneObject.Engine.Calls)
            if (c.Owner == this) c.Cancelled = true;
    }
}

/// <summary>
/// A queued call; only its due time and cancelled mark can change after it is made.
/// </summary>
internal sealed class DelayedCall(Behaviour owner, string methodName, Action action, double due, float rate)
{
    public readonly Behaviour Owner = owner;
    public readonly string MethodName = methodName;
    public readonly Action Action = action;
    public double Due = due;
    /// <summary>Negative for a one-shot call.</summary>
    public readonly float Rate = rate;
    public bool Cancelled;
}
