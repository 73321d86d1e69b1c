/*
 * Builds a content object from the bytes of one bundle entry, choosing the reader by the entry's
 * asset kind. Sprites, atlases and materials are read here from JSON, while the other known kinds
 * go to their own type's constructor or parser. Assets that a description refers to by name are
 * resolved through the bundle while decoding, so a missing texture or sprite fails the whole
 * asset. Content errors carry the bundle path and entry name, and the JSON readers add a "$.rect"
 * style path to the offending value.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Turns archive entries into assets by kind.</summary>
internal static class AssetDecoder
{
    public static object Decode(Bundle bundle, BundleIndex.AssetInfo info)
    {
        // Read before the try block, so a failure to fetch the entry reaches the caller as it was
        // thrown.
        byte[] bytes = bundle.ReadEntry(info.Entry);
        string file = bundle.Path + "!" + info.Entry;
        try
        {
            return info.Kind switch
            {
                AssetKind.TextAsset => new TextAsset(info.Name, bytes),
                AssetKind.AudioClip => new AudioClip(info.Name, bytes),
                AssetKind.Texture => Texture.FromImage(bytes, info.Name),
                AssetKind.BundleManifest => BundleManifest.Parse(info.Name, bytes, file),
                AssetKind.Prefab => Prefab.Parse(info.Name, bytes, file, bundle),
                AssetKind.Sprite => DecodeSprite(bundle, info.Name, bytes, file),
                AssetKind.SpriteAtlas => DecodeAtlas(bundle, info.Name, bytes, file),
                AssetKind.Material => DecodeMaterial(bundle, info.Name, bytes, file),
                AssetKind.DataAsset => DataAssetRegistry.Decode(info.Name, bytes, file, bundle),
                AssetKind.AnimationClip => AnimationClip.Parse(info.Name, bytes, file),
                AssetKind.Shader => Shader.Parse(bytes, file),
                _ => throw new ContentException(file, $"unknown asset kind {info.Kind}"),
            };
        }
        catch (Exception e) when (e is not ContentException and not InvalidOperationException)
        {
            // ContentException already names the file and passes through unchanged, as does
            // InvalidOperationException with its subclasses. Other exceptions, such as a
            // FormatException, are wrapped so the message names the asset, with the cause kept as
            // the inner exception.
            throw new ContentException(file, $"cannot read {info.Kind} \"{info.Name}\": {e.Message}", e);
        }
    }

    /// <summary>
    /// A result that is null or not a Texture ends in the same error, so callers can use the return
    /// value without a check.
    /// </summary>
    private static Texture RequireTexture(Bundle bundle, string name, string file, string at) =>
        bundle.Resolve(name, AssetKind.Texture) as Texture
        ?? throw new ContentException(file, $"{at}: texture \"{name}\" not found in the bundle or the loaded bundles");

    /// <summary>{"texture":"atlas","rect":[x,y,w,h],"pivot":[0.5,0.5],"border":[l,b,r,t],"pixelsPerUnit":100}</summary>
    private static Sprite DecodeSprite(Bundle bundle, string name, byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        // Resolved before the rectangle is read, because both the default region and the bounds
        // check need the texture's size.
        var texture = RequireTexture(bundle, Json.RequiredString(root, "texture", file, "$"), file, "$.texture");
        var rect = root.TryGetProperty("rect", out var r) ? Json.Numbers(r, 4, 4, file, "$.rect") : [0, 0, texture.Width, texture.Height];
        var pivot = root.TryGetProperty("pivot", out var p) ? Json.Numbers(p, 2, 2, file, "$.pivot") : [0.5f, 0.5f];
        var border = root.TryGetProperty("border", out var b) ? Json.Numbers(b, 4, 4, file, "$.border") : [0, 0, 0, 0];
        // Touching the far edge is allowed: with a texture 256 wide, x 200 and width 56 pass,
        // while width 57 gives 257 and is refused. A region of zero size passes too.
        if (rect[0] < 0 || rect[1] < 0 || rect[2] < 0 || rect[3] < 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
            throw new ContentException(file, $"$.rect: region lies outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(name, texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
            new Vector4(border[0], border[1], border[2], border[3]), Json.Number(root, "pixelsPerUnit", 100f, file, "$"));
    }

    /// <summary>{"texture":"atlas","sprites":["a","b"]}</summary>
    private static SpriteAtlas DecodeAtlas(Bundle bundle, string name, byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        var texture = RequireTexture(bundle, Json.RequiredString(root, "texture", file, "$"), file, "$.texture");
        var names = Json.StringArray(root, "sprites", file, "$");
        var sprites = new Sprite[names.Length];
        // Sprites keep the order of the names in the description, and the first name that does not
        // resolve stops the loop with its index in the error.
        for (int i = 0; i < names.Length; i++)
            sprites[i] = bundle.Resolve(names[i], AssetKind.Sprite) as Sprite
                ?? throw new ContentException(file, $"$.sprites[{i}]: sprite \"{names[i]}\" not found in the bundle");
        return new SpriteAtlas(name, texture, sprites);
    }

    /// <summary>{"shader":"UI/Default","renderQueue":3000,"colors":{"_Color":[1,1,1,1]},"textures":{"_MainTex":"name","_Ref":null},"floats":{"_Cutoff":0.5}}:
    /// a texture of null declares the property empty (something at run time fills it, a reflection say).</summary>
    private static Material DecodeMaterial(Bundle bundle, string name, byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        string shader = Json.RequiredString(root, "shader", file, "$");
        // The material's own bundle first, then the loaded ones, then the program's packaged shaders.
        var found = Shader.FindIn([bundle], shader) ?? Shader.FindIn(bundle.LoadedAlongside(), shader) ?? Shader.FindBuiltin(shader);
        // An unknown shader does not fail the material, unlike a missing texture: it gets the
        // placeholder made from the requested name. The cast drops any fraction of the queue, so
        // 2450.9 becomes 2450.
        var m = new Material(name, found ?? Shader.Unresolved(shader))
        {
            RenderQueue = (int)Json.Number(root, "renderQueue", 2000, file, "$"),
        };
        if (root.TryGetProperty("colors", out var colors))
            foreach (var c in Members(colors, file, "$.colors"))
            {
                // Three or four numbers are accepted; with three, alpha becomes 1, so [1,0,0] is
                // opaque red.
                var v = Json.Numbers(c.Value, 3, 4, file, $"$.colors.{c.Name}");
                m.SetColor(c.Name, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
            }
        if (root.TryGetProperty("textures", out var textures))
            foreach (var t in Members(textures, file, "$.textures"))
            {
                // Null is handled before the string check, which would otherwise reject it. The
                // cast gives the bare null the type Texture for overload resolution.
                if (t.Value.ValueKind == JsonValueKind.Null) { m.SetTexture(t.Name, (Texture?)null); continue; }
                if (t.Value.ValueKind != JsonValueKind.String) throw new ContentException(file, $"$.textures.{t.Name}: expected a texture name or null");
                m.SetTexture(t.Name, RequireTexture(bundle, t.Value.GetString()!, file, $"$.textures.{t.Name}"));
            }
        if (root.TryGetProperty("floats", out var floats))
            foreach (var f in Members(floats, file, "$.floats"))
            {
                // GetSingle throws InvalidOperationException on a value that is not a number, and
                // Decode lets that type through unwrapped. Checking the kind first yields an error
                // that names the file and property.
                if (f.Value.ValueKind != JsonValueKind.Number) throw new ContentException(file, $"$.floats.{f.Name}: expected a number");
                m.SetFloat(f.Name, f.Value.GetSingle());
            }
        return m;
    }

    /// <summary>
    /// Checks the kind for the same reason: EnumerateObject on an array or a number would throw
    /// InvalidOperationException, with no file or place in it.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement e, string file, string at) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new ContentException(file, $"{at}: expected an object");
}
