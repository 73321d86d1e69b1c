namespace Engine.Rendering;

/// <summary>An image in RGBA32 (row-major, top row first); the version changes whenever the pixels do.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture", byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\": size {width}x{height} is not positive.");
        if (pixels is not null && pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"Texture \"{name}\": {pixels.Length} bytes do not make {width}x{height} RGBA32 pixels.", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels ?? new byte[checked(width * height * 4)];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    /// <summary>RGBA32 pixels; call <see cref="MarkChanged"/> after writing them.</summary>
    public byte[] Pixels { get; }
    /// <summary>Increments on every change, so backends know when to upload again.</summary>
    public int Version { get; private set; } = 1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromRgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = c.ToRgba32();
        Version++;
    }

    /// <summary>Decodes a PNG or JPEG file's bytes.</summary>
    /// <exception cref="InvalidDataException">The data is not a sound PNG or JPEG; the message names the texture.</exception>
    public static Texture FromImage(byte[] image, string name) => ImageReader.Decode(image, name);
}
