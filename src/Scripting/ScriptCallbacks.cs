using System.Reflection;
using Scripting.Native;

namespace Scripting;

/// <summary>Makes a callback of type T from a script function, optionally with a self table (the with-self form).</summary>
public delegate T ScriptCallbackCreator<T>(ScriptFunction? function, ScriptTable? self, bool withSelf) where T : Delegate;

/// <summary>
/// The per-callback-type slots: a creator, an argument checker and a pusher. The delegate factory fills them;
/// bindings use them whenever a script value must become a callback of type T or a callback is pushed.
/// </summary>
public static class ScriptCallbacks<T> where T : Delegate
{
    /// <summary>Makes the callback; with a null function it returns the type's shared empty callback.</summary>
    public static ScriptCallbackCreator<T>? Creator { get; set; }

    /// <summary>Whether the value at (state, index) can serve as a T.</summary>
    public static Func<nint, int, bool>? Checker { get; set; }

    /// <summary>Pushes a T to the script.</summary>
    public static Action<nint, T>? Pusher { get; set; }

    /// <summary>
    /// The body of a callback constructor: (function or nil [, self table or nil]) → a host callback of type T.
    /// With one argument the callback calls the function alone; with two it passes the self table first.
    /// Use: <c>[UnmanagedCallersOnly] static int New(nint L) => ScriptCallbacks&lt;T&gt;.Construct(L, "Name");</c>
    /// </summary>
    public static int Construct(nint L, string name)
    {
        try
        {
            int n = Lua.lua_gettop(L);
            int t1 = Lua.lua_type(L, 1);
            if (t1 != Lua.TFunction && t1 != Lua.TNil) throw ScriptStack.ArgError(L, 1, "function");
            T callback;
            if (n <= 1) callback = Create(L, 1, 0);
            else
            {
                int t2 = Lua.lua_type(L, 2);
                if (t2 != Lua.TTable && t2 != Lua.TNil) throw ScriptStack.ArgError(L, 2, "table");
                callback = Create(L, 1, 2);
            }
            ScriptStack.PushDelegate(L, callback);
            return 1;
        }
        catch (Exception e) { return ScriptStack.Raise(L, e, name); }
    }

    /// <summary>
    /// The callback for the function at funcIdx (and, with selfIdx &gt; 0, the self table there): a live target
    /// cached under the same function (and self) is reused with a new callback; otherwise the creator makes one.
    /// </summary>
    public static T Create(nint L, int funcIdx, int selfIdx)
    {
        var creator = Creator ?? throw new ScriptException($"Delegate {TypeNames.Of(typeof(T))} not register");
        if (Lua.lua_type(L, funcIdx) != Lua.TFunction) return creator(null, null, false);
        var state = ScriptState.From(L);
        bool withSelf = selfIdx > 0;
        nint fp = Lua.lua_topointer(L, funcIdx);
        nint sp = withSelf && Lua.lua_type(L, selfIdx) == Lua.TTable ? Lua.lua_topointer(L, selfIdx) : 0;
        if (state.Callbacks.TryGet(typeof(T), fp, sp, withSelf, out var cached) && cached.BoundMethod is { } method)
        {
            cached.AddHolder();
            return (T)method.CreateDelegate(typeof(T), cached);
        }
        var func = new ScriptFunction(state, L, funcIdx);
        ScriptTable? self = sp != 0 ? new ScriptTable(state, L, selfIdx) : null;
        T callback = creator(func, self, withSelf);
        if (callback.Target is ScriptCallbackTarget target)
        {
            target.BoundMethod ??= callback.Method;
            target.AddHolder();
            state.Callbacks.Add(typeof(T), fp, sp, withSelf, target);
        }
        else
        {
            // The creator did not keep them (an empty callback): release at once.
            func.Dispose();
            self?.Dispose();
        }
        return callback;
    }
}

/// <summary>
/// The base of every script-callback target: the script function, the self table (may be empty) and the
/// host method the callback is bound to. Equal when both hold the same function and the same self table.
/// </summary>
public abstract class ScriptCallbackTarget : IEquatable<ScriptCallbackTarget>
{
    protected ScriptCallbackTarget(ScriptFunction? function) => Function = function;

    protected ScriptCallbackTarget(ScriptFunction? function, ScriptTable? self)
    {
        Function = function;
        Self = self;
    }

    public ScriptFunction? Function { get; }
    public ScriptTable? Self { get; }

    /// <summary>The host method of the callback made on this target (set by the creator).</summary>
    public MethodInfo? BoundMethod { get; set; }

    private int _holders;

    /// <summary>Callbacks handed out on this target (a cached target is shared) and not yet removed.</summary>
    public int Holders => _holders;

    /// <summary>Counts one more callback made on this target.</summary>
    public void AddHolder() => _holders++;

    /// <summary>Counts one callback removed; true when no counted callback is left, so its references may go.</summary>
    public bool RemoveHolder() => _holders <= 0 || --_holders == 0;

    public bool Equals(ScriptCallbackTarget? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return Function is not null || Self is not null;
        if (Function is null || other.Function is null) return false;
        if (!Function.RefersToSame(other.Function)) return false;
        if (Self is null) return other.Self is null;
        return Self.RefersToSame(other.Self);
    }

    public override bool Equals(object? obj) => obj is ScriptCallbackTarget t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Function?.Pointer ?? 0, Self?.Pointer ?? 0);

    /// <summary>Begins a call on the function; with-self targets push the self table (nil when empty) first.</summary>
    protected ScriptCall BeginCall(bool withSelf)
    {
        var f = Function ?? throw new ObjectDisposedException(nameof(ScriptFunction), "the script function has been released");
        var call = f.BeginCall();
        if (withSelf)
        {
            if (Self is { } s) { s.PushTo(call.StackPointer); call.Pushed(); }
            else call.Push<object?>(null);
        }
        return call;
    }

    /// <summary>Hands the function (and the self table) to the state's delayed release.</summary>
    public void Release()
    {
        if (Function is { } f) f.State.DelayRelease(f);
        if (Self is { } s) s.State.DelayRelease(s);
    }
}

/// <summary>
/// A state's weak cache of callback targets, keyed by callback type, script function and self table: a
/// target is bound to its type's parameter list, so one function made into two types gets two targets.
/// </summary>
public sealed class ScriptCallbackCache
{
    private readonly Dictionary<(Type, nint, nint, bool), WeakReference<ScriptCallbackTarget>> _targets = new();

    public bool TryGet(Type callbackType, nint function, nint self, bool withSelf, out ScriptCallbackTarget target)
    {
        if (_targets.TryGetValue((callbackType, function, self, withSelf), out var weak) && weak.TryGetTarget(out var t)
            && t.Function is { IsAlive: true })
        {
            target = t;
            return true;
        }
        target = null!;
        return false;
    }

    public void Add(Type callbackType, nint function, nint self, bool withSelf, ScriptCallbackTarget target)
    {
        if (_targets.Count > 256 && _targets.Count % 256 == 0) Prune();
        _targets[(callbackType, function, self, withSelf)] = new WeakReference<ScriptCallbackTarget>(target);
    }

    /// <summary>Targets still cached (live ones).</summary>
    public int Count
    {
        get { Prune(); return _targets.Count; }
    }

    private void Prune()
    {
        List<(Type, nint, nint, bool)>? dead = null;
        foreach (var (k, v) in _targets)
            if (!v.TryGetTarget(out var t) || t.Function is not { IsAlive: true }) (dead ??= new()).Add(k);
        if (dead is not null) foreach (var k in dead) _targets.Remove(k);
    }

    internal void Clear() => _targets.Clear();
}
