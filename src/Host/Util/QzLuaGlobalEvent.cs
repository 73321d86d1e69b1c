namespace Qz;

/// <summary>Hands a named event with its values to the scripts' own dispatcher, <c>Event.Brocast</c>. Main thread only.</summary>
public static class QzLuaGlobalEvent
{
    private static readonly List<object?> list = new();

    /// <summary>Calls <c>Event.Brocast(name, values...)</c>; nothing for an empty name or while no script host runs.</summary>
    public static void Brocast(string? name, params object?[]? values)
    {
        if (string.IsNullOrEmpty(name)) return;
        list.Add(name);
        if (values != null) list.AddRange(values);
        // Cleared before the call, so a broadcast made while the scripts handle this one starts empty.
        var args = list.ToArray();
        list.Clear();
        LuaFramework.Util.CallMethod("Event", "Brocast", args);
    }
}
