using LuaFramework;
using Scripting;

/// <summary>
/// Registers the host's classes into a script state. This first form registers the classes that exist so far,
/// without members; the binding registry extends it with the full module tree and the generated routines.
/// </summary>
public static class LuaBinder
{
    /// <summary>Runs after the registrations (tests add probe functions here).</summary>
    internal static Action<ScriptState>? AfterBind;

    public static void Bind(ScriptState state)
    {
        var r = state.Registrar;
        r.BeginModule(null);
        r.BeginClass(typeof(View), nameof(View), typeof(Base));
        r.EndClass();
        r.BeginClass(typeof(Base), nameof(Base));
        r.EndClass();
        r.BeginClass(typeof(Manager), nameof(Manager), typeof(Base));
        r.EndClass();

        r.BeginModule("LuaFramework");
        r.BeginClass(typeof(Util), nameof(Util));
        r.EndClass();
        r.BeginClass(typeof(AppConst), nameof(AppConst));
        r.EndClass();
        r.BeginStaticLibrary(nameof(LuaHelper));
        r.EndStaticLibrary();
        r.BeginClass(typeof(ByteBuffer), nameof(ByteBuffer));
        r.EndClass();
        r.BeginClass(typeof(LuaGameManager), nameof(LuaGameManager), typeof(Manager));
        r.EndClass();
        r.BeginClass(typeof(LuaManager), nameof(LuaManager), typeof(Manager));
        r.EndClass();
        r.EndModule();

        r.EndModule();
        AfterBind?.Invoke(state);
    }
}
