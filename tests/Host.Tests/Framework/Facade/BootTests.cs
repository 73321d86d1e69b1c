/*
 * Starts the framework through GameFacade with small Lua entry scripts and reads their globals
 * back to see what was registered when each of them ran. The scripts call BootProbe, which
 * ProbedScope binds into the Lua state before the boot creates it. Main runs while only the Lua
 * manager is registered; Start in GameMain waits for OnInitialize, when the managers of the boot
 * are all there. The tests also cover a second start, a failing entry script and a boot through
 * the scene component.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Framework;

public class BootTests
{
    /// <summary>
    /// Has the same order as the names in BootProbe, so that a list of attached managers can be
    /// compared directly with what a script saw.
    /// </summary>
    internal static readonly string[] BootOrder =
    [
        ManagerName.Lua, ManagerName.Panel, ManagerName.Timer, ManagerName.Network, ManagerName.Resource,
        ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game,
    ];

    /// <summary>A scope whose script states carry <see cref="BootProbe"/>.</summary>
    internal static HostScope ProbedScope()
    {
        var scope = new HostScope();
        // Has to be set before StartUp, because the hook runs when a new script state is bound.
        LuaBinder.AfterBind = state =>
        {
            var r = state.Registrar;
            // A null module puts BootProbe at the top level, where the scripts call it without a
            // prefix.
            r.BeginModule(null);
            BootProbeWrap.Register(r);
            r.EndModule();
        };
        return scope;
    }

    [Fact]
    public void Boot_runs_the_entry_scripts_in_order_and_only_once()
    {
        using var scope = ProbedScope();
        // Reads the managers twice, once while the file loads and once inside Main, and counts the
        // calls to Main.
        scope.WriteScript("Logic/Main.lua", """
            MainTop = BootProbe.Managers()
            MainCalls = 0
            function Main() MainCalls = MainCalls + 1; MainSaw = BootProbe.Managers() end
            """);
        scope.WriteScript("Logic/GameMain.lua", """
            GameMainRuns = (GameMainRuns or 0) + 1
            function Start() Started = BootProbe.Managers() end
            """);

        GameFacade.Instance.StartUp();

        var lua = LuaManager.Instance!;
        var state = lua.LuaState!;
        Assert.Equal("LuaManager", state.GetGlobal<string>("MainTop"));
        Assert.Equal("LuaManager", state.GetGlobal<string>("MainSaw"));
        Assert.Null(state.GetGlobal<string>("Started"));

        // The boot attaches its managers in the fixed order (those of this build), each once.
        var attached = BootCommand.Managers.Select(m => m.Name).ToArray();
        // Filtering keeps the order of BootOrder, so the comparison fails for managers attached in
        // another order, attached twice or not listed there.
        Assert.Equal(attached, BootOrder.Where(attached.Contains));
        var host = FacadeBase.FrameworkObject!;
        Assert.Single(host.GetComponents<LuaManager>());
        Assert.Single(host.GetComponents<LuaGameManager>());
        Assert.True(GameFacade.Instance.HasCommand(FacadeNameSet.DispatchMessage));
        // The start command is gone after the boot, which is why the second StartUp below leaves
        // MainCalls at 1.
        Assert.False(GameFacade.Instance.HasCommand(FacadeNameSet.StartUp));

        LuaHelper.GetLuaGameManager()!.OnInitialize();
        Assert.Equal(string.Join(",", attached), state.GetGlobal<string>("Started"));
        Assert.True(LuaGameManager.Initialized);

        GameFacade.Instance.StartUp();
        Assert.Equal(1.0, state.GetGlobal<double>("MainCalls"));
        Assert.Single(host.GetComponents<LuaManager>());
        Assert.Empty(scope.Messages(LogKind.Error));
        Assert.Equal(AppConst.GameFrameRate, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void A_failing_entry_script_is_logged_once_and_the_later_managers_still_come_up()
    {
        using var scope = ProbedScope();
        scope.WriteScript("Logic/Main.lua", "function Main() error('no way') end");
        GameFacade.Instance.StartUp();
        var error = Assert.Single(scope.Logs, e => e.Kind is LogKind.Error or LogKind.Exception);
        Assert.Contains("no way", error.Message);
        Assert.NotNull(LuaHelper.GetLuaGameManager());
        Assert.NotNull(LuaManager.Instance!.LuaState);
        Assert.False(GameFacade.Instance.HasCommand(FacadeNameSet.StartUp));
    }

    [Fact]
    public void The_boot_component_starts_the_facade_before_its_first_frame()
    {
        using var scope = ProbedScope();
        scope.WriteScript("Logic/Main.lua", "function Main() MainSaw = BootProbe.Managers() end");
        new SceneObject("Boot").AddComponent<Main>();
        // Adding the component boots nothing yet; the facade comes up during the first frame.
        Assert.Null(LuaManager.Instance);
        scope.Engine.RunFrame();
        Assert.Equal("LuaManager", LuaManager.Instance!.LuaState!.GetGlobal<string>("MainSaw"));
    }
}
