using Scripting.Native;

namespace Scripting;

/// <summary>A reference to a script table. Keyed access honours metatables (in protected mode); the array part is raw.</summary>
public sealed class ScriptTable : ScriptReference
{
    internal ScriptTable(ScriptState state, nint L, int idx) : base(state, L, idx) { }

    private protected override string KindName => "table";

    /// <summary>t[key], read in its natural host form.</summary>
    public object? this[string key]
    {
        get => Get<object?>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object?>(index);
        set => Set(index, value);
    }

    public T Get<T>(string key)
    {
        nint L = State.MainThread;
        int top = Enter(L);
        try
        {
            ScriptStack.Push(L, key);
            if (Lua.gh_pgettable(L) != 0) throw State.TakeError(L, top);
            return ScriptStack.Read<T>(L, -1);
        }
        finally { Leave(L, top); }
    }

    public void Set<T>(string key, T value)
    {
        nint L = State.MainThread;
        int top = Enter(L);
        try
        {
            ScriptStack.Push(L, key);
            ScriptStack.Push(L, value);
            if (Lua.gh_psettable(L) != 0) throw State.TakeError(L, top);
        }
        finally { Leave(L, top); }
    }

    /// <summary>Raw t[index] (array part).</summary>
    public T Get<T>(int index)
    {
        nint L = State.MainThread;
        int top = Enter(L);
        try
        {
            Lua.lua_rawgeti(L, -1, index);
            return ScriptStack.Read<T>(L, -1);
        }
        finally { Leave(L, top); }
    }

    /// <summary>Raw t[index] = value.</summary>
    public void Set<T>(int index, T value)
    {
        nint L = State.MainThread;
        int top = Enter(L);
        try
        {
            ScriptStack.Push(L, value);
            Lua.lua_rawseti(L, -2, index);
        }
        finally { Leave(L, top); }
    }

    /// <summary>The length of the array part (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            nint L = State.MainThread;
            int top = Enter(L);
            try { return (int)Lua.lua_objlen(L, -1); }
            finally { Leave(L, top); }
        }
    }

    /// <summary>The function stored under key, or null when it is not a function.</summary>
    public ScriptFunction? GetFunction(string key) => Get<object?>(key) as ScriptFunction;

    /// <summary>The array part as T values.</summary>
    public T[] ToArray<T>()
    {
        nint L = State.MainThread;
        int top = Enter(L);
        try { return ScriptStack.CheckArray<T>(L, -1)!; }
        finally { Leave(L, top); }
    }

    /// <summary>Every key and value (raw traversal); table and function values come as new references the caller owns.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        nint L = State.MainThread;
        int top = Enter(L);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            Lua.lua_pushnil(L);
            while (Lua.lua_next(L, top + 1) != 0)
            {
                object key = ScriptStack.ReadVariant(L, -2)!;
                object? value = ScriptStack.ReadVariant(L, -1);
                result.Add(new(key, value));
                Lua.lua_pop(L, 1);
            }
            return result;
        }
        finally { Leave(L, top); }
    }

    private int Enter(nint L)
    {
        State.ThrowIfDisposed();
        int top = Lua.lua_gettop(L);
        if (Lua.lua_checkstack(L, 6) == 0) throw new ScriptException("script stack overflow");
        PushTo(L);
        return top;
    }

    private static void Leave(nint L, int top) => Lua.lua_settop(L, top);
}
