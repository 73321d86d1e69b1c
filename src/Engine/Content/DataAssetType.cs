using System.Numerics;

namespace Engine.Content;

/// <summary>A data asset type that bundle entries may name, with the fields they may set.</summary>
public abstract class DataAssetType : DescribedType<DataAsset>
{
    private protected DataAssetType(string name, Type type) : base(name, type) { }

    internal abstract DataAsset Create();
}

/// <summary>The registration of <typeparamref name="T"/>: add the fields an entry may set.</summary>
public sealed class DataAssetType<T> : DataAssetType where T : DataAsset, new()
{
    internal DataAssetType(string name) : base(name, typeof(T)) { }

    internal override DataAsset Create() => new T();

    /// <summary>Declares a field; the setter reads the JSON value through <see cref="FieldValue"/>.</summary>
    public DataAssetType<T> Field(string name, Action<T, FieldValue> set)
    {
        AddField(name, set);
        return this;
    }

    public DataAssetType<T> Float(string name, Action<T, float> set) => Field(name, (a, v) => set(a, v.GetFloat()));
    public DataAssetType<T> Vector2(string name, Action<T, Vector2> set) => Field(name, (a, v) => set(a, v.GetVector2()));
    public DataAssetType<T> Color(string name, Action<T, Color> set) => Field(name, (a, v) => set(a, v.GetColor()));
}
