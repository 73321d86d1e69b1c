using Engine;

namespace LuaFramework;

/// <summary>A stack of reusable plain objects with callbacks on get and release.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly HashSet<T> m_Parked = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<T> m_Out = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Every element the pool knows: parked plus handed out.</summary>
    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    /// <summary>Takes the most recently released element; an empty pool throws.</summary>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_Parked.Remove(element);
        m_Out.Add(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Parks an element; one that is parked already is refused, so it cannot be handed out twice.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_Parked.Contains(element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        // An element that was not handed out by this pool joins it.
        if (!m_Out.Remove(element)) countAll++;
        m_Parked.Add(element);
        m_Stack.Push(element);
    }
}
