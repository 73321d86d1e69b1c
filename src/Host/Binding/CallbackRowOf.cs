using Scripting;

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
