/*
 * Tests that Lua beat handlers and routines advance with engine frames and that closing the script
 * host ends them. Main registers both during StartUp, and the test reads their globals after a few
 * frames.
 */
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Framework;

public class ScriptFrameTests
{
    [Fact]
    public void Beats_and_routines_run_with_the_frames_and_stop_at_Close()
    {
        using var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", """
            Beats = 0
            function Main()
              UpdateBeat:Add(function() Beats = Beats + 1 end)
              StartRoutine(function() WaitSeconds(0.1); Waited = true; WaitEndOfFrame(); Ended = true end)
            end
            """);
        GameFacade.Instance.StartUp();
        var lua = LuaManager.Instance!;
        var state = lua.LuaState!;
        scope.Engine.RunFrames(3);
        // One beat per frame gives 3. The routine's wait of 0.1 s has not passed after three
        // frames but has after thirteen.
        Assert.Equal(3.0, state.GetGlobal<double>("Beats"));
        Assert.False(state.GetGlobal<bool>("Waited"));
        scope.Engine.RunFrames(10);
        Assert.True(state.GetGlobal<bool>("Waited"));
        Assert.True(state.GetGlobal<bool>("Ended"));

        lua.Close();
        scope.Engine.RunFrames(2);
        // Close removes the driver component, and the two frames run after it must log no error.
        Assert.Null(lua.SceneObject.GetComponent<ScriptBeatDriver>());
        Assert.DoesNotContain(scope.Logs, e => e.Kind is LogKind.Error or LogKind.Exception);
    }
}
