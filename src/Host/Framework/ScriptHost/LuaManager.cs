using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// The manager that owns the process's one script state. Its creation opens the state, registers the bindings,
/// points the loader at the script folder and runs "Logic/Main.lua" "Main".
/// </summary>
[ScriptClass(Module = "LuaFramework")]
public class LuaManager : Manager
{
    private const string ClosedMessage = "the script state is closed or was never opened";

    private ScriptState? lua;
    private LuaLoader? loader;
    private ScriptBeatDriver? loop;
    private bool init;
    private static LuaManager? m_Instance;

    /// <summary>The live script host, or null once it is destroyed.</summary>
    [ScriptIgnore]
    public static LuaManager? Instance => m_Instance;

    /// <summary>The script state, or null after <see cref="Close"/>.</summary>
    public ScriptState? LuaState => lua;

    /// <summary>The script loader, or null after <see cref="Close"/>.</summary>
    [ScriptIgnore]
    public LuaLoader? Loader => loader;

    protected override void OnCreate()
    {
        m_Instance = this;
        Register(ManagerName.Lua);
        loader = new LuaLoader();
        lua = new ScriptState(loader) { MemoryBudget = EngineLoop.Current?.Options.MaxScriptBytes ?? EngineOptions.DefaultMaxScriptBytes };
        // Includes "cjson" and "cjson.safe", both stored among the loaded modules for require.
        NativeModules.OpenStandard(lua);
        LuaBinder.Bind(lua);
        ScriptDelegateFactory.Init();
        // The scripts' waits (seconds, fixed step, end of frame) run as frame tasks of this component.
        ScriptRoutines.Register(lua, this);
        InitStart();
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    /// <summary>The second half of the start: search path, state start, entry script. Runs once.</summary>
    public void InitStart()
    {
        if (init || lua == null) return;
        init = true;
        InitLuaPath();
        InitLuaBundle();
        lua.Start();
        StartLooper();
        StartMain();
    }

    private void StartLooper()
    {
        loop = SceneObject.AddComponent<ScriptBeatDriver>();
        loop.Attach(lua!);
    }

    private void InitLuaPath()
    {
        var path = AppConst.UseMyLuaDir ? AppConst.MyLuaDir : Util.DataPath + "lua";
        lua!.AddSearchPath(path);
    }

    private void InitLuaBundle()
    {
        if (loader == null || !loader.BeZip) return;
        string[] names =
        [
            "lua/lua", "lua/lua_math", "lua/lua_system", "lua/lua_system_reflection", "lua/lua_engine",
            "lua/lua_common", "lua/lua_logic", "lua/lua_view", "lua/lua_controller", "lua/lua_misc",
            "lua/lua_protobuf", "lua/lua_3rd_cjson", "lua/lua_3rd_luabitop", "lua/lua_3rd_pbc",
            "lua/lua_3rd_pblua", "lua/lua_3rd_sproto",
        ];
        foreach (var name in names) loader.AddBundle(name + AppConst.ExtName);
    }

    private void StartMain() => RunEntry("Logic/Main.lua", "Main");

    /// <summary>Runs "Logic/GameMain.lua" and its function "Start".</summary>
    [ScriptIgnore]
    public void StartMyLua() => RunEntry("Logic/GameMain.lua", "Start");

    /// <summary>The same as <see cref="StartMyLua"/>.</summary>
    public void InitMyLua() => StartMyLua();

    /// <summary>Runs "Logic/GameMain.lua" and its function "OnHotUpdateDone".</summary>
    [ScriptIgnore]
    public void OnHotUpdateDone() => RunEntry("Logic/GameMain.lua", "OnHotUpdateDone");

    // The file's top level runs every time; a missing function is only the runtime's log line.
    private void RunEntry(string file, string func)
    {
        DoFile(file);
        using var function = lua!.GetFunction(func);
        function?.Call();
    }

    /// <summary>Runs a script file found by the loader; script errors reach the caller.</summary>
    public void DoFile(string fileName)
    {
        if (lua == null) throw new InvalidOperationException("DoFile(\"" + fileName + "\"): " + ClosedMessage);
        lua.DoFile(fileName);
    }

    /// <summary>The full path the loader resolves for a script file, or null.</summary>
    [ScriptIgnore]
    public string? FindFile(string fileName) => loader?.FindFile(fileName);

    /// <summary>The function at a global (dotted) name, or null; the caller disposes it.</summary>
    public ScriptFunction? GetFunction(string funcName) => lua?.GetFunction(funcName);

    /// <summary>
    /// Calls the function at a global (dotted) name with the array's elements as arguments and returns its first
    /// result; null when the function is missing or the state is closed.
    /// </summary>
    public object? CallFunction(string funcName, params object?[]? args)
    {
        if (lua == null || !lua.TryBeginCall(null, funcName, out var call)) return null;
        try
        {
            if (args != null) foreach (var a in args) call.PushVariant(a);
            return FirstResult(ref call);
        }
        finally { call.End(); }
    }

    /// <summary><see cref="CallFunction"/> of module.func with no arguments, the name resolved once per state.</summary>
    [ScriptIgnore]
    public object? CallModuleFunction(string module, string func)
    {
        if (lua == null || !lua.TryBeginCall(module, func, out var call)) return null;
        try { return FirstResult(ref call); }
        finally { call.End(); }
    }

    /// <summary><see cref="CallFunction"/> of module.func with one argument pushed as its own type (no boxing).</summary>
    [ScriptIgnore]
    public object? CallModuleFunction<T1>(string module, string func, T1 a1)
    {
        if (lua == null || !lua.TryBeginCall(module, func, out var call)) return null;
        try
        {
            call.Push(a1);
            return FirstResult(ref call);
        }
        finally { call.End(); }
    }

    /// <summary><see cref="CallFunction"/> of module.func with two arguments pushed as their own types (no boxing).</summary>
    [ScriptIgnore]
    public object? CallModuleFunction<T1, T2>(string module, string func, T1 a1, T2 a2)
    {
        if (lua == null || !lua.TryBeginCall(module, func, out var call)) return null;
        try
        {
            call.Push(a1);
            call.Push(a2);
            return FirstResult(ref call);
        }
        finally { call.End(); }
    }

    // Only the first result is kept: Lua drops the others, so none of them becomes a reference to release.
    private static object? FirstResult(ref ScriptCall call)
    {
        call.Invoke(1);
        return call.ReadVariant(0);
    }

    /// <summary>The table at a global (dotted) name, or null.</summary>
    public ScriptTable? GetTable(string tableName) => lua?.GetTable(tableName);

    public ScriptTable NewTable() =>
        (lua ?? throw new InvalidOperationException("NewTable: " + ClosedMessage)).NewTable();

    /// <summary>A new table of the live script host, or null.</summary>
    [ScriptIgnore]
    public static ScriptTable? NewLuaTable()
    {
        var host = m_Instance;
        return host != null && host.IsAlive && host.lua != null ? host.NewTable() : null;
    }

    /// <summary>A full collection cycle of the script state; nothing after <see cref="Close"/>.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Ends the state. Afterwards calls return null or fail with a clear error; nothing reopens it.</summary>
    public void Close()
    {
        if (loop != null && loop.IsAlive)
        {
            loop.Detach();
            SceneObject.Destroy(loop);
        }
        loop = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }
}
