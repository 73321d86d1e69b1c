namespace LuaFramework;

/// <summary>The manager that owns the process's one script state.</summary>
public class LuaManager : Manager
{
    private static LuaManager? m_Instance;
    private bool init;

    /// <summary>The live script host, or null once it is destroyed.</summary>
    public static LuaManager? Instance => m_Instance;

    protected override void OnCreate()
    {
        m_Instance = this;
        Register(ManagerName.Lua);
        InitStart();
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    /// <summary>Runs once; later calls return at once.</summary>
    public void InitStart()
    {
        if (init) return;
        init = true;
    }

    /// <summary>Calls the script function by its global (dotted) name; null when it is missing or the state is closed.</summary>
    public object? CallFunction(string funcName, params object?[]? args) => null;

    public void DoFile(string fileName) =>
        throw new InvalidOperationException("DoFile(\"" + fileName + "\"): the script state is not open");

    /// <summary>The full path the script loader resolves for a file, or null.</summary>
    public string? FindFile(string fileName) => null;

    public void StartMyLua() => DoFile("Logic/GameMain.lua");

    public void LuaGC() { }

    public void Close() { }
}
