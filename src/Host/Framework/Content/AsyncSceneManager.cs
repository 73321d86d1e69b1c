using System.Collections;
using Engine;
using Engine.Content;
using Scripting;

/// <summary>
/// Runs scene loads and unloads one at a time, in the order queued, always loading additively. Stands on a
/// scene object of the start scene and publishes itself as <see cref="Instance"/>.
/// </summary>
[ScriptClass]
public class AsyncSceneManager : Behaviour
{
    [ScriptIgnore]
    public const int LOAD = 0;
    [ScriptIgnore]
    public const int UNLOAD = 1;

    /// <summary>The live component; the last one created wins.</summary>
    [ScriptIgnore]
    public static AsyncSceneManager? Instance;

    private readonly List<QueueItem> asyncItems = new();
    private Operation? asyncOperation;
    private string currentScene = string.Empty;
    private string beforeScene = string.Empty;

    // The running item's operation could not start or ended with an error.
    private bool operationFailed;

    /// <summary>A queued load or unload with its completion callbacks.</summary>
    public sealed class QueueItem
    {
        public required string sceneName;
        public required int type;
        public bool inProgress;
        public ScriptFunction? luaFuc;
        public Action? callBack;
        public bool autoUnload;

        /// <summary>Callbacks of later identical requests, called after the item's own, in request order.</summary>
        internal List<(ScriptFunction? Func, Action? Action)>? joined;
    }

    protected override void OnCreate() => Instance = this;

    // Queued items will never complete: their script functions go back to the state now.
    protected override void OnDestroy()
    {
        foreach (var item in asyncItems)
        {
            item.luaFuc?.Dispose();
            if (item.joined != null)
                foreach (var (func, _) in item.joined) func?.Dispose();
        }
        asyncItems.Clear();
    }

    /// <summary>Queues a load or unload with a host callback; nothing when no manager is live.</summary>
    [ScriptIgnore]
    public static void AsyncLoadScene(string sceneName, int type, bool autoUnload, Action? callBack)
    {
        if (Instance is { IsAlive: true } manager) manager._AsyncLoadScene(sceneName, type, autoUnload, callBack);
    }

    /// <summary>Queues a load (unloading the active scene afterwards) or an unload, without a callback.</summary>
    public static void LuaAsyncLoad(string sceneName, int type) => LuaAsyncLoad(sceneName, type, true, null);

    public static void LuaAsyncLoad(string sceneName, int type, bool autoUnload) => LuaAsyncLoad(sceneName, type, autoUnload, null);

    /// <summary>Queues with a script function, called once when the item completes and released then.</summary>
    public static void LuaAsyncLoad(string sceneName, int type, bool autoUnload, ScriptFunction? luaFunc)
    {
        if (Instance is { IsAlive: true } manager) manager._LuaAsyncLoad(sceneName, type, autoUnload, luaFunc);
        else luaFunc?.Dispose();
    }

    [ScriptIgnore]
    public void _AsyncLoadScene(string sceneName, int type, bool autoUnload, Action? callBack) =>
        Enqueue(sceneName, type, autoUnload, null, callBack);

    [ScriptIgnore]
    public void _LuaAsyncLoad(string sceneName, int type, bool autoUnload, ScriptFunction? luaFunc) =>
        Enqueue(sceneName, type, autoUnload, luaFunc, null);

    /// <summary>The number of queued items, the running one included.</summary>
    [ScriptIgnore]
    public int ItemCount() => asyncItems.Count;

    private void Enqueue(string sceneName, int type, bool autoUnload, ScriptFunction? luaFunc, Action? callBack)
    {
        foreach (var item in asyncItems)
        {
            if (item.type != type || !string.Equals(item.sceneName, sceneName, StringComparison.Ordinal)) continue;
            // The same request is already queued: its caller is answered when that item completes.
            if (luaFunc != null || callBack != null) (item.joined ??= new()).Add((luaFunc, callBack));
            return;
        }
        asyncItems.Add(new QueueItem
        {
            sceneName = sceneName ?? string.Empty,
            type = type,
            autoUnload = autoUnload,
            luaFuc = luaFunc,
            callBack = callBack,
        });
    }

    protected override void OnUpdate()
    {
        if (asyncItems.Count == 0) return;
        var head = asyncItems[0];
        if (!head.inProgress)
        {
            Begin(head);
            return;
        }
        if (asyncOperation != null && !asyncOperation.IsDone) return;
        if (asyncOperation is SceneOperation { Error: not null }) operationFailed = true;

        if (beforeScene.Length > 0)
        {
            var previous = beforeScene;
            beforeScene = string.Empty;
            if (!operationFailed)
            {
                currentScene = previous;
                Log.Info("unload scene:" + head.sceneName);
                StartTask(UnloadTask());
                return;
            }
            Log.Error($"AsyncSceneManager: scene \"{head.sceneName}\" did not load, so \"{previous}\" stays loaded");
        }
        Complete(head);
    }

    private void Begin(QueueItem head)
    {
        head.inProgress = true;
        currentScene = head.sceneName;
        asyncOperation = null;
        operationFailed = false;
        switch (head.type)
        {
            case LOAD:
                beforeScene = head.autoUnload ? SceneManager.ActiveScene.Name : string.Empty;
                Log.Info("load scene:" + head.sceneName);
                StartTask(LoadTask());
                break;
            case UNLOAD:
                beforeScene = string.Empty;
                Log.Info("unload scene:" + head.sceneName);
                StartTask(UnloadTask());
                break;
            default:
                beforeScene = string.Empty;
                operationFailed = true;
                Log.Error($"AsyncSceneManager: unknown item type {head.type} for scene \"{head.sceneName}\" (expected {LOAD} to load or {UNLOAD} to unload); the item is completed without an operation");
                break;
        }
    }

    private IEnumerator LoadTask()
    {
        var op = SceneManager.LoadSceneAsync(currentScene, LoadSceneMode.Additive);
        if (op == null)
        {
            operationFailed = true;
            Log.Error($"AsyncSceneManager: scene \"{currentScene}\" cannot be loaded; the item is completed");
            yield break;
        }
        op.AllowActivation = true;
        asyncOperation = op;
        yield return op;
    }

    private IEnumerator UnloadTask()
    {
        var op = SceneManager.UnloadSceneAsync(currentScene);
        if (op == null)
        {
            operationFailed = true;
            Log.Error($"AsyncSceneManager: scene \"{currentScene}\" is not loaded, so it cannot be unloaded; the item is completed");
            yield break;
        }
        asyncOperation = op;
        yield return op;
    }

    // The head leaves the queue before any callback runs, so a failing callback is neither repeated nor blocks the queue.
    private void Complete(QueueItem head)
    {
        asyncItems.RemoveAt(0);
        asyncOperation = null;
        Notify(head, head.luaFuc, head.callBack);
        head.luaFuc = null;
        head.callBack = null;
        if (head.joined == null) return;
        foreach (var (func, action) in head.joined) Notify(head, func, action);
        head.joined = null;
    }

    private void Notify(QueueItem item, ScriptFunction? func, Action? action)
    {
        try
        {
            if (func != null && func.IsAlive) func.Call();
        }
        catch (Exception e)
        {
            Log.Error($"AsyncSceneManager: the script callback for scene \"{item.sceneName}\" failed: {e.Message}", this);
        }
        finally
        {
            func?.Dispose();
        }
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"AsyncSceneManager: the callback for scene \"{item.sceneName}\" failed: {e}", this);
        }
    }
}
