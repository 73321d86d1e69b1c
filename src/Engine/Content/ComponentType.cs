using System.Numerics;

namespace Engine.Content;

/// <summary>A component type that descriptions may name, with the fields they may set.</summary>
public abstract class ComponentType : DescribedType<Component>
{
    private protected ComponentType(string name, Type type) : base(name, type) { }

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
        AddField(name, set);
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
