using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Raylib.Text;
using Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws frames into an off-screen target the size of the window, so screenshots work with a hidden window too.</summary>
/// <remarks>Use on the window's thread between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</remarks>
public sealed unsafe class Painter : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<object, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private readonly Stack<Rectangle> _clips = new();
    private readonly Dictionary<int, CachedTarget> _targets = new();
    private readonly List<int> _evictTargets = new();
    // Render targets open now, innermost on top: ending one goes back to the one below, or to the frame.
    private readonly Stack<CachedTarget> _openTargets = new();
    private ShaderEffect _effect;
    private Shader? _greyscale;
    private RenderTexture2D _target;
    private long _frame;

    /// <summary>The text renderer used for text commands.</summary>
    public TextRenderer Text { get; }

    /// <summary>How many uploaded textures and render targets the painter holds now.</summary>
    internal (int Textures, int Targets) CachedCounts => (_textures.Count, _targets.Count);

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    public Painter(TextRenderer text, int width, int height)
    {
        Text = text;
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Starts drawing a frame of the given size (the target follows window resizes).</summary>
    public void BeginFrame(int width, int height)
    {
        _frame++;
        if (width > 0 && height > 0 && (width != Width || height != Height))
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        _clips.Clear();
        Raylib_cs.Raylib.BeginTextureMode(_target);
    }

    /// <summary>The effect applied to what is drawn next (greyscale through a small fragment program).</summary>
    public void SetEffect(ShaderEffect effect)
    {
        // Screen-projected drawing is done by its command (each corner carries its screen place in the target); anything
        // else without a program of its own draws as the default.
        if (effect != ShaderEffect.Greyscale) effect = ShaderEffect.Default;
        if (effect == _effect) return;
        if (_effect != ShaderEffect.Default) Raylib_cs.Raylib.EndShaderMode();
        _effect = effect;
        if (effect == ShaderEffect.Greyscale) Raylib_cs.Raylib.BeginShaderMode(_greyscale ??= Raylib_cs.Raylib.LoadShaderFromMemory(null, GreyscaleFragment));
    }

    // Raylib's default vertex stage feeds these inputs; the weights are the usual luma ones.
    private const string GreyscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    public void Clear(RlColor color) => Raylib_cs.Raylib.ClearBackground(color);

    public void FillRect(float x, float y, float w, float h, RlColor color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);

    /// <summary>Draws part of an RGBA32 image; the GPU copy is made once per <paramref name="version"/> of <paramref name="key"/>.</summary>
    public void DrawImage(object key, int version, int width, int height, ReadOnlySpan<byte> rgba32,
        Rectangle source, Rectangle dest, RlColor tint)
    {
        if (TextureFor(key, version, width, height, rgba32) is not { } cached) return;
        Raylib_cs.Raylib.DrawTexturePro(cached.Texture, source, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>Draws a triangle of an RGBA32 image (texture coordinates in its pixels), uploaded as for <see cref="DrawImage"/>.</summary>
    public void DrawImageTriangle(object key, int version, int width, int height, ReadOnlySpan<byte> rgba32,
        Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, RlColor tint)
    {
        if (TextureFor(key, version, width, height, rgba32) is not { } cached) return;
        TexturedTriangle(cached.Texture.Id, a, b, c, uvA / new Vector2(width, height), uvB / new Vector2(width, height), uvC / new Vector2(width, height), tint);
    }

    /// <summary>
    /// Draws a triangle of what a render target holds, texture coordinates in its pixels with a top-left origin. This is
    /// how the screen-projected effect shows a reflection: each corner looks the target up at its own screen place. A
    /// target not rendered yet leaves the triangle in its tint.
    /// </summary>
    public void DrawTargetTriangle(Engine.RenderTexture target, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, RlColor tint)
    {
        if (!_targets.TryGetValue(target.Id, out var cached) || _openTargets.Contains(cached))
        {
            FillTriangle(a, b, c, tint);
            return;
        }
        cached.LastUsed = _frame;
        var size = new Vector2(target.Width, target.Height);
        // Targets are stored bottom-up: flip v.
        static Vector2 Flip(Vector2 uv) => new(uv.X, 1f - uv.Y);
        TexturedTriangle(cached.Texture.Texture.Id, a, b, c, Flip(uvA / size), Flip(uvB / size), Flip(uvC / size), tint);
    }

    private static void TexturedTriangle(uint textureId, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, RlColor tint)
    {
        // Same winding rule as FillTriangle.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) { (b, c) = (c, b); (uvB, uvC) = (uvC, uvB); }
        // Begin first: switching the batch's mode resets its texture to the default one.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.TexCoord2f(uvA.X, uvA.Y); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uvB.X, uvB.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private CachedTexture? TextureFor(object key, int version, int width, int height, ReadOnlySpan<byte> rgba32)
    {
        if (width <= 0 || height <= 0 || rgba32.Length < width * height * 4) return null;
        if (!_textures.TryGetValue(key, out var cached) || cached.Version != version ||
            cached.Texture.Width != width || cached.Texture.Height != height)
        {
            cached = Upload(cached, width, height, rgba32, version);
            _textures[key] = cached;
        }
        cached.LastUsed = _frame;
        return cached;
    }

    /// <summary>A filled triangle; either winding is accepted.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // Raylib wants counter-clockwise corners as seen on screen (y down): a negative cross product here.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib_cs.Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>Draws into an off-screen target (created on first use) until <see cref="EndTarget"/>; targets nest, so a
    /// target begun while another is open returns to it when it ends.</summary>
    public void BeginTarget(Engine.RenderTexture target, RlColor? clear)
    {
        if (!_targets.TryGetValue(target.Id, out var cached) || cached.Texture.Texture.Width != target.Width || cached.Texture.Texture.Height != target.Height)
        {
            if (cached != null && !_openTargets.Contains(cached)) Raylib_cs.Raylib.UnloadRenderTexture(cached.Texture);
            cached = new CachedTarget { Texture = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height) };
            _targets[target.Id] = cached;
        }
        cached.LastUsed = _frame;
        if (_openTargets.Count == 0 && _clips.Count > 0) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndTextureMode();
        Raylib_cs.Raylib.BeginTextureMode(cached.Texture);
        _openTargets.Push(cached);
        if (clear is { } c) Raylib_cs.Raylib.ClearBackground(c);
    }

    /// <summary>Goes back to the target that was open before, or to drawing the frame.</summary>
    public void EndTarget()
    {
        if (_openTargets.Count == 0) return;
        Raylib_cs.Raylib.EndTextureMode();
        _openTargets.Pop();
        if (_openTargets.Count > 0) { Raylib_cs.Raylib.BeginTextureMode(_openTargets.Peek().Texture); return; }
        Raylib_cs.Raylib.BeginTextureMode(_target);
        ApplyClip();
    }

    /// <summary>Draws part of what a render target holds (source in its pixels, top-left origin).</summary>
    public void DrawTarget(Engine.RenderTexture target, Rectangle source, Rectangle dest, RlColor tint)
    {
        if (!_targets.TryGetValue(target.Id, out var cached)) return;
        cached.LastUsed = _frame;
        var tex = cached.Texture.Texture;
        // Targets are stored bottom-up: flip the region.
        var src = new Rectangle(source.X, tex.Height - source.Y - source.Height, source.Width, -source.Height);
        Raylib_cs.Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
    }

    public void DrawText(string text, float x, float y, float size, RlColor color) =>
        Text.Draw(text, new Vector2(x, y), size, color);

    /// <summary>Limits drawing to the intersection of this rectangle and the current clip.</summary>
    public void PushClip(float x, float y, float w, float h)
    {
        var r = new Rectangle(x, y, w, h);
        if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
        _clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    /// <summary>Ends the frame's drawing and copies it to the window (call inside BeginDrawing/EndDrawing).</summary>
    public void EndFrame()
    {
        SetEffect(ShaderEffect.Default);
        while (_openTargets.Count > 0) EndTarget();
        if (_clips.Count > 0) { _clips.Clear(); Raylib_cs.Raylib.EndScissorMode(); }
        Raylib_cs.Raylib.EndTextureMode();
        EvictUnused();
    }

    /// <summary>Copies the last finished frame onto the window's back buffer.</summary>
    public void Present()
    {
        // Render targets are stored bottom-up; a negative source height flips them upright.
        var src = new Rectangle(0, 0, Width, -Height);
        Raylib_cs.Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>RGBA32 pixels of the last finished frame, top row first.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFlipVertical(ref image);
            width = image.Width;
            height = image.Height;
            var pixels = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private CachedTexture Upload(CachedTexture? old, int width, int height, ReadOnlySpan<byte> rgba32, int version)
    {
        fixed (byte* p = rgba32)
        {
            if (old != null && old.Texture.Width == width && old.Texture.Height == height)
            {
                Raylib_cs.Raylib.UpdateTexture(old.Texture, p);
                old.Version = version;
                return old;
            }
            if (old != null) Raylib_cs.Raylib.UnloadTexture(old.Texture);
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Sprites are regions of their texture: wrapping would bleed the opposite edge into their borders.
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new CachedTexture { Texture = texture, Version = version };
        }
    }

    private void EvictUnused()
    {
        if (_frame % 60 != 0) return;
        Evict(_textures, _evict);
        Evict(_targets, _evictTargets);
    }

    private void Evict<TKey, TCached>(Dictionary<TKey, TCached> cache, List<TKey> scratch) where TKey : notnull where TCached : CachedGpuObject
    {
        foreach (var (key, cached) in cache)
            if (_frame - cached.LastUsed > EvictAfterFrames) scratch.Add(key);
        foreach (var key in scratch)
        {
            cache[key].Unload();
            cache.Remove(key);
        }
        scratch.Clear();
    }

    private void ApplyClip()
    {
        Raylib_cs.Raylib.EndScissorMode();
        if (_clips.Count == 0) return;
        var r = _clips.Peek();
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Max(0, r.Width), (int)MathF.Max(0, r.Height));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Width, b.X + b.Width), bottom = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    public void Dispose()
    {
        foreach (var cached in _textures.Values) cached.Unload();
        _textures.Clear();
        foreach (var t in _targets.Values) t.Unload();
        _targets.Clear();
        Text.Dispose();
        if (_greyscale is { } g) Raylib_cs.Raylib.UnloadShader(g);
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
    }

    /// <summary>A texture or target kept across frames until it goes unused for a while.</summary>
    private abstract class CachedGpuObject
    {
        public long LastUsed;

        public abstract void Unload();
    }

    private sealed class CachedTarget : CachedGpuObject
    {
        public RenderTexture2D Texture;

        public override void Unload() => Raylib_cs.Raylib.UnloadRenderTexture(Texture);
    }

    private sealed class CachedTexture : CachedGpuObject
    {
        public Texture2D Texture;
        public int Version;

        public override void Unload() => Raylib_cs.Raylib.UnloadTexture(Texture);
    }
}
