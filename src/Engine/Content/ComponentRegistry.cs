namespace Engine.Content;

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
