using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Framework;

/// <summary>Lets the fixture scripts see which managers are registered at the moment they run.</summary>
[ScriptClass]
public static class BootProbe
{
    private static readonly string[] Names =
    [
        ManagerName.Lua, ManagerName.Panel, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
        ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game,
    ];

    public static string Managers() =>
        string.Join(",", Names.Where(n => GameFacade.Instance.GetManager<Component>(n) != null));
}
