namespace Engine.UI;

/// <summary>A UI callback without arguments (button clicks and other UI events).</summary>
public delegate void UIAction();

/// <summary>A UI callback with one argument (toggle, slider, dropdown and text events).</summary>
public delegate void UIAction<in T>(T value);

/// <summary>
/// Listener storage shared by the UI events. Persistent listeners come from descriptions and survive
/// <c>RemoveAllListeners</c>; run-time listeners are added and removed by code. Invocation runs persistent
/// listeners first, then run-time ones, each in the order added, over a snapshot, so listeners may add or
/// remove listeners (the change applies from the next invocation).
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _persistent = [];
    TDelegate[] _runtime = [];
    bool[] _persistentEnabled = [];

    /// <summary>Listeners set in a description.</summary>
    public int PersistentListenerCount => _persistent.Length;
    /// <summary>Listeners added by code.</summary>
    public int RuntimeListenerCount => _runtime.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime = [.. _runtime, listener];
    }

    /// <summary>Removes the last run-time listener equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (listener is null) return;
        for (int i = _runtime.Length - 1; i >= 0; i--)
        {
            if (!_runtime[i].Equals(listener)) continue;
            var next = new TDelegate[_runtime.Length - 1];
            Array.Copy(_runtime, 0, next, 0, i);
            Array.Copy(_runtime, i + 1, next, i, _runtime.Length - i - 1);
            _runtime = next;
            return;
        }
    }

    /// <summary>Removes every run-time listener; persistent ones stay.</summary>
    public void RemoveAllListeners() => _runtime = [];

    /// <summary>Adds a listener that belongs to the event's description.</summary>
    public void AddPersistentListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent = [.. _persistent, listener];
        _persistentEnabled = [.. _persistentEnabled, true];
    }

    public void SetPersistentListenerEnabled(int index, bool enabled)
    {
        if ((uint)index >= (uint)_persistent.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _persistentEnabled[index] = enabled;
    }

    public void RemovePersistentListener(int index)
    {
        if ((uint)index >= (uint)_persistent.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _persistent = [.. _persistent[..index], .. _persistent[(index + 1)..]];
        _persistentEnabled = [.. _persistentEnabled[..index], .. _persistentEnabled[(index + 1)..]];
    }

    /// <summary>Gives <paramref name="other"/> this event's persistent listeners (a clone's event); listeners bound to
    /// objects of the cloned tree are re-bound to their copies by <paramref name="remap"/>.</summary>
    public void CopyPersistentTo(UIEventBase<TDelegate> other, Func<object?, object?> remap)
    {
        for (int i = 0; i < _persistent.Length; i++)
        {
            other.AddPersistentListener(ListenerRebinding.Rebind(_persistent[i], remap));
            if (!_persistentEnabled[i]) other.SetPersistentListenerEnabled(other._persistent.Length - 1, false);
        }
    }

    protected void ForEach<TArg>(TArg arg, Action<TDelegate, TArg> call)
    {
        TDelegate[] p = _persistent, r = _runtime;
        bool[] on = _persistentEnabled;
        for (int i = 0; i < p.Length; i++) if (on[i]) call(p[i], arg);
        for (int i = 0; i < r.Length; i++) call(r[i], arg);
    }
}

/// <summary>A parameterless UI event.</summary>
public class UIEvent : UIEventBase<UIAction>
{
    static readonly Action<UIAction, byte> Call = static (d, _) => d();
    public void Invoke() => ForEach<byte>(0, Call);
}

/// <summary>A UI event with one argument.</summary>
public class UIEvent<T> : UIEventBase<UIAction<T>>
{
    static readonly Action<UIAction<T>, T> Call = static (d, v) => d(v);
    public void Invoke(T value) => ForEach(value, Call);
}

public class BoolEvent : UIEvent<bool>;
public class IntEvent : UIEvent<int>;
public class FloatEvent : UIEvent<float>;
public class StringEvent : UIEvent<string>;

/// <summary>Listener wrappers that know how to re-bind themselves to a clone's objects.</summary>
internal interface IRebindableListener
{
    Delegate Rebind(Func<object?, object?> remap);
}

internal static class ListenerRebinding
{
    public static TDelegate Rebind<TDelegate>(TDelegate d, Func<object?, object?> remap) where TDelegate : Delegate
    {
        object? target = d.Target;
        if (target is IRebindableListener r) return (TDelegate)r.Rebind(remap);
        object? mapped = target is null ? null : remap(target);
        if (mapped != null && !ReferenceEquals(mapped, target) && !d.Method.IsStatic && d.Method.DeclaringType!.IsInstanceOfType(mapped))
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, d.Method);
        return d;
    }
}

/// <summary>Calls a one-argument method with a fixed argument (a listener with an "argument" in a description).</summary>
internal sealed class ArgumentCall<TArg>(UIAction<TArg> inner, TArg argument) : IRebindableListener
{
    public void Call() => inner(argument);
    public Delegate Rebind(Func<object?, object?> remap) => (UIAction)new ArgumentCall<TArg>(ListenerRebinding.Rebind(inner, remap), argument).Call;
}

/// <summary>Calls a parameterless method from an event with a value.</summary>
internal sealed class ValueIgnoringCall<TValue>(UIAction inner) : IRebindableListener
{
    public void Call(TValue _) => inner();
    public Delegate Rebind(Func<object?, object?> remap) => (UIAction<TValue>)new ValueIgnoringCall<TValue>(ListenerRebinding.Rebind(inner, remap)).Call;
}
