using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine;

/// <summary>One engine per main thread: owns the scenes, the hook lists and the frame loop.</summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic] private static EngineLoop? _current;

    /// <summary>The engine of the calling main thread, if any.</summary>
    public static EngineLoop? Current => _current;

    internal static EngineLoop Require() =>
        _current ?? throw new InvalidOperationException("No engine runs on this thread; create an EngineLoop first.");

    private readonly int _mainThreadId;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentQueue<(string Obj, string Method, string Text)> _messages = new();
    private readonly ManualClock? _manualClock;
    private double _lastNow;
    private double _fixedAccumulator;
    private bool _disposed;

    // Hook lists, filled only with behaviours whose type overrides the hook.
    internal readonly HookList Updates = new(0), LateUpdates = new(1), FixedUpdates = new(2);
    internal readonly List<Behaviour> AppHooks = new();
    private ImmediateGui.GuiPass? _guiPass;
    internal ImmediateGui.GuiPass GuiPass => _guiPass ??= new ImmediateGui.GuiPass(this);
    internal readonly List<Behaviour> StartQueue = new();
    internal readonly List<FrameTask> Tasks = new();
    private readonly List<FrameTask> _phaseTasks = new();
    internal readonly List<DelayedCall> Calls = new();
    internal readonly List<(object Target, double Due)> Destroys = new();
    private readonly List<(object Target, double Due)> _dueDestroys = new();

    internal readonly SceneRegistry Scenes;
    internal readonly PreferenceStore Prefs;
    internal readonly DeviceFacts DeviceFacts;

    // Time state, read through the Time facade.
    internal float DeltaTime, UnscaledDeltaTime, FixedDeltaTime;
    internal double ScaledTime, UnscaledTime, StartNow;
    internal float TimeScale = 1f;
    internal int FrameCount;
    internal bool InFixedStep;

    // Screen and application state, read through the facades.
    internal int ScreenWidth, ScreenHeight;
    internal float Dpi;
    internal int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    internal ScreenOrientation Orientation = ScreenOrientation.Portrait;
    internal int TargetFrameRate = -1;
    internal bool RunInBackground;
    internal bool IsQuitting;
    internal int QualityLevel;
    internal ShadowQuality Shadows = ShadowQuality.All;
    internal int PixelLightCount = 4;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    /// <summary>Where backends and tests feed input.</summary>
    public InputState Input { get; } = new();

    private readonly ColliderPointer _colliderPointer = new();
    /// <summary>The commands of the frame being drawn; cleared at the start of drawing.</summary>
    public DrawList DrawList { get; } = new();
    /// <summary>Who fills the draw list, stage by stage.</summary>
    public DrawStages Drawers { get; } = new();
    /// <summary>How layout measures text; backends set theirs.</summary>
    public IFontMeasurer FontMeasurer { get; set; } = new ApproximateFontMeasurer();
    /// <summary>Where <see cref="Clipboard"/> reads and writes; window backends set the system's.</summary>
    public IClipboardBackend ClipboardBackend { get; set; } = new MemoryClipboard();

    /// <summary>True once <see cref="Quit"/> was called; the window loop stops.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code the first <see cref="Quit(int)"/> asked for, or null (the program's own choice).</summary>
    public int? ExitCode { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Raised in the scene-operations stage of each frame (scene loads advance here).</summary>
    public event Action? SceneOperations;
    /// <summary>Raised before drawing (layout and the cameras' "about to be drawn" hooks).</summary>
    public event Action? BeforeDraw;
    /// <summary>Raised at the very end of the frame, after end-of-frame tasks (present).</summary>
    public event Action? EndOfFrame;
    /// <summary>Raised when <see cref="Quit"/> is called.</summary>
    public event Action? QuitCalled;

    public EngineLoop(EngineOptions options)
    {
        Options = options;
        Clock = options.Clock ?? new SystemClock();
        _manualClock = Clock as ManualClock;
        _mainThreadId = Environment.CurrentManagedThreadId;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Dpi = options.Dpi;
        FixedDeltaTime = (float)options.FixedStep;
        StartNow = _lastNow = Clock.Now;
        _current = this;
        Scenes = new SceneRegistry();
        DeviceFacts = new DeviceFacts(options.Device);
        Prefs = new PreferenceStore(Path.Combine(options.DataPath, PreferenceStore.FileName));
    }

    /// <summary>An engine with a manual clock (created if the options have none) and no window.</summary>
    public static EngineLoop CreateHeadless(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        options.Clock ??= new ManualClock();
        return new EngineLoop(options);
    }

    /// <summary>Makes this engine the current one of the calling thread (for a main thread that changes).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Queues work for the main thread; callable from any thread; runs at the start of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Delivers <paramref name="text"/> on the main thread to every component of the named active object
    /// that has a public method <paramref name="methodName"/> taking one string. Callable from any thread.</summary>
    public void PostMessage(string objectName, string methodName, string text) =>
        _messages.Enqueue((objectName, methodName, text));

    /// <summary>Asks the window loop to stop; flushes preferences now. Quit hooks run in <see cref="Dispose"/>.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        IsQuitting = true;
        Prefs.SaveIfChanged(auto: false); // nothing is lost if the window loop dies before Dispose
        QuitCalled?.Invoke();
    }

    /// <summary>Quits as <see cref="Quit()"/> does and keeps <paramref name="exitCode"/> for the program to end with.</summary>
    public void Quit(int exitCode)
    {
        if (QuitRequested) return;
        ExitCode = exitCode;
        Quit();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !QuitRequested; i++) RunFrame();
    }

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        _manualClock?.FrameStep();
        double now = Clock.Now;
        double dt = Math.Min(now - _lastNow, 1.0 / 3.0); // a long stall must not become one giant step
        _lastNow = now;
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * TimeScale);
        UnscaledTime += dt;
        ScaledTime += dt * TimeScale;

        Input.Snapshot();
        _colliderPointer.Step(Input);
        RunPosted();
        RunFixedSteps(dt * TimeScale);
        RunStarts();
        RunUpdates<UpdateCall>(Updates);
        ResumeTasks();
        RunCalls();
        RunUpdates<LateUpdateCall>(LateUpdates);
        RunDestroys();
        RaiseSafely(SceneOperations);
        RaiseSafely(BeforeDraw);
        DrawList.Clear();
        Drawers.DrawAll(DrawList);
        RunTasksOfKind(WaitKind.EndOfFrame);
        RaiseSafely(EndOfFrame);
        Prefs.SaveIfChanged(auto: true);
    }

    private static void RaiseSafely(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    private void RunPosted()
    {
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var action); n--)
        {
            try { action(); } catch (Exception e) { Log.Exception(e); }
        }
        for (int n = _messages.Count; n > 0 && _messages.TryDequeue(out var m); n--) DeliverMessage(m.Obj, m.Method, m.Text);
    }

    private static void DeliverMessage(string objectName, string methodName, string text)
    {
        var target = SceneObject.Find(objectName);
        if (target is null || target.Name != objectName)
        {
            Log.Warning($"Message \"{methodName}\" dropped: no active object named \"{objectName}\".");
            return;
        }
        bool delivered = false;
        foreach (var c in target.ComponentsSnapshot())
        {
            var call = MethodCache.StringMethod(c.GetType(), methodName);
            if (call is null) continue;
            delivered = true;
            try { call(c, text); } catch (Exception e) { Log.Exception(e, c); }
        }
        if (!delivered) Log.Warning($"Message \"{methodName}\" dropped: no component of \"{objectName}\" has a public method of that name taking one string.", target);
    }

    private void RunFixedSteps(double scaledDt)
    {
        _fixedAccumulator += scaledDt;
        int steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            _fixedAccumulator -= FixedDeltaTime;
            if (++steps > 8) { _fixedAccumulator = 0; break; } // do not spiral when frames are slow
            InFixedStep = true;
            try
            {
                RunUpdates<FixedUpdateCall>(FixedUpdates);
                PhysicsWorld.Step(FixedDeltaTime);
                RunTasksOfKind(WaitKind.FixedStep);
            }
            finally { InFixedStep = false; }
        }
    }

    private void RunStarts()
    {
        // Starts may create behaviours that need starting this frame too.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.QueuedForStart = false;
            if (b.Started || !b.EnabledState) continue;
            b.Started = true;
            try { b.RunStart(); } catch (Exception e) { LogHookError(e, b); }
        }
        StartQueue.Clear();
    }

    private interface IHookCall { void Call(Behaviour b); }
    private struct UpdateCall : IHookCall { public readonly void Call(Behaviour b) => b.RunUpdate(); }
    private struct LateUpdateCall : IHookCall { public readonly void Call(Behaviour b) => b.RunLateUpdate(); }
    private struct FixedUpdateCall : IHookCall { public readonly void Call(Behaviour b) => b.RunFixedUpdate(); }

    // Generic over a struct so the JIT emits one tight loop per hook.
    private static void RunUpdates<THook>(HookList list) where THook : struct, IHookCall
    {
        int n = list.Count;
        if (n == 0) return;
        list.Iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list.Items[i];
                if (b is null || !b.Started) continue;
                try { default(THook).Call(b); }
                catch (Exception e) { LogHookError(e, b); }
            }
        }
        finally { list.Iterating--; }
        list.CompactIfNeeded();
    }

    internal static void LogHookError(Exception e, object context) => Log.Exception(e, context);

    private void ResumeTasks()
    {
        int n = Tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Tasks[i];
            if (t.IsRunning && t.IsReady(this)) t.Step();
        }
        Tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void RunTasksOfKind(WaitKind kind)
    {
        _phaseTasks.Clear();
        foreach (var t in Tasks) if (t.IsRunning && t.Kind == kind) _phaseTasks.Add(t);
        foreach (var t in _phaseTasks) if (t.IsRunning && t.Kind == kind) t.Step();
        _phaseTasks.Clear();
    }

    private void RunCalls()
    {
        if (Calls.Count == 0) return;
        int n = Calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = Calls[i];
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive) { c.Cancelled = true; continue; }
            if (ScaledTime < c.Due) continue;
            if (c.Rate < 0) c.Cancelled = true;
            else c.Due = c.Rate > 0 ? c.Due + c.Rate : ScaledTime;
            try { c.Action(); } catch (Exception e) { Log.Exception(e, c.Owner); }
        }
        Calls.RemoveAll(static c => c.Cancelled);
    }

    private void RunDestroys()
    {
        if (Destroys.Count == 0) return;
        _dueDestroys.Clear();
        for (int i = Destroys.Count - 1; i >= 0; i--)
        {
            if (Destroys[i].Due <= ScaledTime)
            {
                _dueDestroys.Add(Destroys[i]);
                Destroys.RemoveAt(i);
            }
        }
        for (int i = _dueDestroys.Count - 1; i >= 0; i--)
        {
            switch (_dueDestroys[i].Target)
            {
                case SceneObject o: SceneObject.DestroyImmediate(o); break;
                case Component c: SceneObject.DestroyImmediate(c); break;
            }
        }
        _dueDestroys.Clear();
    }

    /// <summary>Tells behaviours that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        foreach (var b in AppHooks.ToArray())
            if (b.IsAlive && b.SceneObject.ActiveInHierarchy)
                try { b.RunApplicationFocus(focused); } catch (Exception e) { LogHookError(e, b); }
    }

    /// <summary>Tells behaviours that the application is paused or resumed; pausing flushes preferences.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var b in AppHooks.ToArray())
            if (b.IsAlive && b.SceneObject.ActiveInHierarchy)
                try { b.RunApplicationPause(paused); } catch (Exception e) { LogHookError(e, b); }
        if (paused) Prefs.SaveIfChanged(auto: false);
    }

    /// <summary>Sets the window size seen through Screen.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Ends the engine: quit hooks, destruction of every object, preference flush.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        var previous = _current;
        _current = this;
        try
        {
            IsQuitting = true;
            foreach (var b in AppHooks.ToArray())
                if (b.IsAlive)
                    try { b.RunApplicationQuit(); } catch (Exception e) { LogHookError(e, b); }
            foreach (var scene in Scenes.AllScenes())
                foreach (var root in scene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
            Prefs.SaveIfChanged(auto: false);
        }
        finally
        {
            _disposed = true;
            _current = previous == this ? null : previous;
        }
    }
}
