/*
 * Spreads an argument array over one script call: both public call forms go through Run, and no
 * result is returned to the caller.
 */
using Scripting;

/// <summary>Target of a callback type taking a variable-length list: each element becomes one argument.</summary>
public sealed class ParamsCallbackTarget : FactoryCallbackTarget, IFactoryCallbackTarget<ParamsCallbackTarget>
{
    public ParamsCallbackTarget(ScriptFunction function) : base(function) { }

    public ParamsCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static ParamsCallbackTarget New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public void Call(params object?[] args) => Run(false, args);

    public void CallWithSelf(params object?[] args) => Run(true, args);

    private void Run(bool withSelf, object?[]? args)
    {
        var c = Begin(withSelf);
        // Begin stays outside: if it throws for a released function, there is no frame to end.
        try
        {
            // A null list counts as no arguments, like an empty one.
            if (args is not null) foreach (var a in args) c.PushVariant(a);
            c.Invoke(0);
        }
        finally { c.End(); }
    }
}
