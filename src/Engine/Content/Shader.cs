using System.Text.Json;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>A named drawing effect. Materials hold one; a name that matched no asset keeps an unresolved shader,
/// which draws as the default effect.</summary>
public sealed class Shader : Asset
{
    public Shader(string name, ShaderEffect effect)
    {
        Name = name;
        Effect = effect;
        IsResolved = true;
    }

    private Shader(string name)
    {
        Name = name;
        Effect = ShaderEffect.Default;
    }

    /// <summary>The effect the backend applies to what a material with this shader draws.</summary>
    public ShaderEffect Effect { get; }

    /// <summary>False for a name that matched no shader asset.</summary>
    public bool IsResolved { get; }

    /// <summary>A shader standing for a name nothing matched; it draws as <see cref="ShaderEffect.Default"/>.</summary>
    public static Shader Unresolved(string name) => new(name ?? "");

    /// <summary>The shader asset of that name (ordinal) among the built-in assets, then the loaded bundles; null when none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return FindBuiltin(name) ?? FindIn(Bundle.GetAllLoaded(), name);
    }

    /// <summary>What <see cref="Find"/> answers, or an unresolved shader of that name.</summary>
    public static Shader FindOrUnresolved(string name) => Find(name) ?? Unresolved(name);

    internal static Shader? FindBuiltin(string name)
    {
        try { return BuiltinAssets.Load<Shader>(name) is { } s && s.Name == name ? s : null; }
        catch (ArgumentException) { return null; } // a name that is no path inside the packaged assets
    }

    internal static Shader? FindIn(IEnumerable<Bundle> bundles, string name)
    {
        foreach (var b in bundles)
        {
            if (b.IsUnloaded) continue;
            foreach (var a in b.Index.Assets)
                if (a.Kind == AssetKind.Shader && b.LoadAsset(a.Name, typeof(Shader)) is Shader s && s.Name == name) return s;
        }
        return null;
    }

    /// <summary>{"name":"Custom/UI-Gray","effect":"greyscale"}; effects: "default", "greyscale", "screenProjected".</summary>
    public static Shader Parse(byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$: expected an object");
        string name = Json.RequiredString(root, "name", file, "$");
        string effect = Json.OptionalString(root, "effect", file, "$") ?? "default";
        return new Shader(name, ParseEffect(effect) ?? throw new ContentException(file,
            $"$.effect: unknown effect \"{effect}\" (expected \"default\", \"greyscale\" or \"screenProjected\")"));
    }

    internal static ShaderEffect? ParseEffect(string text) => text switch
    {
        "default" => ShaderEffect.Default,
        "greyscale" => ShaderEffect.Greyscale,
        "screenProjected" => ShaderEffect.ScreenProjected,
        _ => null,
    };
}
