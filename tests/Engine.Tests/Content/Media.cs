using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Content;

internal static class Media
{
    /// <summary>A valid RGBA PNG of the given size, filled with one colour.</summary>
    public static byte[] Png(int width, int height, uint rgba = 0xFF0000FF)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
            BinaryPrimitives.WriteUInt32BigEndian(pixels.AsSpan(i), rgba);
        return PngWriter.Encode(pixels, width, height);
    }

    /// <summary>A JPEG of the given size in one grey.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        Array.Fill(rgb, (byte)128);
        using var o = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, o, 90);
        return o.ToArray();
    }

    /// <summary>A mono 16-bit PCM WAV of the given number of samples at 8000 Hz.</summary>
    public static byte[] Wav(int samples)
    {
        var d = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), d.Length - 8);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 16);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), samples * 2);
        return d;
    }
}
