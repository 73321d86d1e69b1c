using System.Numerics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>A region of a texture drawn as one image.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin at the top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
}

/// <summary>Several sprites cut from one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _byName;

    public SpriteAtlas(string name, Texture texture, IReadOnlyList<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        Sprites = sprites;
        _byName = new Dictionary<string, Sprite>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in sprites) _byName.TryAdd(s.Name, s);
    }

    public Texture Texture { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>The sprite of that name (case-insensitive), or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>A shader with colour, texture and number properties and a render queue.</summary>
public sealed class Material : Asset
{
    /// <summary>The property that <see cref="Color"/> reads and writes.</summary>
    public const string MainColor = "_Color";

    /// <summary>The property that <see cref="MainTexture"/> reads and writes.</summary>
    public const string MainTex = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture?> _renderTextures = new(StringComparer.Ordinal);

    /// <summary>A material of the shader found under that name (an unresolved one when nothing matches).</summary>
    public Material(string name, string shader) : this(name, Shader.FindOrUnresolved(shader)) { }

    public Material(string name, Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Name = name;
        _shader = shader;
    }

    /// <summary>A material of that shader, named after it.</summary>
    public Material(Shader shader) : this(shader?.Name ?? "", shader!) { }

    /// <summary>Copies another material's shader and properties.</summary>
    public Material(Material source) : this(source.Name, source.Shader)
    {
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._renderTextures) _renderTextures[kv.Key] = kv.Value;
    }

    private Shader _shader;

    /// <summary>Never null; setting null keeps an unresolved shader of the old name, which draws as the default.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? Shader.Unresolved(_shader.Name);
            UI.UISystem.MarkRedraw(); // canvases stamp the shader's effect on their commands
        }
    }

    /// <summary>Drawing order bucket; lower draws first (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; set; } = 2000;

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public Texture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }

    public IEnumerable<string> ColorNames => _colors.Keys;
    /// <summary>The texture properties, holding an image or a render texture.</summary>
    public IEnumerable<string> TextureNames => _textures.Keys.Concat(_renderTextures.Keys.Where(k => !_textures.ContainsKey(k)));
    public IEnumerable<string> FloatNames => _floats.Keys;

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _textures.ContainsKey(name) || _renderTextures.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>The colour property, white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    /// <summary>The image in a texture property; null when the property holds a render texture or nothing.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Puts an image into a texture property (replacing a render texture held there).</summary>
    public void SetTexture(string name, Texture? value)
    {
        _renderTextures.Remove(name);
        _textures[name] = value;
    }

    /// <summary>The render texture in a texture property (a reflection, a camera's target); null otherwise.</summary>
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.GetValueOrDefault(name);

    /// <summary>Puts a render texture into a texture property (replacing an image held there).</summary>
    public void SetTexture(string name, RenderTexture? value)
    {
        _textures.Remove(name);
        _renderTextures[name] = value;
    }
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
}
