using Scripting;

/// <summary>One callback type of the delegate factory: how its callbacks are made, tested and pushed.</summary>
public abstract class CallbackRow
{
    /// <summary>The callback type.</summary>
    public abstract Type Type { get; }

    /// <summary>The creator the factory's table holds for the type.</summary>
    public abstract ScriptDelegateCreator Creator { get; }

    /// <summary>Hands the type's creator, checker and pusher to the binding runtime.</summary>
    public abstract void InstallSlots();
}
