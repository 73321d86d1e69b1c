/*
 * Tests the PNG decoder behind Texture.FromPng against files assembled in memory. Png turns raw
 * scanlines into filtered, compressed rows and writes the chunks through Chunk, with palette,
 * transparency and the interlace flag as options. Cases supplies images with two expected pixels
 * each, and Errors supplies files that must be refused with a message naming both texture and
 * reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests;

public class PngTests
{
    /// <summary>Writes a PNG of raw scanlines, applying the given row filter.</summary>
    private static byte[] Png(int w, int h, int colorType, int depth, byte[] raw, int filter = 0, byte[]? plte = null, byte[]? trns = null, int interlace = 0)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Both values are in bytes. The 4-bit RGB error case has rows of (1 * 3 * 4 + 7) / 8 = 2
        // bytes, so its four raw bytes fill two rows.
        int stride = (w * channels * depth + 7) / 8, bpp = Math.Max(1, channels * depth / 8);
        var filtered = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            filtered.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are taken from raw rather than from the filtered output, since the
                // decoder reverses each filter using restored bytes; those before the row or above
                // the image are 0.
                int x = raw[y * stride + i], a = i >= bpp ? raw[y * stride + i - bpp] : 0, b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? raw[(y - 1) * stride + i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 picks the neighbour closest to a + b - c, with ties going to a, then b.
                // In the "rgb" case the second row's fourth byte is 13 with a = 10, b = 4, c = 1:
                // the estimate is 13, a is nearest, and 3 is stored.
                int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                filtered.WriteByte((byte)(x - pred));
            }
        }
        var z = new MemoryStream();
        // The compressed data is complete only once the zlib stream is disposed, hence the inner
        // scope before z is used.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(filtered.ToArray());
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Only the header flag changes with interlace; the rows are still written in plain order.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)interlace;
        Chunk(o, "IHDR", ihdr);
        if (plte is not null) Chunk(o, "PLTE", plte);
        if (trns is not null) Chunk(o, "tRNS", trns);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void Chunk(Stream o, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        o.Write(head);
        o.Write(body);
        var crc = new byte[4];
        // The reader's own checksum routine signs the fixtures, so these tests show that writer
        // and reader agree, not that the value matches an independent one.
        BinaryPrimitives.WriteUInt32BigEndian(crc, PngReader.Crc32([.. head.AsSpan(4), .. body]));
        o.Write(crc);
    }

    // A 3x2 image: each case gives raw scanlines and the RGBA of pixel (2,1) and (0,0).
    public static TheoryData<string, byte[], uint, uint> Cases()
    {
        byte[] rgba = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 240];
        var d = new TheoryData<string, byte[], uint, uint>();
        for (int f = 0; f <= 4; f++) d.Add($"rgba filter {f}", Png(3, 2, 6, 8, rgba, f), 0xD2DCE6F0, 0x0A141E28);
        d.Add("rgb", Png(3, 2, 2, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], 4), 0x101112FF, 0x010203FF);
        d.Add("rgb colour key", Png(3, 2, 2, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], 1, trns: [0, 16, 0, 17, 0, 18]), 0x10111200, 0x010203FF);
        d.Add("gray", Png(3, 2, 0, 8, [0, 1, 2, 3, 4, 255], 2), 0xFFFFFFFF, 0x000000FF);
        d.Add("gray alpha", Png(3, 2, 4, 8, [9, 1, 9, 2, 9, 3, 9, 4, 9, 5, 7, 6], 3), 0x07070706, 0x09090901);
        // Pixels are packed from the high bit down: the first row sets pixel 0 and the second row
        // pixel 2, so both sampled pixels are white.
        d.Add("gray 1-bit", Png(3, 2, 0, 1, [0b1000_0000, 0b0010_0000]), 0xFFFFFFFF, 0xFFFFFFFF);
        d.Add("palette with alpha", Png(3, 2, 3, 8, [0, 1, 0, 1, 0, 1], plte: [255, 0, 0, 0, 0, 255], trns: [128]), 0x0000FFFF, 0xFF000080);
        // Two indices share a byte, high half first. Row 1 is 0x10, 0x10, so its pixels are 1, 0,
        // 1 and the last low half is padding.
        d.Add("palette 4-bit", Png(3, 2, 3, 4, [0x01, 0x00, 0x10, 0x10], plte: [255, 0, 0, 0, 0, 255]), 0x0000FFFF, 0xFF0000FF);
        // Samples are two bytes, high byte first, and the expected colour keeps the high one:
        // bytes 30, 32 and 34 hold 210, 224 and 238, or D2, E0, EE.
        d.Add("rgb 16-bit", Png(3, 2, 2, 16, [.. Enumerable.Range(0, 36).Select(i => (byte)(i * 7))], 0), 0xD2E0EEFF, 0x000E1CFF);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_each_fixture(string name, byte[] png, uint pixel21, uint pixel00)
    {
        var tex = Texture.FromPng(png, name);
        Assert.Equal((3, 2, name), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(Color.FromRgba32(pixel21).ToRgba32(), tex.GetPixel(2, 1).ToRgba32());
        Assert.Equal(Color.FromRgba32(pixel00).ToRgba32(), tex.GetPixel(0, 0).ToRgba32());
    }

    public static TheoryData<string, byte[], string> Errors()
    {
        byte[] rgb = [1, 2, 3, 4, 5, 6];
        var good = Png(1, 2, 2, 8, rgb);
        var badCrc = (byte[])good.Clone();
        // Changes compressed data while leaving the stored chunk checksum as it was, so the two
        // disagree.
        badCrc[^20] ^= 0xFF; // inside IDAT
        return new()
        {
            { "interlaced", Png(1, 2, 2, 8, rgb, interlace: 1), "interlaced" },
            { "not a png", "GIF89a......"u8.ToArray(), "signature" },
            { "damaged", badCrc, "checksum" },
            { "truncated", good[..^30], "truncated" },
            { "palette without PLTE", Png(1, 2, 3, 8, [0, 0]), "PLTE" },
            { "rgb 4-bit", Png(1, 2, 2, 4, [1, 2, 3, 4]), "bit depth 4" },
        };
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void Refuses_with_an_error_naming_the_texture(string name, byte[] png, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromPng(png, "ui/" + name));
        Assert.StartsWith($"Texture \"ui/{name}\":", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
