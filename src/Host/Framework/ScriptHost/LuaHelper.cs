using Scripting;

namespace LuaFramework;

/// <summary>The scripts' way to reach the registered managers, and two callback relays.</summary>
[ScriptClass(Module = "LuaFramework")]
public static class LuaHelper
{
    /// <summary>
    /// The host type of that full name, answered only for types registered for scripts in the running state;
    /// anything else (including every type while no state is open) is null.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        var state = LuaManager.Instance?.LuaState;
        if (state == null || state.IsDisposed) return null;
        var type = typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
        return type != null && state.Registrar.IsRegistered(type) ? type : null;
    }

    public static LuaGameManager? GetLuaGameManager() => GameFacade.Instance.GetManager<LuaGameManager>(ManagerName.Game);

    public static NetworkManager? GetNetManager() => GameFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static PanelManager? GetPanelManager() => GameFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => GameFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    /// <summary>Calls func with the bytes (a byte string in the script), then logs their count.</summary>
    public static void OnCallLuaFunc(byte[]? data, ScriptFunction? func)
    {
        if (func != null && func.IsAlive) func.Call(data);
        Engine.Log.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
    }

    /// <summary>Logs the reply's length (never its content), then calls func with it.</summary>
    public static void OnJsonCallFunc(string? data, ScriptFunction? func)
    {
        Engine.Log.Warning("OnJsonCallback lenght:>>" + (data?.Length ?? 0));
        if (func != null && func.IsAlive) func.Call(data);
    }
}
