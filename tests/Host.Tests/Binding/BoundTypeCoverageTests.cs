using System.Numerics;
using System.Reflection;
using Scripting;

namespace Host.Tests.Binding;

/// <summary>
/// Every type a bound member takes or returns reaches scripts as something they can use: a registered class or
/// enumeration, a value the binding converts, or one of the few types scripts only hold and hand back.
/// </summary>
public sealed class BoundTypeCoverageTests
{
    // Values the binding converts to and from script values.
    private static readonly HashSet<Type> Converted =
    [
        typeof(void), typeof(bool), typeof(double), typeof(float), typeof(int), typeof(uint), typeof(short), typeof(ushort),
        typeof(byte), typeof(sbyte), typeof(char), typeof(long), typeof(ulong), typeof(string), typeof(object), typeof(byte[]),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Engine.Color), typeof(Engine.Rect),
        typeof(ScriptFunction), typeof(ScriptTable),
    ];

    // Types scripts only hold and hand back to the host (or leave out), never read.
    private static readonly HashSet<Type> PassThrough =
    [
        typeof(ScriptState),                    // the script manager's own state, for host code that holds the manager
        typeof(LuaFramework.TcpSocketClient),   // the socket, handed back to the network manager's calls
        typeof(LuaFramework.HttpRequestJob),    // a request under way, handed back to cancel it
        typeof(LuaFramework.IFacadeMessage),    // a facade message the host hands to a view and the view back
        typeof(Platform.Java.JavaClass),        // a Java class handle, handed back to the Java calls
        typeof(Dictionary<string, object>),     // the user store's dictionaries and a revenue record, read through host calls
        typeof(IReadOnlyList<object>),          // format arguments of the localisation lookup, built by the host
        typeof(System.Text.Encoding),           // an optional text encoding that scripts leave out
        typeof(FileInfo),                       // the file lists of the folder walks, which scripts leave out
        typeof(Type),                           // a type from the scripts' typeof, handed back to the enumeration store
        typeof(LuaFramework.TimerInfo),         // timer targets, built and registered by host code
        typeof(System.Text.Json.Nodes.JsonObject), // the content configurations, handed back to the pipeline's calls
        typeof(Dictionary<string, string>),     // bundle entries to delete, built by the pipeline
        typeof(System.Collections.IEnumerator), // a per-frame routine, handed to the host to run
        typeof(TimeSpan),                       // a time span, handed back to the time utilities
    ];

    // The host's own classes; the engine's classes follow the engine's binding.
    private static readonly Assembly[] Bound = [typeof(LuaBinder).Assembly];

    [Fact]
    public void Every_type_a_bound_member_takes_or_returns_is_registered_converted_or_passed_through()
    {
        using var s = new BindingScope();
        var registrar = s.State.Registrar;
        var preloaded = LuaBinder.Preloads.Select(p => p.Type).ToHashSet();
        var delegates = ScriptDelegateFactory.Rows.Select(r => r.Type).ToHashSet();
        bool Registered(Type t) => registrar.IsRegistered(t) || preloaded.Contains(t);

        bool Usable(Type t)
        {
            if (t.IsByRef) t = t.GetElementType()!;
            if (Converted.Contains(t) || PassThrough.Contains(t)) return true;
            if (t.IsArray) return Usable(t.GetElementType()!);
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Usable(t.GetGenericArguments()[0]);
            if (typeof(Delegate).IsAssignableFrom(t)) return delegates.Contains(t) || Registered(t);
            if (t.IsEnum) return true; // numbers from scripts, the value's box back
            for (var b = t; b is not null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
                if (Registered(b)) return true;
            return false;
        }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Bound.SelectMany(a => a.GetTypes()).Where(registrar.IsRegistered))
            foreach (var (member, used) in BoundSignatures(type))
                foreach (var t in used)
                    if (!Usable(t)) missing.Add($"{t} ({type.Name}.{member})");
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    // The members the binding generator binds: public, declared on the type, not ignored, not generic, and with
    // types it can express (no pointers, ref structs or nullable values).
    private static IEnumerable<(string Member, Type[] Used)> BoundSignatures(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMembers(flags))
        {
            if (m.IsDefined(typeof(ScriptIgnoreAttribute)) || m.IsDefined(typeof(ObsoleteAttribute))) continue;
            Type[] used = m switch
            {
                MethodInfo mi when !mi.IsSpecialName && !mi.IsGenericMethodDefinition => [mi.ReturnType, .. mi.GetParameters().Select(p => p.ParameterType)],
                ConstructorInfo ci when !type.IsAbstract => [.. ci.GetParameters().Select(p => p.ParameterType)],
                PropertyInfo pi when pi.GetIndexParameters().Length == 0 => [pi.PropertyType],
                FieldInfo fi when !fi.IsSpecialName => [fi.FieldType],
                _ => [],
            };
            if (used.Length > 0 && used.All(Expressible)) yield return (m.Name, used);
        }
    }

    private static bool Expressible(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) is not null) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && Expressible(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Expressible(t.GetGenericArguments()[0]);
        return true;
    }
}
