using Engine;
using LuaFramework;
using Scripting;

/// <summary>Base of the framework's components: cached lookups of the facade and of the managers by name.</summary>
[ScriptClass]
public class Base : Behaviour
{
    private GameFacade? facade;
    private LuaManager? luaManager;
    private LuaGameManager? gameManager;
    private ResourceManager? resManager;
    private TimerManager? timerManager;
    private NetworkManager? netManager;
    private ThreadManager? threadManager;
    private PanelManager? panelManager;

    protected GameFacade GetFacade() => facade ??= GameFacade.Instance;

    protected LuaManager? GetLuaManager() => Cached(ref luaManager, ManagerName.Lua);

    protected NetworkManager? GetNetworkManager() => Cached(ref netManager, ManagerName.Network);

    protected ThreadManager? GetThreadManager() => Cached(ref threadManager, ManagerName.Thread);

    protected LuaGameManager? GetGameManager() => Cached(ref gameManager, ManagerName.Game);

    protected TimerManager? GetTimerManager() => Cached(ref timerManager, ManagerName.Timer);

    protected ResourceManager? GetResourceManager() => Cached(ref resManager, ManagerName.Resource);

    protected PanelManager? GetPanelManager() => Cached(ref panelManager, ManagerName.Panel);

    /// <summary>
    /// The cached manager while it is alive; otherwise looks it up again (null until the boot attached it).
    /// Each manager's accessor is one line over this.
    /// </summary>
    protected T? Cached<T>(ref T? cache, string name) where T : Component
    {
        if (cache != null && cache.IsAlive) return cache;
        cache = GetFacade().GetManager<T>(name);
        return cache;
    }

    /// <summary>Lets a view observe the named messages; an empty or absent list changes nothing.</summary>
    protected void RegisterMessage(IMessageView view, List<string>? names)
    {
        if (names == null || names.Count == 0) return;
        CommandController.Instance.RegisterViewCommands(view, names.ToArray());
    }

    /// <summary>Stops a view observing the named messages; an empty or absent list changes nothing.</summary>
    protected void RemoveMessage(IMessageView view, List<string>? names)
    {
        if (names == null || names.Count == 0) return;
        CommandController.Instance.RemoveViewCommands(view, names.ToArray());
    }
}
