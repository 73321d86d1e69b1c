namespace Engine.Content;

/// <summary>Base of authored data assets: plain values that descriptions reference with {"asset": "name"}.</summary>
/// <remarks>A bundle entry is <c>{"type": "Name", "fields": {...}}</c>; the type is looked up in
/// <see cref="DataAssetRegistry"/>, which also says which fields the entry may set.</remarks>
public abstract class DataAsset : Asset;
