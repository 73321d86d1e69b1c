/*
 * Tests decoding of PNG and JPEG bytes into textures, and the errors for input that cannot be
 * decoded. PNG fixtures are built by hand: Png filters the raw scanlines, compresses them and has
 * Chunk frame each part, so colour type, bit depth and row filter can be chosen freely. JPEG
 * fixtures come from an image-writing library. Cases and Errors feed the theories, which go
 * through Texture.FromImage and compare two pixels or the exception message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;
using StbImageWriteSharp;

namespace Engine.Tests;

public class ImageReaderTests
{
    /// <summary>Writes a PNG of raw scanlines, applying the given row filter.</summary>
    private static byte[] Png(int w, int h, int colorType, int depth, byte[] raw, int filter = 0, byte[]? plte = null, byte[]? trns = null)
    {
        // Samples per pixel by PNG colour type; type 3 stores a single palette index, and an
        // unlisted type counts as four channels.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are rounded up to whole bytes: three 1-bit pixels take (3 + 7) / 8 = 1 byte, three
        // 4-bit pixels (12 + 7) / 8 = 2. Filters look back at least one byte, so bpp is never
        // below 1.
        int stride = (w * channels * depth + 7) / 8, bpp = Math.Max(1, channels * depth / 8);
        var filtered = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            filtered.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left (a), above (b) and above left (c) come from the
                // unfiltered data, because a decoder predicts from bytes it has already restored.
                // Outside the image they count as 0.
                int x = raw[y * stride + i], a = i >= bpp ? raw[y * stride + i - bpp] : 0, b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? raw[(y - 1) * stride + i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast keeps the difference modulo 256. In the gray alpha case the last gray
                // byte is 7 with 9 to its left and above, so the average filter stores 7 - 9 = -2
                // as 254.
                filtered.WriteByte((byte)(x - pred));
            }
        }
        var z = new MemoryStream();
        // Disposing the zlib stream writes out its tail, so that must happen before z is read; the
        // last argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(filtered.ToArray());
        var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType;
        Chunk(o, "IHDR", ihdr);
        if (plte is not null) Chunk(o, "PLTE", plte);
        if (trns is not null) Chunk(o, "tRNS", trns);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// The length counts only the body, while the checksum covers type and body.
    /// </summary>
    private static void Chunk(Stream o, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        o.Write(head);
        o.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, ImageReader.Crc32([.. head.AsSpan(4), .. body]));
        o.Write(crc);
    }

    // A 3x2 image: each case gives raw scanlines and the RGBA of pixel (2,1) and (0,0).
    public static TheoryData<string, byte[], uint, uint> Cases()
    {
        // Pixel (2,1) begins at byte (1 * 3 + 2) * 4 = 20, giving 210, 220, 230, 240, which is
        // 0xD2DCE6F0.
        byte[] rgba = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 240];
        var d = new TheoryData<string, byte[], uint, uint>();
        for (int f = 0; f <= 4; f++) d.Add($"rgba filter {f}", Png(3, 2, 6, 8, rgba, f), 0xD2DCE6F0, 0x0A141E28);
        d.Add("rgb", Png(3, 2, 2, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], 4), 0x101112FF, 0x010203FF);
        // The tRNS body is one colour in 16-bit samples, 16, 17, 18. It equals the last pixel,
        // whose alpha therefore becomes 0.
        d.Add("rgb colour key", Png(3, 2, 2, 8, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18], 1, trns: [0, 16, 0, 17, 0, 18]), 0x10111200, 0x010203FF);
        d.Add("gray", Png(3, 2, 0, 8, [0, 1, 2, 3, 4, 255], 2), 0xFFFFFFFF, 0x000000FF);
        d.Add("gray alpha", Png(3, 2, 4, 8, [9, 1, 9, 2, 9, 3, 9, 4, 9, 5, 7, 6], 3), 0x07070706, 0x09090901);
        d.Add("gray 1-bit", Png(3, 2, 0, 1, [0b1000_0000, 0b0010_0000]), 0xFFFFFFFF, 0xFFFFFFFF);
        // tRNS has a single entry, so index 0 gets alpha 128 and index 1, past its end, stays
        // opaque.
        d.Add("palette with alpha", Png(3, 2, 3, 8, [0, 1, 0, 1, 0, 1], plte: [255, 0, 0, 0, 0, 255], trns: [128]), 0x0000FFFF, 0xFF000080);
        d.Add("palette 4-bit", Png(3, 2, 3, 4, [0x01, 0x00, 0x10, 0x10], plte: [255, 0, 0, 0, 0, 255]), 0x0000FFFF, 0xFF0000FF);
        d.Add("rgb 16-bit", Png(3, 2, 2, 16, [.. Enumerable.Range(0, 36).Select(i => (byte)(i * 7))], 0), 0xD2E0EEFF, 0x000E1CFF);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_each_fixture(string name, byte[] png, uint pixel21, uint pixel00)
    {
        var tex = Texture.FromImage(png, name);
        Assert.Equal((3, 2, name), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(Color.FromRgba32(pixel21).ToRgba32(), tex.GetPixel(2, 1).ToRgba32());
        Assert.Equal(Color.FromRgba32(pixel00).ToRgba32(), tex.GetPixel(0, 0).ToRgba32());
    }

    /// <summary>A 16x16 JPEG of four solid 8x8 quadrants, block-aligned so the lossy coding keeps each colour.</summary>
    private static byte[] Jpeg()
    {
        var rgb = new byte[16 * 16 * 3];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Row of quadrants times two plus column: x = 9, y = 3 gives 0 * 2 + 1 = 1, the
                // green one.
                var c = Quadrants[(y / 8) * 2 + x / 8];
                rgb[(y * 16 + x) * 3] = c.R; rgb[(y * 16 + x) * 3 + 1] = c.G; rgb[(y * 16 + x) * 3 + 2] = c.B;
            }
        using var o = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, o, 95);
        return o.ToArray();
    }

    private static readonly (byte R, byte G, byte B)[] Quadrants = [(200, 40, 90), (20, 180, 60), (30, 60, 220), (250, 250, 250)];

    [Fact]
    public void A_jpeg_decodes_to_its_colours_opaque()
    {
        var tex = Texture.FromImage(Jpeg(), "photo");
        Assert.Equal((16, 16, "photo"), (tex.Width, tex.Height, tex.Name));
        for (int q = 0; q < 4; q++)
        {
            // Samples the middle of each quadrant; q = 3 reads (12, 12).
            var (r, g, b, a) = tex.GetPixel((q % 2) * 8 + 4, (q / 2) * 8 + 4).ToRgba32();
            var want = Quadrants[q];
            Assert.True(Math.Abs(r - want.R) <= 6 && Math.Abs(g - want.G) <= 6 && Math.Abs(b - want.B) <= 6,
                $"quadrant {q}: got {r},{g},{b}, want {want}");
            Assert.Equal(255, a);
        }
    }

    public static TheoryData<string, byte[], string> Errors()
    {
        byte[] rgb = [1, 2, 3, 4, 5, 6];
        var good = Png(1, 2, 2, 8, rgb);
        var badCrc = (byte[])good.Clone();
        // The file ends with 12 bytes of IEND and the 4-byte IDAT checksum, so the twentieth byte
        // from the end is still compressed data and no longer agrees with that checksum.
        badCrc[^20] ^= 0xFF; // inside IDAT
        var jpeg = Jpeg();
        return new()
        {
            { "not an image", "GIF89a......"u8.ToArray(), "signature" },
            { "empty", [], "empty" },
            { "damaged", badCrc, "checksum" },
            { "truncated", good[..^30], "truncated" },
            { "cut to its signature", good[..8], "truncated" },
            { "palette without PLTE", Png(1, 2, 3, 8, [0, 0]), "cannot decode" },
            { "jpeg cut in its header", jpeg[..10], "truncated" },
            { "jpeg cut in its scan", jpeg[..^30], "truncated" },
            { "jpeg without a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0x00, 0xFF, 0xD9], "no frame" },
        };
    }

    [Theory]
    [MemberData(nameof(Errors))]
    public void Refuses_with_an_error_naming_the_texture(string name, byte[] image, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromImage(image, "ui/" + name));
        Assert.StartsWith($"Texture \"ui/{name}\":", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
