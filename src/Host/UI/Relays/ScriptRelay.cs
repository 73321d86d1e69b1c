using LuaFramework;
using Scripting;

/// <summary>The two ways the relays call scripts: a function of a table with the table first, or module.function.</summary>
internal static class ScriptRelay
{
    /// <summary>table.func(table, arg...) when the table holds that function; otherwise nothing.</summary>
    public static void TableCall(ScriptTable? table, string func, object? arg = null)
    {
        if (table is not { IsAlive: true }) return;
        using var function = table.GetFunction(func);
        if (function is null) return;
        if (arg is null) function.Call(table);
        else foreach (var result in function.CallVariant(table, arg)) (result as IDisposable)?.Dispose();
    }

    /// <summary>The table of the script-driven component on <paramref name="owner"/>, or null.</summary>
    public static ScriptTable? TableOf(Engine.SceneObject? owner) => owner?.GetComponent<LuaBehaviour>()?.LuaTable;

    /// <summary>module.func(arg) through the script host; nothing when the host is not up.</summary>
    public static void ModuleCall(string module, string func, object? arg)
    {
        var result = Util.CallMethod(module, func, arg);
        if (result is object?[] many) foreach (var r in many) (r as IDisposable)?.Dispose();
        else (result as IDisposable)?.Dispose();
    }
}
