using Scripting.Native;

namespace Scripting;

/// <summary>
/// A reference to a script function. Calls are protected calls with a traceback; a script error becomes a
/// <see cref="ScriptException"/>. The typed overloads push their arguments without boxing.
/// </summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(ScriptState state, nint L, int idx) : base(state, L, idx) { }

    private protected override string KindName => "function";

    /// <summary>Starts a call: pushes the function and remembers the stack top; push arguments, then <see cref="ScriptCall.Invoke"/>.</summary>
    public ScriptCall BeginCall()
    {
        var state = State;
        nint L = state.MainThread; // throws once closed
        int top = Lua.gh_begincall(L, state.TracebackRef, HeldReference());
        if (top < 0) throw new ScriptException("script stack overflow");
        state.EnterCall();
        return new ScriptCall(state, L, top);
    }

    public void Call()
    {
        var c = BeginCall();
        try { c.Invoke(0); } finally { c.End(); }
    }

    public void Call<T1>(T1 a1)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Invoke(0); } finally { c.End(); }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Push(a2); c.Invoke(0); } finally { c.End(); }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Push(a2); c.Push(a3); c.Invoke(0); } finally { c.End(); }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Push(a2); c.Push(a3); c.Push(a4); c.Invoke(0); } finally { c.End(); }
    }

    public TResult Invoke<TResult>()
    {
        var c = BeginCall();
        try { c.Invoke(1); return c.Read<TResult>(0); } finally { c.End(); }
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Invoke(1); return c.Read<TResult>(0); } finally { c.End(); }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Push(a2); c.Invoke(1); return c.Read<TResult>(0); } finally { c.End(); }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var c = BeginCall();
        try { c.Push(a1); c.Push(a2); c.Push(a3); c.Invoke(1); return c.Read<TResult>(0); } finally { c.End(); }
    }

    /// <summary>Calls with each element as a separate argument (variant pushes); returns every result.</summary>
    public object?[] CallVariant(params object?[] args)
    {
        var c = BeginCall();
        try
        {
            foreach (var a in args) c.PushVariant(a);
            int n = c.Invoke(Lua.MultRet);
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = c.ReadVariant(i);
            return results;
        }
        finally { c.End(); }
    }
}

/// <summary>A call in progress on a state's main stack; always end it (it restores the stack top).</summary>
/// <remarks>The stack above the top it started from holds the traceback handler, the function, then the arguments.</remarks>
public struct ScriptCall
{
    private readonly ScriptState _state;
    private readonly nint _l;
    private readonly int _top;
    private int _nargs;
    private int _results;
    private bool _ended;

    internal ScriptCall(ScriptState state, nint L, int top)
    {
        _state = state;
        _l = L;
        _top = top;
        _nargs = 0;
        _results = 0;
        _ended = false;
    }

    /// <summary>The Lua stack the call runs on (for pushes the typed helpers lack).</summary>
    public readonly nint StackPointer => _l;

    public void Push<T>(T value)
    {
        if (HostObjectType<T>.Is)
        {
            PushObject(value);
            return;
        }
        Grow();
        ScriptStack.Push(_l, value);
        _nargs++;
    }
    public void PushVariant(object? value) { Grow(); ScriptStack.PushVariant(_l, value); _nargs++; }
    public void PushObject(object? value)
    {
        Grow();
        if (value is null) Lua.lua_pushnil(_l);
        else _state.PushHostObject(_l, value);
        _nargs++;
    }
    /// <summary>Counts a value pushed directly on <see cref="StackPointer"/> as an argument.</summary>
    public void Pushed(int count = 1) => _nargs += count;

    // Beginning the call made room for the handler, the function and 8 arguments; beyond 6 each push checks.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private readonly void Grow()
    {
        if (_nargs >= 6 && Lua.lua_checkstack(_l, 4) == 0) throw new ScriptException("script stack overflow");
    }

    /// <summary>Runs the protected call; returns the number of results (nresults, or all with -1).</summary>
    public int Invoke(int nresults = Lua.MultRet)
    {
        int status = Lua.gh_pcall_at(_l, _nargs, nresults, _top + 1);
        if (status != 0) throw _state.TakeError(_l, _top);
        _results = nresults >= 0 ? nresults : Lua.lua_gettop(_l) - _top - 1;
        return _results;
    }

    /// <summary>Strict read of result i (0-based).</summary>
    public readonly T Read<T>(int i)
    {
        if ((uint)i >= (uint)_results) return ScriptStack.Read<T>(_l, Lua.lua_gettop(_l) + 1); // none: as nil
        return ScriptStack.Read<T>(_l, _top + 2 + i);
    }

    public readonly object? ReadVariant(int i) => ScriptStack.ReadVariant(_l, _top + 2 + i);

    public void End()
    {
        if (_ended) return;
        _ended = true;
        Lua.lua_settop(_l, _top);
        _state.LeaveCall();
    }
}
