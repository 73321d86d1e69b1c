/*
 * Tests the script host: calling Lua functions by name, the entry scripts, type lookup, and what
 * remains usable after the Lua state is closed. Boot writes Main.lua and GameMain.lua and starts
 * the facade, after which tests reach the state through LuaManager, LuaHelper or Util. The Lua
 * functions report what they were given through return values or globals, so argument passing can
 * be checked from C#. The teardown test boots through LuaBehaviourTests instead, because it needs
 * a module for a scene object.
 */
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Framework;

public class ScriptHostTests
{
    /// <summary>
    /// OnSocket appends the number of its arguments to Calls and keeps the first one in LastKey.
    /// Count returns that number followed by the arguments; select('#') counts nil arguments too.
    /// </summary>
    private const string Main = """
        Calls = {}
        function Main() end
        Network = {}
        function Network.OnSocket(...) Calls[#Calls + 1] = select('#', ...); LastKey = select(1, ...) end
        function Count(...) return select('#', ...), ... end
        function Nothing() end
        function Boom() error('boom') end
        """;

    /// <summary>
    /// GameMainRuns counts how often GameMain.lua itself is executed. Start and OnHotUpdateDone
    /// copy the counter, so a test can see how many runs preceded each call.
    /// </summary>
    private static HostScope Boot(string main = Main)
    {
        var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", main);
        scope.WriteScript("Logic/GameMain.lua", """
            GameMainRuns = (GameMainRuns or 0) + 1
            function Start() Started = GameMainRuns end
            function OnHotUpdateDone() HotDone = GameMainRuns end
            """);
        GameFacade.Instance.StartUp();
        return scope;
    }

    /// <summary>
    /// A null element still counts, so [1, "a", null] gives 3. An array inside the outer array
    /// stays a single argument, so the last row gives 1, not 2.
    /// </summary>
    public static TheoryData<object?[], double> Spreads => new()
    {
        { [], 0 },
        { [1], 1 },
        { [1, "a", null], 3 },
        { [new object?[] { 1, 2 }], 1 },
    };

    [Theory, MemberData(nameof(Spreads))]
    public void CallFunction_spreads_only_the_outer_array(object?[] args, double count)
    {
        using var scope = Boot();
        // Count returns several values; CallFunction answers with the first.
        Assert.Equal(count, LuaManager.Instance!.CallFunction("Count", args));
    }

    [Fact]
    public void Calls_by_name_answer_null_for_missing_or_empty_results_and_raise_script_errors()
    {
        using var scope = Boot();
        var lua = LuaManager.Instance!;
        Assert.Null(lua.CallFunction("Nothing"));
        Assert.Null(lua.CallFunction("Missing.Function"));
        Assert.Null(Util.CallMethod("Missing", "Function"));
        Assert.Contains("boom", Assert.Throws<ScriptException>(() => lua.CallFunction("Boom")).Message);
        // A script error must leave the state usable, so an ordinary call is repeated after Boom.
        Assert.Null(lua.CallFunction("Nothing"));

        var buffer = new ByteBuffer();
        Util.CallMethod("Network", "OnSocket", 101, buffer);
        // The pair's key and value become the two arguments of Network.OnSocket. The next message
        // has no body and must not reach Lua: Calls holds two entries, one from CallMethod and one
        // from this message.
        GameFacade.Instance.SendMessageCommand(FacadeNameSet.DispatchMessage, new KeyValuePair<int, ByteBuffer>(7, buffer));
        GameFacade.Instance.SendMessageCommand(FacadeNameSet.DispatchMessage);
        Assert.Equal([2.0, 2.0], lua.LuaState!.GetTable("Calls")!.ToArray<double>());
        // The 7 is the pair's key, which replaced the 101 of the earlier direct call.
        Assert.Equal(7.0, lua.LuaState.GetGlobal<double>("LastKey"));
        Assert.Throws<InvalidCastException>(() =>
            GameFacade.Instance.SendMessageCommand(FacadeNameSet.DispatchMessage, "not a frame"));
    }

    /// <summary>
    /// Road names the case. Call is a delegate so that LuaManager.Instance is looked up when the
    /// test runs it, after Boot, not when the rows are built.
    /// </summary>
    public sealed record ByName(string Road, Func<object?> Call);

    public static TheoryData<ByName> ByNameRoads => new()
    {
        new("CallFunction, dotted", () => LuaManager.Instance!.CallFunction("Network.OnSocket", 1, 2)),
        new("CallMethod, argument array", () => Util.CallMethod("Network", "OnSocket", new object?[] { 1, 2 })),
        new("CallMethod, no arguments", () => Util.CallMethod("Network", "OnSocket")),
        new("CallMethod, one typed argument", () => Util.CallMethod("Network", "OnSocket", "key")),
        new("CallMethod, two typed arguments", () => Util.CallMethod("Network", "OnSocket", 1, new ByteBuffer())),
        new("CallMethod, module behind a metatable", () => Util.CallMethod("Lazy.Network", "OnSocket", 1, 2.5)),
    };

    /// <summary>
    /// Each road is called three times: with a first function, with its replacement, and after the
    /// function is removed. A reference kept from the first call would still answer "first" on the
    /// second.
    /// </summary>
    [Theory, MemberData(nameof(ByNameRoads))]
    public void A_call_by_name_sees_the_function_a_script_put_there_since_its_last_call(ByName road)
    {
        using var scope = Boot();
        var state = LuaManager.Instance!.LuaState!;
        // Lazy has no Network field of its own; the __index function supplies it, so the lookup
        // has to respect metatables.
        state.DoString("""
            function Network.OnSocket() return 'first' end
            Lazy = setmetatable({}, { __index = function(_, k) if k == 'Network' then return Network end end })
            """);
        Assert.Equal("first", road.Call());
        state.DoString("function Network.OnSocket(...) return 'second:' .. select('#', ...) end");
        // The roads pass different numbers of arguments, so only the prefix is the same for all of
        // them.
        Assert.StartsWith("second:", Assert.IsType<string>(road.Call()));
        state.DoString("Network.OnSocket = nil");
        // Clears earlier lines so that the one warning counted below belongs to the call of the
        // removed function.
        scope.ClearLogs();
        Assert.Null(road.Call());
        Assert.Single(scope.Messages(LogKind.Warning), m => m.EndsWith("Network.OnSocket not a lua function", StringComparison.Ordinal));
        // A top of 0 shows that none of the calls, including the failed lookup, left a value on
        // the Lua stack.
        Assert.Equal(0, ScriptStack.Top(state.MainThread));
    }

    [Fact]
    public void Entry_scripts_rerun_their_file_and_InitStart_runs_once()
    {
        using var scope = Boot();
        var lua = LuaManager.Instance!;
        var state = lua.LuaState!;
        lua.InitStart();
        lua.StartMyLua();
        // GameMain.lua has run once by now, and OnHotUpdateDone runs the file again before calling
        // its function, which makes HotDone 2.
        Assert.Equal(1.0, state.GetGlobal<double>("Started"));
        lua.OnHotUpdateDone();
        Assert.Equal(2.0, state.GetGlobal<double>("HotDone"));
        // A single search path remains although InitStart was called again after StartUp.
        Assert.Equal(AppConst.MyLuaDir, Assert.Single(state.Loader.SearchPaths));

        lua.Loader!.AddBundle("lua/missing" + AppConst.ExtName);
        // The named bundle does not exist, so adding it leaves the collection empty.
        Assert.Empty(lua.Loader.Bundles);
        Assert.NotNull(LuaManager.NewLuaTable());
    }

    /// <summary>
    /// After Close, lookups and calls by name answer null, while DoFile, NewTable and StartMyLua
    /// throw. LuaGC, ClearMemory, InitStart and a second Close must pass without an exception.
    /// </summary>
    [Fact]
    public void After_Close_calls_answer_nothing_or_fail_clearly()
    {
        using var scope = Boot();
        var lua = LuaManager.Instance!;
        // Taken before Close to check a handle that outlives its state: it reports that it is no
        // longer alive, and disposing it must not throw.
        var kept = lua.GetTable("Network")!;
        lua.Close();
        Assert.Null(lua.LuaState);
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1));
        Assert.Null(lua.CallFunction("Count", 1));
        Assert.Null(lua.GetFunction("Count"));
        Assert.Null(lua.GetTable("Network"));
        Assert.Null(LuaManager.NewLuaTable());
        Assert.Null(LuaHelper.GetType(typeof(LuaManager).FullName!));
        lua.LuaGC();
        Util.ClearMemory();
        lua.InitStart();
        lua.Close();
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => lua.DoFile("Logic/Main.lua")).Message);
        Assert.Contains("closed", Assert.Throws<InvalidOperationException>(() => lua.NewTable()).Message);
        Assert.Throws<InvalidOperationException>(() => lua.StartMyLua());
        Assert.False(kept.IsAlive);
        kept.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Teardown_in_either_order_closes_the_state_once_and_touches_nothing_freed(bool scriptHostFirst)
    {
        var (scope, state, game) = LuaBehaviourTests.Booted();
        using var _ = scope;
        var lua = LuaManager.Instance!;
        // Deliberately survives both managers, so its later calls and its destruction meet a state
        // that is already closed.
        var driven = new SceneObject("Foo(Clone)").AddComponent<LuaBehaviour>();
        scope.Engine.RunFrame();

        if (scriptHostFirst)
        {
            SceneObject.DestroyImmediate(lua);
            SceneObject.DestroyImmediate(game);
        }
        else
        {
            SceneObject.DestroyImmediate(game);
            SceneObject.DestroyImmediate(lua);
        }
        // Holds for both orders: once both managers are gone the state is disposed and the static
        // instance is cleared.
        Assert.True(state.IsDisposed);
        Assert.Null(LuaManager.Instance);
        Assert.Contains("~GameManager was destroyed", scope.Messages(LogKind.Log));

        // A script-driven object that outlives the state forwards nothing and releases its table safely.
        driven.CallMethod("Start");
        SceneObject.DestroyImmediate(driven.SceneObject);
        Assert.Null(driven.LuaTable);
        Assert.Null(Util.CallMethod("Network", "OnSocket"));
        Assert.DoesNotContain(scope.Logs, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    /// <summary>
    /// Lookup goes by the registered name, which is why the short "Base" works. GameFacade and
    /// System.IO.File are real types but are not registered, so they give null like the empty name.
    /// </summary>
    [Fact]
    public void GetType_answers_only_types_registered_for_scripts()
    {
        using var scope = Boot();
        Assert.Equal(typeof(LuaManager), LuaHelper.GetType(typeof(LuaManager).FullName!));
        Assert.Equal(typeof(Base), LuaHelper.GetType("Base"));
        Assert.Null(LuaHelper.GetType(typeof(GameFacade).FullName!));
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        Assert.Null(LuaHelper.GetType(""));
    }

    [Fact]
    public void Relays_log_lengths_not_contents()
    {
        using var scope = Boot("""
            function Main() end
            Got = {}
            function Keep(x) Got[#Got + 1] = x end
            """);
        var state = LuaManager.Instance!.LuaState!;
        using var keep = state.GetFunction("Keep")!;
        LuaHelper.OnJsonCallFunc("{\"secret\":1}", keep);
        // Without a function there is nothing to call, yet the length is still logged.
        LuaHelper.OnJsonCallFunc("x", null);
        LuaHelper.OnCallLuaFunc([1, 0, 2], keep);
        // The JSON text has 12 characters, the second text 1 and the byte array 3; none of the
        // contents may appear in these lines.
        Assert.Equal(["OnJsonCallback lenght:>>12", "OnJsonCallback lenght:>>1", "OnCallLuaFunc length:>>3"],
            scope.Messages(LogKind.Warning).Where(m => m.StartsWith("On", StringComparison.Ordinal)));
        using var got = state.GetTable("Got")!;
        Assert.Equal("{\"secret\":1}", got.Get<string>(1));
        // The zero in the middle must survive, so the bytes have to reach Lua with their length
        // and not as text that ends at the first zero.
        Assert.Equal(new byte[] { 1, 0, 2 }, got.Get<byte[]>(2));
    }
}
