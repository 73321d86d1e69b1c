using LuaFramework;
using Scripting;

/// <summary>
/// Registers the host's classes into a script state. This first form registers the framework classes that
/// exist so far; the binding registry extends it with the full module tree.
/// </summary>
public static class LuaBinder
{
    /// <summary>Runs after the registrations (tests add probe classes here).</summary>
    internal static Action<ScriptState>? AfterBind;

    public static void Bind(ScriptState state)
    {
        var r = state.Registrar;
        r.BeginModule(null);
        ViewWrap.Register(r);
        BaseWrap.Register(r);
        ManagerWrap.Register(r);
        HttpManagerWrap.Register(r);

        r.BeginModule("LuaFramework");
        UtilWrap.Register(r);
        AppConstWrap.Register(r);
        LuaHelperWrap.Register(r);
        ByteBufferWrap.Register(r);
        NetworkManagerWrap.Register(r);
        ThreadManagerWrap.Register(r);
        ThreadEventWrap.Register(r);
        NotiDataWrap.Register(r);
        LuaBehaviourWrap.Register(r);
        LuaGameManagerWrap.Register(r);
        LuaManagerWrap.Register(r);
        r.EndModule();

        r.EndModule();
        AfterBind?.Invoke(state);
    }
}
