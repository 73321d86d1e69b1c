namespace Scripting;

/// <summary>
/// The script function <c>typeof(ClassTable)</c>: the host type of a registered class, for host functions that take
/// a type (a component lookup by type, say). A table that is no class table, or nil, gives nil.
/// </summary>
internal static class ScriptTypeOf
{
    private static readonly ScriptHostFunction Body = L =>
    {
        var state = ScriptState.TryFrom(L);
        var type = state?.Registrar.TypeOfClassTable(L, 1);
        ScriptStack.PushObject(L, type);
        return 1;
    };

    internal static void Register(ScriptRegistrar registrar)
    {
        registrar.BeginModule(null);
        registrar.AddFunction("typeof", Body);
        registrar.EndModule();
    }
}
