/*
 * Finds component methods by name and wraps them in delegates that take a plain Component, so the
 * caller needs no compile-time knowledge of the type. Each public method serves one signature: it
 * asks Lookup for a match, closes the matching Make method over the types found, and caches the
 * result under type and name. A failed lookup is cached too, so a missing method is searched for
 * only at first. Methods returning IEnumerator are started as tasks on a Behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Methods called by name, looked up once per type and turned into delegates (no reflection per call).</summary>
internal static class MethodCache
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string>?> StringArg = new();
    private static readonly ConcurrentDictionary<(Type, string), (Type? Param, Action<Component, object?>? Call)> AnyArg = new();

    /// <summary>A parameterless instance method (any visibility) by name.</summary>
    public static Action<Component>? Parameterless(Type type, string name) => NoArg.GetOrAdd((type, name), static k =>
    {
        var mi = Lookup(k.Item1, k.Item2, AnyInstance, 0);
        if (mi is null) return null;
        // The types are known only at run time, so the generic factory is closed by reflection. It
        // uses the declaring type, not the requested one, because an inherited method belongs to
        // its base class.
        return (Action<Component>)typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(mi.DeclaringType!).Invoke(null, [mi])!;
    });

    /// <summary>A public instance method taking one string.</summary>
    public static Action<Component, string>? StringMethod(Type type, string name) => StringArg.GetOrAdd((type, name), static k =>
    {
        var mi = Lookup(k.Item1, k.Item2, BindingFlags.Instance | BindingFlags.Public, 1, typeof(string));
        if (mi is null) return null;
        return (Action<Component, string>)typeof(MethodCache).GetMethod(nameof(MakeStringArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(mi.DeclaringType!).Invoke(null, [mi])!;
    });

    /// <summary>An instance method taking one argument of any type.</summary>
    public static (Type? Param, Action<Component, object?>? Call) OneArg(Type type, string name) => AnyArg.GetOrAdd((type, name), static k =>
    {
        var mi = Lookup(k.Item1, k.Item2, AnyInstance, 1);
        if (mi is null) return (null, null);
        var p = mi.GetParameters()[0].ParameterType;
        var call = (Action<Component, object?>)typeof(MethodCache).GetMethod(nameof(MakeAnyArg), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(mi.DeclaringType!, p).Invoke(null, [mi])!;
        // The parameter type goes out with the delegate so that a caller can check its argument
        // first; Call casts it and throws on a mismatch.
        return (p, call);
    });

    private static MethodInfo? Lookup(Type type, string name, BindingFlags flags, int arity, Type? paramType = null)
    {
        // Climbs from the most derived class, so the nearest match wins, and stops before object,
        // so names such as ToString are not found there. Going class by class with DeclaredOnly
        // also reaches private methods of base classes, which reflection on the derived type
        // leaves out.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // Only these two exact return types fit the delegates built below; a method
                // returning int or IEnumerator<T> is passed over and the search goes on.
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                var ps = m.GetParameters();
                if (ps.Length != arity) continue;
                if (paramType is not null && ps[0].ParameterType != paramType) continue;
                // A ref, out or in parameter has a by-ref type, which cannot serve as the type
                // argument TArg.
                if (arity == 1 && ps[0].ParameterType.IsByRef) continue;
                return m;
            }
        }
        return null;
    }

    private static Action<Component> MakeNoArg<T>(MethodInfo mi) where T : class
    {
        if (mi.ReturnType == typeof(void))
        {
            var d = mi.CreateDelegate<Action<T>>();
            // The delegate is open: its first argument is the target. The cast goes through object
            // because the compiler knows no conversion from Component to T.
            return c => d((T)(object)c);
        }
        var r = mi.CreateDelegate<Func<T, System.Collections.IEnumerator>>();
        // Calling a C# iterator only creates its enumerator and runs none of its body, so a
        // Behaviour hands it to StartTask. For other components the result is dropped.
        return c => { if (c is Behaviour b) b.StartTask(r((T)(object)c)); else r((T)(object)c); };
    }

    private static Action<Component, string> MakeStringArg<T>(MethodInfo mi) where T : class
    {
        if (mi.ReturnType == typeof(void))
        {
            var d = mi.CreateDelegate<Action<T, string>>();
            return (c, s) => d((T)(object)c, s);
        }
        var r = mi.CreateDelegate<Func<T, string, System.Collections.IEnumerator>>();
        return (c, s) => { if (c is Behaviour b) b.StartTask(r((T)(object)c, s)); else r((T)(object)c, s); };
    }

    private static Action<Component, object?> MakeAnyArg<T, TArg>(MethodInfo mi) where T : class
    {
        if (mi.ReturnType == typeof(void))
        {
            var d = mi.CreateDelegate<Action<T, TArg>>();
            // Unboxes or casts the argument; null passes for a reference or nullable TArg but
            // throws for a plain value type such as int.
            return (c, a) => d((T)(object)c, (TArg)a!);
        }
        var r = mi.CreateDelegate<Func<T, TArg, System.Collections.IEnumerator>>();
        return (c, a) => { if (c is Behaviour b) b.StartTask(r((T)(object)c, (TArg)a!)); else r((T)(object)c, (TArg)a!); };
    }
}
