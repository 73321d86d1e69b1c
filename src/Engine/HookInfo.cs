/*
 * Works out by reflection which of Behaviour's hooks a type overrides and gives them as a set of
 * flags. Of tests the hook names through Overrides on the first request for a type. The result
 * stays in Cache, so later requests for that type skip the scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum Hooks
{
    None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Focus = 8, Pause = 16, Quit = 32, Gui = 64,
    App = Focus | Pause | Quit,
}

internal static class HookInfo
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var h = Hooks.None;
        if (Overrides(t, "OnUpdate")) h |= Hooks.Update;
        if (Overrides(t, "OnLateUpdate")) h |= Hooks.LateUpdate;
        if (Overrides(t, "OnFixedUpdate")) h |= Hooks.FixedUpdate;
        if (Overrides(t, "OnGui")) h |= Hooks.Gui;
        if (Overrides(t, "OnApplicationFocus")) h |= Hooks.Focus;
        if (Overrides(t, "OnApplicationPause")) h |= Hooks.Pause;
        if (Overrides(t, "OnApplicationQuit")) h |= Hooks.Quit;
        return h;
    });

    private static bool Overrides(Type t, string name)
    {
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            // DeclaredOnly limits each step to one class, since the loop itself climbs to the
            // bases. Comparing the base definition rejects an overload or a "new" method that
            // merely shares a hook's name.
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
