/*
 * Keeps one process-wide table from type name to data asset registration and turns the bytes of a
 * bundle entry into a filled instance. A type must be registered before Decode meets its name,
 * since an unknown name is an error. Decode checks the entry's shape, creates the instance, then
 * hands each JSON value to the setter declared for that field, with an Instantiation supplying the
 * file name and the asset lookup.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>Which data asset types bundle entries may name; filled at start-up by the layers that own the types.</summary>
public static class DataAssetRegistry
{
    private static readonly Dictionary<string, DataAssetType> ByName = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under its type name, or returns its registration.</summary>
    public static DataAssetType<T> Register<T>() where T : DataAsset, new()
    {
        // The key is the short name, so two types of the same name in different namespaces collide
        // and the second throws.
        string name = typeof(T).Name;
        lock (ByName)
        {
            if (ByName.TryGetValue(name, out var existing))
                return existing as DataAssetType<T>
                    ?? throw new InvalidOperationException($"data asset type \"{name}\" is already registered for {existing.Type.FullName}");
            var reg = new DataAssetType<T>(name);
            ByName[name] = reg;
            return reg;
        }
    }

    public static DataAssetType? Find(string name)
    {
        lock (ByName) return ByName.GetValueOrDefault(name);
    }

    /// <summary>Reads an entry <c>{"type": "Name", "fields": {...}}</c>; errors name the file and the JSON path.</summary>
    internal static DataAsset Decode(string name, byte[] bytes, string file, Bundle? bundle)
    {
        // The document is disposed on return, so setters must read their values during the call
        // and not keep the FieldValue.
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$: expected an object");
        string typeName = Json.RequiredString(root, "type", file, "$");
        var type = Find(typeName) ?? throw new ContentException(file, $"$.type: unknown data asset type \"{typeName}\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("type" or "fields")) throw new ContentException(file, $"$.{p.Name}: unknown key of a data asset");
        var asset = type.Create();
        asset.Name = name;
        if (!root.TryGetProperty("fields", out var fields)) return asset;
        if (fields.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$.fields: expected an object");
        // Build is not called on this context, so it holds no objects: asset references can
        // resolve, but a {"path": ...} reference ends in an error.
        var context = new Instantiation(file, bundle);
        foreach (var f in fields.EnumerateObject())
        {
            var set = type.Setter(f.Name);
            if (set is null) throw new ContentException(file, $"$.fields.{f.Name}: unknown field \"{f.Name}\" of data asset type {type.Name}");
            set(asset, new FieldValue(f.Value, $"$.fields.{f.Name}", context));
        }
        return asset;
    }
}
