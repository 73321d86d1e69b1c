using Scripting.Native;

namespace Scripting;

/// <summary>
/// A registry reference to a script value. Release it with <see cref="Dispose"/> on the main thread; a
/// reference that is only collected is queued by its finalizer and released by the main thread later.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private int _ref;

    internal ScriptReference(ScriptState state, nint L, int idx)
    {
        State = state;
        Lua.lua_pushvalue(L, idx);
        Pointer = Lua.lua_topointer(L, -1);
        _ref = Lua.luaL_ref(L, Lua.RegistryIndex);
        state.OnReferenceCreated();
    }

    /// <summary>The state the value lives in.</summary>
    public ScriptState State { get; }

    /// <summary>The value's address inside Lua: equal for the same function or table.</summary>
    public nint Pointer { get; }

    /// <summary>The registry reference (0 once released).</summary>
    public int Reference => _ref;

    /// <summary>True while the reference holds its value and its state is open.</summary>
    public bool IsAlive => _ref > 0 && !State.IsDisposed;

    internal void PushTo(nint L)
    {
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, $"the script {KindName} has been released");
        if (State.IsDisposed) State.ThrowIfDisposed();
        Lua.lua_rawgeti(L, Lua.RegistryIndex, _ref);
    }

    /// <summary>The registry reference, checked to be held (the state is checked by the caller).</summary>
    internal int HeldReference()
    {
        int r = _ref;
        if (r <= 0) throw new ObjectDisposedException(GetType().Name, $"the script {KindName} has been released");
        return r;
    }

    private protected abstract string KindName { get; }

    /// <summary>Pushes the value on the state's main stack.</summary>
    internal void Push() => PushTo(State.MainThread);

    public void Dispose()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        State.ReleaseReference(r);
    }

    ~ScriptReference()
    {
        int r = _ref;
        if (r > 0) State.QueueRelease(r);
    }

    /// <summary>Same state and the same script value.</summary>
    public bool RefersToSame(ScriptReference? other) =>
        other is not null && ReferenceEquals(State, other.State) && Pointer == other.Pointer && Pointer != 0;

    public override bool Equals(object? obj) => obj is ScriptReference r && RefersToSame(r);

    public override int GetHashCode() => Pointer.GetHashCode();

    public override string ToString() => $"{KindName}: 0x{Pointer:x}";
}
