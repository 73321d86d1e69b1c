using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Raylib.Text;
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
    private RenderTexture2D _target;
    private long _frame;

    /// <summary>The text renderer used for text commands.</summary>
    public TextRenderer Text { get; }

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

    public void Clear(RlColor color) => Raylib_cs.Raylib.ClearBackground(color);

    public void FillRect(float x, float y, float w, float h, RlColor color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);

    /// <summary>Draws part of an RGBA32 image; the GPU copy is made once per <paramref name="version"/> of <paramref name="key"/>.</summary>
    public void DrawImage(object key, int version, int width, int height, ReadOnlySpan<byte> rgba32,
        Rectangle source, Rectangle dest, RlColor tint)
    {
        if (width <= 0 || height <= 0 || rgba32.Length < width * height * 4) return;
        if (!_textures.TryGetValue(key, out var cached) || cached.Version != version ||
            cached.Texture.Width != width || cached.Texture.Height != height)
        {
            cached = Upload(cached, width, height, rgba32, version);
            _textures[key] = cached;
        }
        cached.LastUsed = _frame;
        Raylib_cs.Raylib.DrawTexturePro(cached.Texture, source, dest, Vector2.Zero, 0, tint);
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
            return new CachedTexture { Texture = texture, Version = version };
        }
    }

    private void EvictUnused()
    {
        if (_frame % 60 != 0) return;
        foreach (var (key, cached) in _textures)
            if (_frame - cached.LastUsed > EvictAfterFrames) _evict.Add(key);
        foreach (var key in _evict)
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[key].Texture);
            _textures.Remove(key);
        }
        _evict.Clear();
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
        foreach (var cached in _textures.Values) Raylib_cs.Raylib.UnloadTexture(cached.Texture);
        _textures.Clear();
        Text.Dispose();
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
    }

    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
