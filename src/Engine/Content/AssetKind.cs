namespace Engine.Content;

/// <summary>The kinds of asset a bundle index can list.</summary>
public enum AssetKind
{
    TextAsset,
    Texture,
    Sprite,
    SpriteAtlas,
    Material,
    Prefab,
    AudioClip,
    BundleManifest,
    /// <summary>An authored <see cref="DataAsset"/> of a registered type.</summary>
    DataAsset,
    /// <summary>An <see cref="Engine.AnimationClip"/> ("Name.anim.json").</summary>
    AnimationClip,
    /// <summary>A <see cref="Shader"/> ("Name.shader.json": a name and an effect).</summary>
    Shader,
}

/// <summary>Maps asset kinds to the runtime types callers ask for.</summary>
public static class AssetKinds
{
    /// <summary>The kind a requested type stands for; null for "any kind" (object, Asset or null).
    /// A scene object stands for a prefab, the template objects are made from.</summary>
    public static AssetKind? FromType(Type? type)
    {
        if (type is null || type == typeof(object) || type == typeof(Asset)) return null;
        if (type == typeof(SceneObject)) return AssetKind.Prefab;
        if (type == typeof(TextAsset)) return AssetKind.TextAsset;
        if (type == typeof(Rendering.Texture)) return AssetKind.Texture;
        if (type == typeof(Sprite)) return AssetKind.Sprite;
        if (type == typeof(SpriteAtlas)) return AssetKind.SpriteAtlas;
        if (type == typeof(Material)) return AssetKind.Material;
        if (type == typeof(Prefab)) return AssetKind.Prefab;
        if (type == typeof(AudioClip)) return AssetKind.AudioClip;
        if (type == typeof(BundleManifest)) return AssetKind.BundleManifest;
        if (typeof(DataAsset).IsAssignableFrom(type)) return AssetKind.DataAsset;
        if (type == typeof(AnimationClip)) return AssetKind.AnimationClip;
        if (type == typeof(Shader)) return AssetKind.Shader;
        throw new ArgumentException($"{type.FullName} is not an asset type", nameof(type));
    }

    /// <summary>Parses a kind as written in "bundle.json" (exact, case-sensitive).</summary>
    public static bool TryParse(string text, out AssetKind kind) =>
        Enum.TryParse(text, ignoreCase: false, out kind) && Enum.IsDefined(kind);
}
