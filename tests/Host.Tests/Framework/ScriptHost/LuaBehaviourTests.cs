/*
 * Tests the component that ties a scene object to a Lua module table chosen by the object's name.
 * Booted starts the script host, writes a few modules and loads the folder configuration; adding a
 * LuaBehaviour then finds the module, calls its Create and forwards lifecycle events to the table
 * that comes back. The Foo module notes what it receives in the Lua list Events, which the Events
 * helper reads so that a test can compare the exact order.
 */
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Framework;

public class LuaBehaviourTests
{
    /// <summary>
    /// Foo is mapped to View/ by name; any other module is searched for in Common and Other/, one
    /// folder written without a trailing slash and one with it.
    /// </summary>
    private const string MonoConfig = """
        MonoConfig = {}
        function MonoConfig.GetFilePath() return { { Foo = "View/" }, { "Common", "Other/" } } end
        function Main() end
        """;

    // Every event the table sees goes into the global list Events.
    private const string Foo = """
        FooLoads = (FooLoads or 0) + 1
        Events = Events or {}
        local function note(e) Events[#Events + 1] = e end
        Foo = {}
        function Foo.Create(name)
          note("Create:" .. name)
          local t = {}
          function t:OnLoaded() note("OnLoaded") end
          function t:Awake(go) note("Awake"); AwakeArg = go; AwakeSelf = (self == t) end
          function t:Start() note("Start") end
          function t:OnEnable() note("OnEnable") end
          function t:OnDisable() note("OnDisable") end
          function t:OnDestroy() note("OnDestroy") end
          function t:OnApplicationPause(p) note("Pause:" .. tostring(p)) end
          function t:OnTriggerEnter(c) note("Trigger"); TriggerArg = c end
          return t
        end
        """;

    /// <summary>
    /// Loads the folder configuration before returning, because components created afterwards
    /// depend on it to find their modules. It is internal since the script host tests boot through
    /// it as well. The caller disposes the scope.
    /// </summary>
    internal static (HostScope Scope, ScriptState State, LuaGameManager Game) Booted(string main = MonoConfig)
    {
        var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", main);
        scope.WriteScript("View/Foo.lua", Foo);
        scope.WriteScript("Other/Bar.lua", "Bar = {}");
        scope.WriteScript("Common/Odd.lua", "Odd = {}; function Odd.Create() return 5 end");
        GameFacade.Instance.StartUp();
        var game = LuaHelper.GetLuaGameManager()!;
        game.InitMonoLuaPath();
        return (scope, LuaManager.Instance!.LuaState!, game);
    }

    /// <summary>
    /// The list exists only once Foo.lua has run, so a missing table is read as no events.
    /// </summary>
    private static string[] Events(ScriptState state)
    {
        using var t = state.GetTable("Events", logMissing: false);
        return t?.ToArray<string>() ?? [];
    }

    [Fact]
    public void A_clone_drives_its_module_table_through_the_lifecycle()
    {
        var (scope, state, _) = Booted();
        using var _ = scope;
        var go = new SceneObject("Foo(Clone)");
        var behaviour = go.AddComponent<LuaBehaviour>();
        // The table is there as soon as AddComponent returns, and Awake has already run; Start
        // waits for the first frame.
        Assert.NotNull(behaviour.LuaTable);
        Assert.Same(behaviour.LuaTable, LuaBehaviour.GetLuaTable(go));
        Assert.Same(go, state.GetGlobal<SceneObject>("AwakeArg"));
        Assert.True(state.GetGlobal<bool>("AwakeSelf"));

        scope.Engine.RunFrame();
        // Switching off and on again adds OnDisable and OnEnable to the list but no second Start.
        go.SetActive(false);
        go.SetActive(true);
        behaviour.CallMethod("OnApplicationPause", true);
        // The table has no such function. The call is ignored and leaves no trace in Events, and
        // so is OnTriggerExit below.
        behaviour.CallMethod("NoSuchFunction", 1);
        var collider = new SceneObject("wall").AddComponent<BoxCollider>();
        go.SendMessage("OnTriggerEnter", collider);
        go.SendMessage("OnTriggerExit", collider);
        Assert.Same(collider, state.GetGlobal<BoxCollider>("TriggerArg"));
        SceneObject.DestroyImmediate(go);

        // Destroying an active object gives OnDisable before OnDestroy, which accounts for the
        // last two entries.
        Assert.Equal(
            ["Create:Foo", "OnLoaded", "Awake", "OnEnable", "Start", "OnDisable", "OnEnable", "Pause:true", "Trigger", "OnDisable", "OnDestroy"],
            Events(state));
        Assert.Null(behaviour.LuaTable);

        // The module ran once although a second object loads it; "(Clone)" is removed wherever it occurs.
        new SceneObject("Foo(Clone)(Clone)").AddComponent<LuaBehaviour>();
        // The file ran once although Create was called for each object.
        Assert.Equal(1.0, state.GetGlobal<double>("FooLoads"));
        // Only the second object's events are compared. Start is absent because no frame has run
        // since it was created.
        Assert.Equal(["Create:Foo", "OnLoaded", "Awake", "OnEnable"], Events(state)[^4..]);
    }

    /// <summary>
    /// Baz has no file, Bar's table has no Create, and Odd's Create returns a number, which gives
    /// the same line as a missing Create. The last two names contain path characters and are
    /// refused, although View/Foo.lua exists.
    /// </summary>
    [Theory]
    [InlineData("Baz(Clone)", "找不到这个Baz.lua脚本")]
    [InlineData("Bar", "找不到这个Bar.lua脚本的<Create>方法")]
    [InlineData("Odd", "找不到这个Odd.lua脚本的<Create>方法")]
    [InlineData("../Logic/Main", "refused module name \"../Logic/Main\": it must not contain \"/\", \"\\\" or \"..\"")]
    [InlineData("View/Foo", "refused module name \"View/Foo\": it must not contain \"/\", \"\\\" or \"..\"")]
    public void Missing_or_refused_modules_log_their_line_and_hold_no_table(string objectName, string line)
    {
        var (scope, _, _) = Booted();
        using var _ = scope;
        var behaviour = new SceneObject(objectName).AddComponent<LuaBehaviour>();
        Assert.Null(behaviour.LuaTable);
        Assert.Contains(line, scope.Messages(LogKind.Log));
        scope.Engine.RunFrame();
        SceneObject.DestroyImmediate(behaviour.SceneObject);
        // A component without a table must also get through a frame and its destruction without
        // raising an error.
        Assert.DoesNotContain(scope.Logs, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void LoadLuaScript_retries_once_the_module_exists()
    {
        var (scope, state, _) = Booted();
        using var _ = scope;
        // No folder holds Late.lua at this point, so the first load finds nothing.
        var behaviour = new SceneObject("Late").AddComponent<LuaBehaviour>();
        Assert.Null(behaviour.LuaTable);
        scope.WriteScript("Common/Late.lua", "Late = {}; function Late.Create() return { tag = 'late' } end");
        behaviour.LoadLuaScript();
        Assert.Equal("late", behaviour.LuaTable!.Get<string>("tag"));
        var held = behaviour.LuaTable;
        behaviour.LoadLuaScript();
        // While a table is held, loading again keeps it instead of calling Create a second time.
        Assert.Same(held, behaviour.LuaTable);
        behaviour.ClearLua();
        Assert.Null(behaviour.LuaTable);
    }

    [Fact]
    public void A_module_in_a_folder_with_a_dot_in_its_name_is_found()
    {
        // The two folders cover both ways of configuring one: by module name with a slash, and in
        // the search list without it. The dot belongs to the folder name and must not be read as a
        // separator.
        var (scope, _, _) = Booted("""
            MonoConfig = {}
            function MonoConfig.GetFilePath() return { { Dotted = "ui.v2/" }, { "ui.v3" } } end
            function Main() end
            """);
        using var _ = scope;
        scope.WriteScript("ui.v2/Dotted.lua", "Dotted = {}; function Dotted.Create() return { tag = 'v2' } end");
        scope.WriteScript("ui.v3/Plain.lua", "Plain = {}; function Plain.Create() return { tag = 'v3' } end");
        // Each module's tag names its folder, so the value proves which file was loaded.
        Assert.Equal("v2", new SceneObject("Dotted").AddComponent<LuaBehaviour>().LuaTable?.Get<string>("tag"));
        Assert.Equal("v3", new SceneObject("Plain").AddComponent<LuaBehaviour>().LuaTable?.Get<string>("tag"));
    }
}
