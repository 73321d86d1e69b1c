using System.Diagnostics;
using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// The stack-balance guard of generated entries: when on, an entry checks after its body that the stack
/// holds its arguments plus exactly the results it returns, and raises an error naming the function that
/// left or took a slot, so a leak is caught where it happens instead of frames later.
/// </summary>
/// <remarks>
/// On in a debug build of this assembly, and wherever the runtime switch "Scripting.CheckStackBalance" is
/// set (the test projects set it, so the Release test build checks every entry it calls). Off, the entry's
/// only cost is a test of a static readonly flag, which the JIT folds away.
/// </remarks>
public static class ScriptStackCheck
{
    /// <summary>The runtime switch that turns the guard on or off regardless of the build.</summary>
    public const string SwitchName = "Scripting.CheckStackBalance";

    /// <summary>Whether generated entries check their stack balance.</summary>
    public static readonly bool Enabled = AppContext.TryGetSwitch(SwitchName, out bool on)
        ? on
        : typeof(ScriptStackCheck).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;

    /// <summary>
    /// The result count of an entry whose body returned <paramref name="results"/> from a stack that held
    /// <paramref name="top"/> values on entry, or an error naming <paramref name="function"/> when the stack
    /// now holds more or fewer than that plus the results. An error result passes through unchecked.
    /// </summary>
    public static int Balanced(nint L, int top, int results, string function)
    {
        if (results < 0) return results;
        int extra = Lua.lua_gettop(L) - top - results;
        if (extra == 0) return results;
        string slots = Math.Abs(extra) == 1 ? "1 slot" : $"{Math.Abs(extra)} slots";
        string what = extra > 0 ? $"left {slots} on the stack" : $"took {slots} from the stack";
        return ScriptStack.Raise(L, $"stack imbalance in {function}: it {what} besides its {results} result(s)");
    }
}
