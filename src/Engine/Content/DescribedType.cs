namespace Engine.Content;

/// <summary>A type that descriptions may name, with the fields they may set on its instances.</summary>
/// <remarks>Setters are plain delegates registered once per type, so instantiation does no reflection.</remarks>
public abstract class DescribedType<TInstance> where TInstance : class
{
    internal readonly Dictionary<string, Action<TInstance, FieldValue>> Setters = new(StringComparer.Ordinal);

    private protected DescribedType(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>The name descriptions use in "type".</summary>
    public string Name { get; }

    public Type Type { get; }

    public IEnumerable<string> FieldNames => Setters.Keys;

    /// <summary>The setter of a declared field, or null.</summary>
    internal Action<TInstance, FieldValue>? Setter(string field)
    {
        lock (Setters) return Setters.GetValueOrDefault(field);
    }

    /// <summary>Declares a field of <typeparamref name="T"/>; the setter reads the JSON value through <see cref="FieldValue"/>.</summary>
    private protected void AddField<T>(string name, Action<T, FieldValue> set) where T : TInstance
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(set);
        lock (Setters) Setters[name] = (o, v) => set((T)o, v);
    }
}
