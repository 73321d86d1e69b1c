/*
 * Tests the queue that loads and unloads scenes one item at a time and calls back when an item
 * completes. QueueRig registers two scenes, hosts the queue and records its log lines and the
 * callbacks in one list, so the tests can compare order and frame numbers. A test queues its
 * requests through the static functions, pumps frames with RunUntilEmpty and then reads that list
 * and the loaded scenes. The last test does the same from Lua and also counts the function
 * references the queue holds.
 */
using Engine;
using Engine.Content;
using Host.Tests.Framework;
using Scripting;

namespace Host.Tests.Resources;

public class AsyncSceneManagerTests
{
    /// <summary>A scope with scenes "A" and "B" and the queue on an object that survives scene changes.
    /// Events records the queue's log lines and the callbacks, each with the frame it happened in.</summary>
    private sealed class QueueRig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine is up by the time the
        /// scenes are registered.
        /// </summary>
        public readonly HostScope Scope = new();
        public readonly AsyncSceneManager Queue;
        public readonly List<(string Event, int Frame)> Events = new();
        private readonly Action<LogEntry> _record;

        public QueueRig()
        {
            SceneManager.RegisterScene("A", _ => new SceneObject("a-root"));
            SceneManager.RegisterScene("B", _ => new SceneObject("b-root"));
            var host = new SceneObject("AsyncSceneManager");
            // An automatic unload removes the Main scene, and without this call the queue's host
            // would go with it before the item could complete.
            SceneObject.KeepAcrossLoads(host);
            Queue = host.AddComponent<AsyncSceneManager>();
            // Kept in a field so that Dispose removes the very delegate that was added. The
            // prefixes let through only the queue's own progress lines.
            _record = e =>
            {
                if (e.Message.StartsWith("load scene:") || e.Message.StartsWith("unload scene:")) Events.Add((e.Message, Time.FrameCount));
            };
            Log.Received += _record;
        }

        /// <summary>
        /// The event is recorded before the check runs, so the list shows the callback even if the
        /// check throws.
        /// </summary>
        public Action Callback(string name, Action? check = null) => () =>
        {
            Events.Add((name, Time.FrameCount));
            check?.Invoke();
        };

        public string[] Names => [.. Events.Select(e => e.Event)];

        public bool Loaded(string scene) => SceneManager.GetSceneByName(scene) != null;

        /// <summary>
        /// The limit of 100 frames turns a queue that is stuck into a failed assertion instead of
        /// an endless loop.
        /// </summary>
        public void RunUntilEmpty()
        {
            for (int i = 0; i < 100 && Queue.ItemCount() > 0; i++) Scope.Engine.RunFrame();
            Assert.Equal(0, Queue.ItemCount());
        }

        public void Dispose()
        {
            // Log.Received is static, so a handler left behind would go on recording the log lines
            // of later tests.
            Log.Received -= _record;
            Scope.Dispose();
        }
    }

    [Fact]
    public void An_auto_unload_load_loads_beside_the_active_scene_then_unloads_it_then_calls_back()
    {
        using var rig = new QueueRig();
        Assert.Same(rig.Queue, AsyncSceneManager.Instance);
        bool sawBoth = false;
        // The flag is computed inside the callback, since that is the moment in question: it is
        // true only if A is loaded and Main is already gone.
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, true, rig.Callback("done", () => sawBoth = rig.Loaded("A") && !rig.Loaded("Main")));
        rig.RunUntilEmpty();

        Assert.Equal(["load scene:A", "unload scene:A", "done"], rig.Names);
        Assert.True(sawBoth);
    }

    [Fact]
    public void Without_auto_unload_the_callback_comes_as_soon_as_the_scene_is_loaded()
    {
        using var rig = new QueueRig();
        bool loaded = false;
        // Main must still be loaded when the callback runs, and no unload line appears in the
        // list.
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, false, rig.Callback("done", () => loaded = rig.Loaded("A") && rig.Loaded("Main")));
        rig.RunUntilEmpty();

        Assert.Equal(["load scene:A", "done"], rig.Names);
        Assert.True(loaded);
    }

    [Fact]
    public void Items_run_one_at_a_time_in_order_and_a_duplicate_joins_the_queued_item()
    {
        using var rig = new QueueRig();
        int countAtFirst = -1;
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, false, rig.Callback("a1", () => countAtFirst = rig.Queue.ItemCount()));
        // Matches the queued item by scene and type although its autoUnload differs. The first
        // request's false stays in force, which is why Main is still loaded at the end.
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, true, rig.Callback("a2"));
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.UNLOAD, false, rig.Callback("unloaded"));
        AsyncSceneManager.AsyncLoadScene("B", AsyncSceneManager.LOAD, false, rig.Callback("b"));
        // Four requests make three items, because unloading A is a separate item from loading it.
        Assert.Equal(3, rig.Queue.ItemCount());
        rig.RunUntilEmpty();

        Assert.Equal(["load scene:A", "a1", "a2", "unload scene:A", "unloaded", "load scene:B", "b"], rig.Names);
        // The head leaves the queue before its callbacks run.
        Assert.Equal(2, countAtFirst);
        // The next item starts in a later frame than the callbacks of the one before.
        Assert.True(rig.Events[3].Frame > rig.Events[2].Frame);
        // Indexes 2 and 4 are the last callbacks of the first two items, and 3 and 5 are the start
        // lines of the items that follow them.
        Assert.True(rig.Events[5].Frame > rig.Events[4].Frame);
        Assert.False(rig.Loaded("A"));
        Assert.True(rig.Loaded("B"));
        Assert.True(rig.Loaded("Main"));
    }

    /// <summary>
    /// Type 7 is neither LOAD nor UNLOAD. In all four rows the failing item still gets its
    /// callback, so a caller waiting for it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("A", 7, false, "unknown item type 7")]
    [InlineData("Nope", AsyncSceneManager.LOAD, false, "\"Nope\" cannot be loaded")]
    [InlineData("Nope", AsyncSceneManager.LOAD, true, "\"Nope\" cannot be loaded")]
    [InlineData("Nope", AsyncSceneManager.UNLOAD, false, "\"Nope\" is not loaded")]
    public void A_failing_item_is_logged_and_completed_and_the_queue_moves_on(string scene, int type, bool autoUnload, string error)
    {
        using var rig = new QueueRig();
        AsyncSceneManager.AsyncLoadScene(scene, type, autoUnload, rig.Callback("failed"));
        AsyncSceneManager.AsyncLoadScene("B", AsyncSceneManager.LOAD, false, rig.Callback("b"));
        rig.RunUntilEmpty();

        // Progress lines are filtered out because this test does not care whether a failing item
        // logged one before it failed.
        Assert.Equal(["failed", "b"], rig.Names.Where(n => !n.Contains("scene:")));
        Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains(error));
        Assert.True(rig.Loaded("B"));
        // A load that failed never unloads the scene that was active.
        Assert.True(rig.Loaded("Main"));
    }

    /// <summary>
    /// The throwing callback and "joined" belong to the same item, so this covers a failure within
    /// one item as well as the move to the next.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_once_and_the_others_still_run()
    {
        using var rig = new QueueRig();
        int throws = 0;
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, false, () => { throws++; throw new InvalidOperationException("boom"); });
        AsyncSceneManager.AsyncLoadScene("A", AsyncSceneManager.LOAD, false, rig.Callback("joined"));
        AsyncSceneManager.AsyncLoadScene("B", AsyncSceneManager.LOAD, false, rig.Callback("b"));
        rig.RunUntilEmpty();
        // Further frames would reveal a callback that is retried after it threw.
        rig.Scope.Engine.RunFrames(3);

        Assert.Equal(1, throws);
        Assert.Equal(["joined", "b"], rig.Names.Where(n => !n.Contains("scene:")));
        Assert.Single(rig.Scope.Messages(LogKind.Error), m => m.Contains("\"A\"") && m.Contains("boom"));
    }

    [Fact]
    public void Script_forms_queue_with_a_function_that_is_called_once_and_released()
    {
        using var rig = new QueueRig();
        using var state = new ScriptState();
        var r = state.Registrar;
        // A null name opens the root, so the wrapper lands in the globals as AsyncSceneManager.
        r.BeginModule(null);
        AsyncSceneManagerWrap.Register(r);
        r.EndModule();
        // Taken after registration, so any later difference comes from functions the queue is
        // holding.
        int references = state.ReferenceCount;

        state.DoString("""
            AsyncSceneManager.LuaAsyncLoad("A", 0, false, function() Done = (Done or 0) + 1 end)
            AsyncSceneManager.LuaAsyncLoad("A", 0, false, function() Joined = true end)
            """);
        rig.RunUntilEmpty();
        // The second request joined the first, yet each function ran, and the reference count
        // below is back at its starting value.
        Assert.Equal(1.0, state.GetGlobal<double>("Done"));
        Assert.True(state.GetGlobal<bool>("Joined"));
        Assert.Equal(references, state.ReferenceCount);
        Assert.True(rig.Loaded("Main"));

        // Two arguments: a load that unloads the active scene afterwards.
        state.DoString("""AsyncSceneManager.LuaAsyncLoad("B", 0)""");
        rig.RunUntilEmpty();
        Assert.True(rig.Loaded("B"));
        Assert.False(rig.Loaded("Main"));

        // Destroying the queue releases the functions of the items it will never complete ...
        state.DoString("""AsyncSceneManager.LuaAsyncLoad("A", 0, false, function() Late = true end)""");
        // One reference more than at the start: the queued item keeps its function alive until it
        // completes or is dropped.
        Assert.Equal(references + 1, state.ReferenceCount);
        // No frame runs between this and the next check, so the release has to happen during the
        // destruction itself.
        SceneObject.DestroyImmediate(rig.Queue.SceneObject);
        Assert.Equal(references, state.ReferenceCount);
        // ... and with no live queue nothing is queued, and the function is released at once.
        state.DoString("""AsyncSceneManager.LuaAsyncLoad("A", 0, true, function() Late = true end)""");
        Assert.Equal(references, state.ReferenceCount);
        rig.Scope.Engine.RunFrames(3);
        // Reads false because the global was never set: neither the dropped function nor the
        // refused one was called.
        Assert.False(state.GetGlobal<bool>("Late"));
    }
}
