namespace LuaFramework;

/// <summary>The one application facade; "StartUp" boots the framework once per process.</summary>
public class GameFacade : FacadeBase
{
    private static GameFacade? instance;

    protected GameFacade() { }

    /// <summary>Created on first use; main thread only, so no lock.</summary>
    public static GameFacade Instance => instance ??= new GameFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(FacadeNameSet.StartUp, typeof(BootCommand));
        RegisterCommand(FacadeNameSet.Reboot, typeof(RebootCommand));
    }

    /// <summary>Runs the boot; the command is removed afterwards (also when the boot failed), so a second call does nothing.</summary>
    public void StartUp()
    {
        try
        {
            SendMessageCommand(FacadeNameSet.StartUp);
        }
        finally
        {
            RemoveCommands([FacadeNameSet.StartUp]);
        }
    }

    /// <summary>Forgets the facade, its controller and its managers so that each test boots a fresh process state.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        CommandController.ResetInstance();
        ResetRegistry();
    }
}
