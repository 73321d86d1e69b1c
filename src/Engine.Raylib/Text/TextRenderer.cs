using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Text;

/// <summary>Draws and measures text through a chain of fonts, each codepoint from the first font that has it.</summary>
/// <remarks>
/// Glyphs are rasterised only for codepoints that have been drawn or measured, one atlas per font and size bucket;
/// an atlas is rebuilt only when a new codepoint appears. Must be used on the window's thread.
/// </remarks>
public sealed unsafe class TextRenderer : IDisposable
{
    private static readonly int[] Buckets = [16, 24, 32, 48, 64, 96, 128];

    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.25f;

    private readonly List<FontFile> _faces = new();
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly Atlas?[,] _atlases;
    private readonly List<Atlas> _dirty = new();
    private readonly bool _canRasterise;

    /// <param name="fontPaths">Font files in fallback order.</param>
    /// <param name="canRasterise">False measures only (no window, so no atlases).</param>
    /// <param name="warn">Receives a line for each font file that could not be read.</param>
    public TextRenderer(IEnumerable<string> fontPaths, bool canRasterise = true, Action<string>? warn = null)
    {
        foreach (var path in fontPaths)
        {
            try { _faces.Add(FontFile.Load(path)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                warn?.Invoke($"font skipped: {e.Message}");
            }
        }
        _canRasterise = canRasterise;
        _atlases = new Atlas?[Math.Max(1, _faces.Count), Buckets.Length];
    }

    /// <summary>The font files in use, in fallback order.</summary>
    public IEnumerable<string> FontPaths => _faces.Select(f => f.Path);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; '\n' starts a new line.</summary>
    public void Draw(string text, Vector2 position, float size, RlColor color)
    {
        if (_faces.Count == 0 || size <= 0 || string.IsNullOrEmpty(text)) return;
        int bucket = BucketFor(size);
        Prepare(text, bucket);
        float x = position.X, y = position.Y;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { x = position.X; y += size * LineHeight; continue; }
            var atlas = _atlases[FaceOf(cp), bucket];
            if (atlas == null || !atlas.Glyphs.TryGetValue(cp, out var glyph)) continue;
            float scale = size / atlas.BaseSize;
            var src = glyph.Source;
            if (src.Width > 0)
            {
                var dst = new Rectangle(x + glyph.OffsetX * scale, y + glyph.OffsetY * scale, src.Width * scale, src.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += glyph.Advance * scale;
        }
    }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (_faces.Count == 0 || size <= 0 || string.IsNullOrEmpty(text)) return Vector2.Zero;
        int bucket = BucketFor(size);
        Prepare(text, bucket);
        float x = 0, widest = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, x); x = 0; lines++; continue; }
            x += Advance(cp, bucket, size);
        }
        return new Vector2(MathF.Max(widest, x), lines * size * LineHeight);
    }

    private float Advance(int cp, int bucket, float size)
    {
        var atlas = _atlases[FaceOf(cp), bucket];
        if (atlas == null || !atlas.Glyphs.TryGetValue(cp, out var glyph))
            return size * 0.5f; // not rasterised (measuring without a window): a plausible average width
        return glyph.Advance * size / atlas.BaseSize;
    }

    private void Prepare(string text, int bucket)
    {
        if (!_canRasterise) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') continue;
            int face = FaceOf(cp);
            var atlas = _atlases[face, bucket] ??= NewAtlas(face, Buckets[bucket]);
            if (!atlas.Glyphs.ContainsKey(cp) && atlas.Wanted.Add(cp) && !atlas.Dirty)
            {
                atlas.Dirty = true;
                _dirty.Add(atlas);
            }
        }
        if (_dirty.Count == 0) return;
        foreach (var atlas in _dirty) atlas.AddWanted();
        _dirty.Clear();
    }

    /// <summary>An atlas whose glyphs have the primary font's em size and baseline, whatever the face's own proportions.</summary>
    private Atlas NewAtlas(int face, int size)
    {
        FontFile primary = _faces[0], file = _faces[face];
        int raster = Math.Max(4, (int)MathF.Round(size * file.HeightPerEm / primary.HeightPerEm));
        float shift = size * primary.BaselineShare - raster * file.BaselineShare;
        return new Atlas(file, size, raster, shift);
    }

    private int FaceOf(int cp)
    {
        if (_faceOf.TryGetValue(cp, out int face)) return face;
        face = 0;
        for (int f = 0; f < _faces.Count; f++)
            if (_faces[f].Covers(cp)) { face = f; break; }
        _faceOf[cp] = face;
        return face;
    }

    private static int BucketFor(float size)
    {
        for (int b = 0; b < Buckets.Length; b++)
            if (size <= Buckets[b]) return b;
        return Buckets.Length - 1;
    }

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    /// <summary>Releases the atlases (GPU textures).</summary>
    public void Dispose()
    {
        foreach (var atlas in _atlases)
            atlas?.Dispose();
        Array.Clear(_atlases);
    }

    /// <summary>Glyphs of one font at one pixel size, packed into rows of a texture that grows as codepoints arrive.</summary>
    private sealed class Atlas(FontFile file, int pixelSize, int rasterSize, float baselineShift) : IDisposable
    {
        private const int Padding = 1;

        public readonly HashSet<int> Wanted = new() { ' ' };
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public Texture2D Texture;
        public readonly int BaseSize = pixelSize;
        public bool Dirty;

        private byte[] _pixels = new byte[256 * 256 * 4];
        private int _width = 256, _height = 256, _x, _y, _rowHeight;
        private bool _uploaded;

        /// <summary>Rasterises the wanted codepoints not yet in the atlas and uploads the changed texture.</summary>
        public void AddWanted()
        {
            Dirty = false;
            var fresh = Wanted.Where(cp => !Glyphs.ContainsKey(cp)).ToArray();
            if (fresh.Length == 0) return;
            GlyphInfo* infos;
            fixed (int* cps = fresh)
                infos = Raylib_cs.Raylib.LoadFontData(file.Pointer, file.Length, rasterSize, cps, fresh.Length, FontType.Default);
            if (infos == null) return;
            try
            {
                for (int i = 0; i < fresh.Length; i++) Add(fresh[i], infos[i]);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(infos, fresh.Length);
            }
            Upload();
        }

        private void Add(int cp, in GlyphInfo info)
        {
            var image = info.Image;
            bool ink = image.Format == PixelFormat.UncompressedGrayscale && image.Data != null && image.Width > 0 && image.Height > 0;
            int w = ink ? image.Width : 0, h = ink ? image.Height : 0;
            if (_x + w + 2 * Padding > _width) { _x = 0; _y += _rowHeight; _rowHeight = 0; }
            while (_y + h + 2 * Padding > _height) Grow();
            int gx = _x + Padding, gy = _y + Padding;
            if (ink)
            {
                var src = new ReadOnlySpan<byte>(image.Data, w * h);
                for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    int at = ((gy + row) * _width + gx + col) * 4;
                    _pixels[at] = _pixels[at + 1] = _pixels[at + 2] = 255;
                    _pixels[at + 3] = src[row * w + col];
                }
            }
            _x += w + 2 * Padding;
            _rowHeight = Math.Max(_rowHeight, h + 2 * Padding);
            Glyphs[cp] = new Glyph(new Rectangle(gx, gy, w, h), info.OffsetX, info.OffsetY + baselineShift, info.AdvanceX != 0 ? info.AdvanceX : w);
        }

        private void Grow()
        {
            // Grow downwards only, so packed positions stay valid; start a wider atlas while it is still short.
            int newHeight = _height * 2;
            var bigger = new byte[_width * newHeight * 4];
            _pixels.CopyTo(bigger, 0);
            _pixels = bigger;
            _height = newHeight;
        }

        private void Upload()
        {
            fixed (byte* p = _pixels)
            {
                if (_uploaded && Texture.Width == _width && Texture.Height == _height)
                {
                    Raylib_cs.Raylib.UpdateTexture(Texture, p);
                    return;
                }
                Dispose();
                var image = new Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                Raylib_cs.Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
                _uploaded = true;
            }
        }

        public void Dispose()
        {
            if (!_uploaded) return;
            Raylib_cs.Raylib.UnloadTexture(Texture);
            _uploaded = false;
        }
    }

    private readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);
}
