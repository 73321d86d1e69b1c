/// <summary>
/// A developer test button: counts its instances and, before its first frame, re-runs the resource extraction
/// check. No scene of the program places it, since that check may reset the data folder.
/// </summary>
public class BtnTest : Manager
{
    private static int createdCount;
    private static int startedCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        createdCount++;
        Qz.Debugger.LogErrorFormat("BtnTest Awake acount = {0}", createdCount);
    }

    protected override void OnStart()
    {
        base.OnStart();
        startedCount++;
        Qz.Debugger.LogErrorFormat("BtnTest Start count = {0}", startedCount);
        var game = GetGameManager();
        if (game is { IsAlive: true }) game.Reboot();
    }

    /// <summary>Bound to the button's press in a scene: opens the "Prompt" panel.</summary>
    public void OnPress()
    {
        Qz.Debugger.LogError("OnPress");
        if (GetPanelManager() is { IsAlive: true } panels) panels.CreatePanel("Prompt", null);
    }
}
