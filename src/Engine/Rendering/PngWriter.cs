using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Encodes RGBA32 pixels as PNG through StbImageWriteSharp; files are written atomically (a reader never
/// sees a half-written file).</summary>
public static class PngWriter
{
    /// <summary>Writes <paramref name="rgba32"/> (top row first) to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba32, int width, int height)
    {
        var png = Encode(rgba32, width, height);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            file.Write(png);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>The PNG bytes of <paramref name="rgba32"/> (top row first).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba32, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba32.Length < (long)width * height * 4)
            throw new ArgumentException($"image of {width}x{height} needs {(long)width * height * 4} bytes");
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba32[..(width * height * 4)].ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
