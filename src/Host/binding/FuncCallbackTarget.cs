using Scripting;

/// <summary>Target of the callback types with no parameters and a result, read strictly from the first value returned.</summary>
public sealed class FuncCallbackTarget<TResult> : FactoryCallbackTarget, IFactoryCallbackTarget<FuncCallbackTarget<TResult>>
{
    public FuncCallbackTarget(ScriptFunction function) : base(function) { }

    public FuncCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static FuncCallbackTarget<TResult> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public TResult Call()
    {
        var c = Begin(false);
        try { c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }

    public TResult CallWithSelf()
    {
        var c = Begin(true);
        try { c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 1 parameter and a result, read strictly from the first value returned.</summary>
public sealed class FuncCallbackTarget<T1, TResult> : FactoryCallbackTarget, IFactoryCallbackTarget<FuncCallbackTarget<T1, TResult>>
{
    public FuncCallbackTarget(ScriptFunction function) : base(function) { }

    public FuncCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static FuncCallbackTarget<T1, TResult> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public TResult Call(T1 a1)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }

    public TResult CallWithSelf(T1 a1)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 2 parameters and a result, read strictly from the first value returned.</summary>
public sealed class FuncCallbackTarget<T1, T2, TResult> : FactoryCallbackTarget, IFactoryCallbackTarget<FuncCallbackTarget<T1, T2, TResult>>
{
    public FuncCallbackTarget(ScriptFunction function) : base(function) { }

    public FuncCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static FuncCallbackTarget<T1, T2, TResult> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public TResult Call(T1 a1, T2 a2)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }

    public TResult CallWithSelf(T1 a1, T2 a2)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 3 parameters and a result, read strictly from the first value returned.</summary>
public sealed class FuncCallbackTarget<T1, T2, T3, TResult> : FactoryCallbackTarget, IFactoryCallbackTarget<FuncCallbackTarget<T1, T2, T3, TResult>>
{
    public FuncCallbackTarget(ScriptFunction function) : base(function) { }

    public FuncCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static FuncCallbackTarget<T1, T2, T3, TResult> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public TResult Call(T1 a1, T2 a2, T3 a3)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); CallbackArgs.Push(ref c, a3); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }

    public TResult CallWithSelf(T1 a1, T2 a2, T3 a3)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); CallbackArgs.Push(ref c, a3); c.Invoke(); return c.Read<TResult>(0); }
        finally { c.End(); }
    }
}
