using System.Collections;
using Engine;
using Scripting;

/// <summary>
/// Hands work from any thread to the main thread: posted callbacks run in the dispatcher's per-frame pass once
/// their delay (real time) has run out. The one instance stands on a scene object of the start scene.
/// Scripts see <see cref="LuaRunOnMainThread(ScriptFunction?, float)"/> and <see cref="RunOnFrameTask"/> only.
/// </summary>
[ScriptClass]
public class MainThreadDispatcher : Behaviour
{
    private static volatile MainThreadDispatcher? _instance;
    private static int s_dropLogged;

    /// <summary>The queue in posting order; the list itself is the lock that guards it.</summary>
    private readonly List<ActionInfo> actions = new();

    private ActionInfo[] pass = new ActionInfo[16];
    private volatile bool discarded;
    private EngineLoop? engine;
    private double clockOrigin;

    /// <summary>The live dispatcher, or null.</summary>
    [ScriptIgnore]
    public static MainThreadDispatcher? Instance => _instance;

    protected override void OnCreate()
    {
        // The engine's clock can be read from any thread, so a post from a worker starts its delay when it is made.
        engine = EngineLoop.Current;
        if (engine is not null) clockOrigin = engine.Clock.Now - Time.RealTimeSinceStartup;
        _instance = this;
        Interlocked.Exchange(ref s_dropLogged, 0);
    }

    protected override void OnDestroy()
    {
        // A duplicate going away must not unpublish the live one.
        if (_instance == this) _instance = null;
        lock (actions)
        {
            discarded = true;
            foreach (var info in actions) Release(info);
            actions.Clear();
        }
    }

    /// <summary>Queues a callback to run on the main thread after <paramref name="delayTime"/> seconds of real time.</summary>
    [ScriptIgnore]
    public static void RunOnMainThread(Action? action, float delayTime = 0f)
    {
        if (action is null) return;
        var live = Live();
        if (live is null) return;
        live.AddAction(live.NewEntry(delayTime, action, null, null));
    }

    /// <summary>Queues a one-argument callback with its argument.</summary>
    [ScriptIgnore]
    public static void RunOnMainThread(Action<object?>? actionObj, object? obj, float delayTime = 0f)
    {
        if (actionObj is null) return;
        var live = Live();
        if (live is null) return;
        live.AddAction(live.NewEntry(delayTime, null, actionObj, obj));
    }

    /// <summary>Hands <paramref name="action"/> to the main thread: through the live dispatcher, else through the
    /// engine's own queue. False when neither exists (nothing was queued). Any thread.</summary>
    internal static bool TryRunOnMainThread(Action action, EngineLoop? engine)
    {
        var live = _instance;
        if (live is not null && live.IsAlive && live.TryAdd(live.NewEntry(0f, action, null, null))) return true;
        if (engine is null) return false;
        engine.Post(action);
        return true;
    }

    private bool TryAdd(ActionInfo info)
    {
        lock (actions)
        {
            if (discarded) return false;
            actions.Add(info);
            return true;
        }
    }

    /// <summary>Main thread: queues a script function, called with one nil argument; the queue owns the reference.</summary>
    public static void LuaRunOnMainThread(ScriptFunction? func, float delayTime = 0f) => LuaRunOnMainThread(func, null, delayTime);

    /// <summary>Main thread: queues a script function, called with <paramref name="obj"/>; the queue owns the reference.</summary>
    public static void LuaRunOnMainThread(ScriptFunction? func, object? obj, float delayTime = 0f)
    {
        if (func is null || !func.IsAlive) return;
        var live = Live();
        if (live is null)
        {
            func.Dispose();
            return;
        }
        var info = live.NewEntry(delayTime, null, null, obj);
        info.luaFunc = func;
        live.AddAction(info);
    }

    /// <summary>Main thread only: calls <paramref name="action"/> once after <paramref name="delayTime"/> seconds of game time.</summary>
    /// <remarks>The wait belongs to the dispatcher: deactivating or destroying it first means the call never happens.</remarks>
    public static void RunOnFrameTask(Action? action, float delayTime = 0f)
    {
        if (action is null) return;
        var live = Live();
        if (live is null) return;
        if (live.engine is not { IsMainThread: true })
        {
            Log.Error("MainThreadDispatcher.RunOnFrameTask called off the main thread; the call is dropped");
            return;
        }
        live.StartTask(FrameTaskRoutine(action, delayTime));
    }

    /// <summary>Appends an entry to this dispatcher's queue; any thread.</summary>
    [ScriptIgnore]
    public void AddAction(ActionInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        lock (actions)
        {
            if (discarded) { Release(info); return; }
            actions.Add(info);
        }
    }

    /// <summary>The number of entries waiting; any thread.</summary>
    [ScriptIgnore]
    public int PendingCount
    {
        get { lock (actions) return actions.Count; }
    }

    protected override void OnUpdate()
    {
        // One lock to take the entries present now (later posts wait for the next frame) and one to drop the
        // entries that ran; posters only append, so the snapshot stays valid while callbacks run unlocked.
        int count;
        lock (actions)
        {
            count = actions.Count;
            if (count == 0) return;
            if (pass.Length < count) pass = new ActionInfo[Math.Max(count, pass.Length * 2)];
            actions.CopyTo(0, pass, 0, count);
        }

        var now = RealTimeNow();
        var ran = 0;
        // Newest first.
        for (var i = count - 1; i >= 0 && !discarded; i--)
        {
            var info = pass[i];
            if (info.time.LeftTimeAt(now) > 0) continue;
            try
            {
                Run(info);
            }
            catch (Exception e)
            {
                // A failing entry would otherwise run again every frame and starve the older ones.
                Log.Exception(e, this);
            }
            info.done = true;
            ran++;
            Release(info);
        }
        Array.Clear(pass, 0, count);

        if (ran == 0) return;
        lock (actions)
        {
            if (!discarded) actions.RemoveAll(static info => info.done);
        }
    }

    private static void Run(ActionInfo info)
    {
        info.action?.Invoke();
        info.actionObj?.Invoke(info.obj);
        if (info.luaFunc is { IsAlive: true } func) func.Call(info.obj);
    }

    /// <summary>Gives up the entry's script function; main thread (only scripts post functions).</summary>
    private static void Release(ActionInfo info)
    {
        var func = info.luaFunc;
        if (func is null) return;
        info.luaFunc = null;
        func.Dispose();
    }

    /// <summary>Real seconds since start in double precision; any thread.</summary>
    private double RealTimeNow() => engine is null ? Time.RealTimeSinceStartup : engine.Clock.Now - clockOrigin;

    private ActionInfo NewEntry(float delayTime, Action? action, Action<object?>? actionObj, object? obj)
    {
        var info = new ActionInfo { action = action, actionObj = actionObj, obj = obj };
        if (delayTime > 0f)
        {
            var ms = delayTime * 1000.0;
            info.time.serverTime = ms >= long.MaxValue ? long.MaxValue : (long)ms;
            info.time.latestTime = RealTimeNow();
        }
        return info;
    }

    private static MainThreadDispatcher? Live()
    {
        var live = _instance;
        if (live is not null && live.IsAlive) return live;
        if (Interlocked.Exchange(ref s_dropLogged, 1) == 0)
            Log.Warning("MainThreadDispatcher: no dispatcher is alive; posted work is dropped");
        return null;
    }

    private static IEnumerator FrameTaskRoutine(Action action, float delayTime)
    {
        if (delayTime > 0f) yield return Wait.Seconds(delayTime);
        action();
    }
}
