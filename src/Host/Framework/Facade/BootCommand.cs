using Engine;

namespace LuaFramework;

/// <summary>The "StartUp" command: attaches the progress view and the managers in their fixed order.</summary>
public class BootCommand : CommandBase
{
    /// <summary>Name of the scene object that carries the progress view when the scene has it.</summary>
    public const string GlobalGeneratorName = "GlobalGenerator";

    /// <summary>
    /// The managers in boot order, each under its registry name. Attaching one runs its creation step at once,
    /// so the script host (first) runs the entry script before any later manager exists.
    /// </summary>
    internal static readonly (string Name, Func<FacadeBase, Component> Attach)[] Managers =
    [
        (ManagerName.Lua, f => f.AddManager<LuaManager>(ManagerName.Lua)),
        (ManagerName.Panel, f => f.AddManager<PanelManager>(ManagerName.Panel)),
        (ManagerName.Timer, f => f.AddManager<TimerManager>(ManagerName.Timer)),
        (ManagerName.Network, f => f.AddManager<NetworkManager>(ManagerName.Network)),
        (ManagerName.Resource, f => f.AddManager<ResourceManager>(ManagerName.Resource)),
        (ManagerName.Thread, f => f.AddManager<ThreadManager>(ManagerName.Thread)),
        (ManagerName.ObjectPool, f => f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool)),
        (ManagerName.Game, f => f.AddManager<LuaGameManager>(ManagerName.Game)),
    ];

    /// <summary>Commands the boot registers, by message name.</summary>
    internal static readonly (string Name, Type Command)[] Commands =
    [
        (FacadeNameSet.DispatchMessage, typeof(SocketMessageCommand)),
    ];

    public override void Execute(IFacadeMessage message)
    {
        if (!Util.CheckEnvironment()) return;

        var facade = GameFacade.Instance;
        var step = "progress view";
        try
        {
            var generator = SceneObject.Find(GlobalGeneratorName);
            generator?.AddComponent<AppView>();

            step = "commands";
            foreach (var (name, command) in Commands) facade.RegisterCommand(name, command);

            foreach (var (name, attach) in Managers)
            {
                step = "manager \"" + name + "\"";
                attach(facade);
            }
        }
        catch (Exception ex)
        {
            // One line that says what was missing; the managers attached so far stay.
            Qz.Debugger.LogError("StartUp failed at " + step + ": " + ex.Message);
        }
    }
}
