using Scripting;

/// <summary>
/// Base of the delegate factory's targets: starts a call frame only after checking that the function (and
/// the self table) are still held, so a released callback fails before anything is pushed. The targets of
/// 0 to 3 parameters (<c>ActionCallbackTarget</c>, <c>FuncCallbackTarget</c>) are generated on it.
/// </summary>
[ScriptCallbackTargets(3, Factory = typeof(IFactoryCallbackTarget<>))]
public abstract class FactoryCallbackTarget : ScriptCallbackTarget
{
    protected FactoryCallbackTarget(ScriptFunction function) : base(function) { }

    protected FactoryCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    /// <summary>Begins a call frame; with <paramref name="withSelf"/> the self table (nil when empty) goes first.</summary>
    protected ScriptCall Begin(bool withSelf)
    {
        if (Function is not { IsAlive: true })
            throw new ObjectDisposedException(nameof(ScriptFunction), "the script function has been released");
        if (withSelf && Self is { IsAlive: false })
            throw new ObjectDisposedException(nameof(ScriptTable), "the script table has been released");
        return BeginCall(withSelf);
    }

    /// <summary>Pushes one callback argument of the call begun by <see cref="Begin"/>.</summary>
    protected static void Push<T>(ref ScriptCall call, T value) => CallbackArgs.Push(ref call, value);
}
