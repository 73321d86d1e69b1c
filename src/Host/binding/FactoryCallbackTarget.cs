using Scripting;

/// <summary>
/// Base of the delegate factory's targets: starts a call frame only after checking that the function (and
/// the self table) are still held, so a released callback fails before anything is pushed.
/// </summary>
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
}
