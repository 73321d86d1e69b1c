namespace Scripting;

/// <summary>
/// Asks the generator for the fixed-arity callback targets built on the class carrying it: for 0 to
/// <see cref="MaxParameters"/> parameters, a sealed <c>ActionCallbackTarget</c> (no result) and a
/// <c>FuncCallbackTarget</c> (a result read strictly from the first value returned), each with a plain and
/// a with-self call. The class supplies <c>ScriptCall Begin(bool withSelf)</c> and
/// <c>static void Push&lt;T&gt;(ref ScriptCall, T)</c>; <see cref="Factory"/>, an open generic interface
/// taking the target's own type, gets each target's static <c>New(function, self, withSelf)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ScriptCallbackTargetsAttribute(int maxParameters) : Attribute
{
    public int MaxParameters { get; } = maxParameters;

    /// <summary>The factory interface every target implements with itself as argument, or none.</summary>
    public Type? Factory { get; set; }
}
