namespace Qz;

/// <summary>
/// Named events: listeners registered under a name, called in the order they were first added. Each name's
/// listeners are an array replaced on every change, so an invoke runs the listeners as they stood when it began
/// (one added or removed by a listener counts from the next invoke) and allocates nothing. Main thread only.
/// </summary>
public class EventManager
{
    // The default comparer is ordinal, and faster than an explicit one (non-randomised hashing until collisions).
    private static readonly Dictionary<string, EventHandler[]> eventList = new();

    // The last name invoked and its listeners: the same name text invoked again skips the lookup. Every change of
    // the registry forgets it.
    private static string? lastName;
    private static EventHandler[]? lastList;

    /// <summary>Adds the listener under the name, unless an equal one (same method, same target) is there.</summary>
    public static void AddListener(string name, EventHandler listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(listener);
        lastName = null;
        if (!eventList.TryGetValue(name, out var list))
        {
            eventList[name] = [listener];
            return;
        }
        if (Array.IndexOf(list, listener) >= 0) return;
        eventList[name] = [.. list, listener];
    }

    /// <summary>Removes the first equal listener; the name goes with its last listener.</summary>
    public static void RemoveListener(string name, EventHandler? listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (listener == null || !eventList.TryGetValue(name, out var list)) return;
        lastName = null;
        var at = Array.IndexOf(list, listener);
        if (at < 0) return;
        if (list.Length == 1)
        {
            eventList.Remove(name);
            return;
        }
        var rest = new EventHandler[list.Length - 1];
        Array.Copy(list, 0, rest, 0, at);
        Array.Copy(list, at + 1, rest, at, list.Length - at - 1);
        eventList[name] = rest;
    }

    public static bool HaveListener(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return eventList.ContainsKey(name);
    }

    /// <summary>
    /// Calls the name's listeners with the values, in order; false when the name has none. An error raised by a
    /// listener ends the invoke and reaches the caller.
    /// </summary>
    public static bool Invoke(string name, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(name);
        EventHandler[]? list;
        if (ReferenceEquals(name, lastName)) list = lastList!;
        else
        {
            if (!eventList.TryGetValue(name, out list)) return false;
            lastName = name;
            lastList = list;
        }
        foreach (var listener in list) listener(values);
        return true;
    }

    // Drops the name with all its listeners.
    private static void RemoveListener(string name)
    {
        lastName = null;
        eventList.Remove(name);
    }

    private static void RemoveListenerAll()
    {
        lastName = null;
        eventList.Clear();
    }

    internal static void ResetForTests() => RemoveListenerAll();
}
