/*
 * Runs short Lua snippets against a fully booted framework and compares what each one returns with
 * an expected .NET value. The single theory writes a boot script, starts the facade, publishes the
 * Lua manager as the global mgr and only then evaluates its row. Rows therefore depend on the
 * globals the boot script defines (MainSawGame, Probe) and on mgr, and have to change together
 * with them.
 */
using LuaFramework;

namespace Host.Tests.Framework;

public class BindingTests
{
    /// <summary>
    /// Numbers are expected as doubles because a Lua number read as object arrives that way;
    /// Int(2.5) gives 2.0 since ties round to even. The pcall rows expect false: looking for the
    /// unknown file 'x' has to raise an error, not return nil.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        { "return LuaFramework.Util.md5('abc')", "900150983cd24fb0d6963f7d28e17f72" },
        { "return LuaFramework.Util.Uid('a_b')", "b" },
        { "return LuaFramework.Util.Int(2.5)", 2.0 },
        { "return LuaFramework.AppConst.AppName", "LuaFramework" },
        { "return LuaFramework.AppConst.GameFrameRate", 60.0 },
        { "return LuaFramework.Util.IsAndroidPlatform", true },
        { "return LuaFramework.LuaHelper.GetLuaGameManager() ~= nil", true },
        { "return MainSawGame", false },
        { "mgr:InitStart(); return mgr:GetTable('Probe').x", 5.0 },
        { "return mgr:CallFunction('Probe.Twice', {4})", 8.0 },
        { "return mgr:NewTable() ~= nil", true },
        { "return mgr.LuaState ~= nil", true },
        { "local ok = pcall(function() return mgr:FindFile('x') end); return ok", false },
        { "local ok = pcall(function() return LuaFramework.LuaHelper.GetLuaGameManager():RequireLuaFile('x') end); return ok", false },
        // The dispatcher and the timer manager register their members, not bare tables.
        { "return type(MainThreadDispatcher.LuaRunOnMainThread)", "function" },
        { "return type(LuaFramework.TimerManager.StartTimer)", "function" },
        // The UI shortcuts and the vertical-drag buttons with their event classes.
        { "return type(ImageTween.DOFade) .. type(TextTween.DOColor)", "functionfunction" },
        { "return type(ButtonExtent.OnPointerDown) .. type(ButtonExtentExtendAlpha.CheckMouseOffValue)", "functionfunction" },
        { "return ButtonExtent.ButtonClickedEvent.New() ~= nil and ButtonExtentExtendAlpha.ButtonClickedEvent.New() ~= nil", true },
        // Each button's event is read and written through the button, which is a component to scripts.
        { "local b = Engine.SceneObject('b'):AddComponent(typeof(ButtonExtent)); local e = ButtonExtent.ButtonClickedEvent.New(); b.m_VerticalDrag = e; return rawequal(b.m_VerticalDrag, e) and b.Enabled", true },
        { "local b = Engine.SceneObject('b'):AddComponent(typeof(ButtonExtentExtendAlpha)); b.m_VerticalDrag = nil; return b.m_VerticalDrag == nil and b.SceneObject.Name", "b" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Scripts_reach_the_framework_members_they_are_meant_to(string code, object expected)
    {
        using var scope = new HostScope();
        // The first script line runs while the file itself is loading, and its row expects false:
        // the game manager cannot be looked up yet at that moment, though the same lookup succeeds
        // once start-up is over.
        scope.WriteScript("Logic/Main.lua", """
            MainSawGame = LuaFramework.LuaHelper.GetLuaGameManager() ~= nil
            Probe = { x = 5 }
            function Probe.Twice(n) return n * 2 end
            function Main() end
            """);
        // Start-up loads Logic/Main.lua, so the script must already be on disk, and the manager
        // and its state are read only afterwards.
        GameFacade.Instance.StartUp();
        var state = LuaManager.Instance!.LuaState!;
        state.SetGlobal("mgr", LuaManager.Instance);
        Assert.Equal(expected, state.DoString<object>(code));
    }
}
