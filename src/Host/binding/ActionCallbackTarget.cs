using Scripting;

/// <summary>Target of the callback types with no parameters and no result.</summary>
public sealed class ActionCallbackTarget : FactoryCallbackTarget, IFactoryCallbackTarget<ActionCallbackTarget>
{
    public ActionCallbackTarget(ScriptFunction function) : base(function) { }

    public ActionCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static ActionCallbackTarget New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public void Call()
    {
        var c = Begin(false);
        try { c.Invoke(0); }
        finally { c.End(); }
    }

    public void CallWithSelf()
    {
        var c = Begin(true);
        try { c.Invoke(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 1 parameter and no result.</summary>
public sealed class ActionCallbackTarget<T1> : FactoryCallbackTarget, IFactoryCallbackTarget<ActionCallbackTarget<T1>>
{
    public ActionCallbackTarget(ScriptFunction function) : base(function) { }

    public ActionCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static ActionCallbackTarget<T1> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public void Call(T1 a1)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); c.Invoke(0); }
        finally { c.End(); }
    }

    public void CallWithSelf(T1 a1)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); c.Invoke(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 2 parameters and no result.</summary>
public sealed class ActionCallbackTarget<T1, T2> : FactoryCallbackTarget, IFactoryCallbackTarget<ActionCallbackTarget<T1, T2>>
{
    public ActionCallbackTarget(ScriptFunction function) : base(function) { }

    public ActionCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static ActionCallbackTarget<T1, T2> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public void Call(T1 a1, T2 a2)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); c.Invoke(0); }
        finally { c.End(); }
    }

    public void CallWithSelf(T1 a1, T2 a2)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); c.Invoke(0); }
        finally { c.End(); }
    }
}

/// <summary>Target of the callback types with 3 parameters and no result.</summary>
public sealed class ActionCallbackTarget<T1, T2, T3> : FactoryCallbackTarget, IFactoryCallbackTarget<ActionCallbackTarget<T1, T2, T3>>
{
    public ActionCallbackTarget(ScriptFunction function) : base(function) { }

    public ActionCallbackTarget(ScriptFunction function, ScriptTable? self) : base(function, self) { }

    public static ActionCallbackTarget<T1, T2, T3> New(ScriptFunction function, ScriptTable? self, bool withSelf) =>
        withSelf ? new(function, self) : new(function);

    public void Call(T1 a1, T2 a2, T3 a3)
    {
        var c = Begin(false);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); CallbackArgs.Push(ref c, a3); c.Invoke(0); }
        finally { c.End(); }
    }

    public void CallWithSelf(T1 a1, T2 a2, T3 a3)
    {
        var c = Begin(true);
        try { CallbackArgs.Push(ref c, a1); CallbackArgs.Push(ref c, a2); CallbackArgs.Push(ref c, a3); c.Invoke(0); }
        finally { c.End(); }
    }
}
