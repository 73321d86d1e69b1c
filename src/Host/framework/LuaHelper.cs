namespace LuaFramework;

/// <summary>The scripts' way to reach the registered managers, and two callback relays.</summary>
public static class LuaHelper
{
    public static LuaGameManager? GetLuaGameManager() => GameFacade.Instance.GetManager<LuaGameManager>(ManagerName.Game);

    public static NetworkManager? GetNetManager() => GameFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
}
