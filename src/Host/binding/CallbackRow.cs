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

/// <summary>
/// A callback type T whose script targets are TTarget. <c>call</c> and <c>callWithSelf</c> bind a new
/// callback to the target's two methods; <c>empty</c> is the type's shared empty callback.
/// </summary>
public sealed class CallbackRow<T, TTarget>(Func<TTarget, T> call, Func<TTarget, T> callWithSelf, T empty) : CallbackRow
    where T : Delegate
    where TTarget : FactoryCallbackTarget, IFactoryCallbackTarget<TTarget>
{
    private ScriptDelegateCreator? _creator;

    public override Type Type => typeof(T);

    public override ScriptDelegateCreator Creator => _creator ??= Create;

    /// <summary>The shared empty callback: ignores its arguments, yields the default result.</summary>
    public T Empty => empty;

    /// <summary>An empty function gives the shared empty callback; otherwise a new target and a callback on it.</summary>
    public T Create(ScriptFunction? func, ScriptTable? self, bool withSelf)
    {
        if (func is null) return empty;
        var target = TTarget.New(func, withSelf ? self : null, withSelf);
        T callback = withSelf ? callWithSelf(target) : call(target);
        target.BoundMethod = callback.Method;
        return callback;
    }

    public override void InstallSlots()
    {
        ScriptCallbacks<T>.Creator = Create;
        ScriptCallbacks<T>.Checker = Check;
        ScriptCallbacks<T>.Pusher = Push;
    }

    // nil, a function, or a host callback of exactly this type.
    private static bool Check(nint L, int idx)
    {
        int t = ScriptStack.TypeOf(L, idx);
        return t == LuaTypes.Nil || t == LuaTypes.Function || (t == LuaTypes.Userdata && ScriptStack.IsObject<T>(L, idx));
    }

    private static void Push(nint L, T callback) => ScriptStack.PushObject(L, callback);
}

/// <summary>The script value types as <see cref="ScriptStack.TypeOf"/> reports them.</summary>
internal static class LuaTypes
{
    public const int None = -1, Nil = 0, Boolean = 1, Number = 3, String = 4, Table = 5, Function = 6, Userdata = 7;
}
