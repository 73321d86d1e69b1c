using System.Numerics;

namespace Engine.Content;

/// <summary>A component type that descriptions may name, with the fields they may set.</summary>
/// <remarks>Setters are plain delegates registered once per type, so instantiation does no reflection.</remarks>
public abstract class ComponentType
{
    internal readonly Dictionary<string, Action<Component, FieldValue>> Setters = new(StringComparer.Ordinal);

    private protected ComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The name descriptions use in "type".</summary>
    public string Name { get; }

    public Type Type { get; }

    public IEnumerable<string> FieldNames => Setters.Keys;

    public bool HasField(string name) => Setters.ContainsKey(name);

    internal Component Create(SceneObject owner) => owner.CreateComponent(Type);
}

/// <summary>The registration of <typeparamref name="T"/>: add the fields a description may set.</summary>
public sealed class ComponentType<T> : ComponentType where T : Component
{
    internal ComponentType(string name) : base(name, typeof(T)) { }

    /// <summary>Declares a field; the setter reads the JSON value through <see cref="FieldValue"/>.</summary>
    public ComponentType<T> Field(string name, Action<T, FieldValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(set);
        lock (Setters) Setters[name] = (c, v) => set((T)c, v);
        return this;
    }

    public ComponentType<T> Float(string name, Action<T, float> set) => Field(name, (c, v) => set(c, v.GetFloat()));
    public ComponentType<T> Int(string name, Action<T, int> set) => Field(name, (c, v) => set(c, v.GetInt()));
    public ComponentType<T> Bool(string name, Action<T, bool> set) => Field(name, (c, v) => set(c, v.GetBool()));
    public ComponentType<T> String(string name, Action<T, string?> set) => Field(name, (c, v) => set(c, v.IsNull ? null : v.GetString()));
    public ComponentType<T> Vector2(string name, Action<T, Vector2> set) => Field(name, (c, v) => set(c, v.GetVector2()));
    public ComponentType<T> Vector3(string name, Action<T, Vector3> set) => Field(name, (c, v) => set(c, v.GetVector3()));
    public ComponentType<T> Color(string name, Action<T, Color> set) => Field(name, (c, v) => set(c, v.GetColor()));
    public ComponentType<T> Enum<TEnum>(string name, Action<T, TEnum> set) where TEnum : struct, System.Enum => Field(name, (c, v) => set(c, v.GetEnum<TEnum>()));

    /// <summary>A reference to an object of the same description: {"path": "child/grandchild"} below its root.</summary>
    public ComponentType<T> Object(string name, Action<T, SceneObject?> set) => Field(name, (c, v) => set(c, v.GetObject()));

    /// <summary>A reference to a component on an object of the same description: {"path": "..."}.</summary>
    public ComponentType<T> Reference<TComponent>(string name, Action<T, TComponent?> set) where TComponent : class =>
        Field(name, (c, v) => set(c, v.GetComponent<TComponent>()));

    /// <summary>A reference to an asset by name: {"asset": "name"}.</summary>
    public ComponentType<T> Asset<TAsset>(string name, Action<T, TAsset?> set) where TAsset : class =>
        Field(name, (c, v) => set(c, v.GetAsset<TAsset>()));

    /// <summary>A parameterless UI event: a list of listeners <c>[{"path": "Target", "method": "Name"}]</c> added as the
    /// event's own (persistent) listeners.</summary>
    public ComponentType<T> Event(string name, Func<T, UI.UIEvent> get) => Field(name, (c, v) => UI.UIDescriptions.AddListeners(get(c), v));

    /// <summary>Takes over the fields of a registered base type (a widget inherits its graphic's colour, say).</summary>
    public ComponentType<T> Inherit(ComponentType baseType)
    {
        if (!baseType.Type.IsAssignableFrom(typeof(T))) throw new ArgumentException($"{baseType.Type.Name} is not a base of {typeof(T).Name}", nameof(baseType));
        lock (baseType.Setters) lock (Setters)
                foreach (var (n, s) in baseType.Setters) Setters.TryAdd(n, s);
        return this;
    }
}

/// <summary>Which component types descriptions may name; filled at start-up by the layers that own the types.</summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, ComponentType> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentType> ByType = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name), or returns
    /// its registration when it already has one under that name.</summary>
    public static ComponentType<T> Register<T>(string? name = null) where T : Component
    {
        name ??= typeof(T).Name;
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                if (existing is ComponentType<T> same) return same;
                throw new InvalidOperationException($"component name \"{name}\" is already registered for {existing.Type.FullName}");
            }
            var reg = ByType.TryGetValue(typeof(T), out var known) ? (ComponentType<T>)known : new ComponentType<T>(name);
            ByName[name] = reg;
            ByType.TryAdd(typeof(T), reg);
            return reg;
        }
    }

    public static ComponentType? Find(string name)
    {
        lock (ByName) return ByName.GetValueOrDefault(name);
    }

    public static ComponentType<T>? Find<T>() where T : Component
    {
        lock (ByName) return ByType.GetValueOrDefault(typeof(T)) as ComponentType<T>;
    }
}
