using Engine;
using Qz;

/// <summary>
/// Carries work from the ad SDK's threads to the main thread: any thread posts an action, optionally delayed
/// (real time); the dispatcher runs every due action in its per-frame pass. Separate from the framework's
/// dispatcher. An action is taken off the queue before it runs, and one that throws is logged and the pass goes
/// on, so a failing handler runs once, not again every frame.
/// </summary>
public sealed class ZELQAMainThreadDispatcher : Behaviour
{
    public const string ObjectName = "ZELQAThreadDispatcher";

    private static volatile ZELQAMainThreadDispatcher? registered;
    private static EngineLoop? engine;
    private static double clockOrigin;

    /// <summary>Newest at the front; the list is also the queue's lock. Entries are boxed so that the pass
    /// follows them by identity.</summary>
    private readonly List<Node> queue = new();

    private sealed class Node(DelayedAction entry)
    {
        public readonly DelayedAction Entry = entry;
    }

    /// <summary>Makes sure a dispatcher exists (main thread).</summary>
    public static void Initialize()
    {
        if (registered is not null) return;
        Utils.DebugLog("ZELQAMainThreadDispatcher.Initialize: creating the SDK dispatcher");
        var host = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
        host.AddComponent<ZELQAMainThreadDispatcher>();
    }

    /// <summary>The registered dispatcher; created on the main thread when none is. Off the main thread it is
    /// never created (scene objects belong to the main thread): that logs an error and gives nothing.</summary>
    public static ZELQAMainThreadDispatcher? Instance
    {
        get
        {
            var current = registered;
            if (current is not null) return current;
            if (EngineLoop.Current is not { IsMainThread: true })
            {
                Log.Error("ZELQAMainThreadDispatcher.Instance: no dispatcher yet, and one cannot be created off the main thread; the action is dropped");
                return null;
            }
            var found = SceneObject.FindFirstOfType<ZELQAMainThreadDispatcher>();
            if (found is not null)
            {
                Register(found);
                return found;
            }
            var host = new SceneObject(ObjectName);
            SceneObject.KeepAcrossLoads(host);
            var created = host.AddComponent<ZELQAMainThreadDispatcher>();
            Register(created);
            return created;
        }
    }

    private static void Register(ZELQAMainThreadDispatcher d)
    {
        engine = EngineLoop.Current;
        if (engine is not null) clockOrigin = engine.Clock.Now - Time.RealTimeSinceStartup;
        registered = d;
    }

    protected override void OnCreate()
    {
        if (registered is not null) return;
        Register(this);
        if (SceneObject.Name != ObjectName) SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Queues <paramref name="action"/> from any thread; a positive delay waits that many seconds of real time.</summary>
    public static void RunOnMainThread(Action? action, float delay)
    {
        if (action is null) return;
        ActionTiming timing = delay > 0
            ? new ActionTiming(Now(), (long)(delay * 1000f))
            : new ActionTiming(0f, 0);
        Instance?.AddAction(new DelayedAction(action, timing));
    }

    /// <summary>Puts an entry at the front of the queue; any thread.</summary>
    public void AddAction(DelayedAction entry)
    {
        lock (queue) queue.Insert(0, new Node(entry));
    }

    /// <summary>Entries waiting; any thread.</summary>
    public int PendingCount
    {
        get { lock (queue) return queue.Count; }
    }

    // Real time since start on the dispatcher's engine clock, readable from any thread.
    private static float Now() => engine is { } e ? (float)(e.Clock.Now - clockOrigin) : 0f;

    protected override void OnUpdate()
    {
        lock (queue)
        {
            if (queue.Count == 0) return;
            // From the oldest (back) to the newest (front), each entry once; one posted by an action of this pass
            // goes to the front and is visited last.
            var visited = new HashSet<Node>();
            while (true)
            {
                Node? next = null;
                for (int i = queue.Count - 1; i >= 0; i--)
                    if (!visited.Contains(queue[i])) { next = queue[i]; break; }
                if (next is null) break;
                visited.Add(next);
                long elapsed = (long)((Time.RealTimeSinceStartup - next.Entry.timing.startTime) * 1000f);
                if (elapsed < next.Entry.timing.delayMs) continue;
                queue.Remove(next);
                Run(next.Entry);
            }
        }
    }

    private void Run(DelayedAction entry)
    {
        try { entry.action(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal static void ResetForTests()
    {
        registered = null;
        engine = null;
    }
}
