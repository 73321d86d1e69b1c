/*
 * Turns the bytes of a PNG file into a texture with four bytes per pixel, in RGBA order. Decode
 * first walks the chunks, checking each checksum and gathering the header, palette, transparency
 * and compressed data. Only then does it inflate that data in one go and handle the rows from top
 * to bottom: Unfilter restores a row's bytes with the help of the row above, and WriteRow expands
 * them into pixels. Input that these checks refuse ends in an InvalidDataException naming the
 * texture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>Our own PNG decoder: gray, gray+alpha, RGB, RGBA (8 and 16 bit) and palette/gray at 1-8 bits,
/// non-interlaced, with tRNS transparency.</summary>
internal static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(byte[] data, string name)
    {
        // Builds the exception without throwing it, so callers write "throw Bad(...)" and Unfilter
        // can take it as a delegate.
        InvalidDataException Bad(string why) => new($"Texture \"{name}\": {why}");
        if (data is null || data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw Bad("not a PNG file (bad signature)");
        // Reading starts after the eight signature bytes. A colour type of -1 means that no IHDR
        // has been seen.
        int pos = 8, width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null, trns = null;
        // The IDAT bodies form a single zlib stream that may be split at any byte, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        bool end = false;
        while (!end)
        {
            if (pos + 8 > data.Length) throw Bad("the file is truncated");
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk takes 12 bytes besides its body: length, type and checksum, four each. The
            // long arithmetic keeps a huge length from wrapping past the check, and a length of
            // 2^31 or more reads as negative.
            if (len < 0 || pos + 12L + len > data.Length) throw Bad("the file is truncated");
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            // The checksum covers the type and the body but not the length field, hence len + 4
            // bytes from the type on.
            if (Crc32(data.AsSpan(pos + 4, len + 4)) != crc) throw Bad($"chunk {type} has a bad checksum");
            pos += 12 + len;
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw Bad("bad IHDR chunk");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw Bad("unknown compression or filter method");
                    if (body[12] != 0) throw Bad("interlaced PNGs are not supported");
                    // At most 2^28 pixels, which keeps the byte offset y * width * 4 below 2^30
                    // and so within an int.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw Bad($"unsupported size {width}x{height}");
                    bool ok = colorType switch
                    {
                        0 => depth is 1 or 2 or 4 or 8 or 16,
                        3 => depth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => depth is 8 or 16,
                        _ => false,
                    };
                    if (!ok) throw Bad($"colour type {colorType} with bit depth {depth} is not supported");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
                default:
                    // Bit 0x20 makes an ASCII letter lower case, and a lower-case first letter
                    // marks a chunk that decoders may ignore. So gAMA is skipped, while an unknown
                    // type with a capital first letter is refused.
                    if ((type[0] & 0x20) == 0) throw Bad($"critical chunk {type} is not supported");
                    break;
            }
        }
        if (colorType < 0) throw Bad("no IHDR chunk");
        if (colorType == 3 && palette is null) throw Bad("palette image without PLTE chunk");

        // A palette image has one channel, the index; its colours come from PLTE.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left, as the filters need
        // it. Below 8 bits per pixel it is 1, the previous byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        // The catch filter rewraps errors from the decompressor but lets through the one thrown in
        // this block, whose text already starts with "Texture ".
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full; zero means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw Bad("the image data is shorter than the image");
                read += n;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("Texture ")) { throw Bad($"the image data is damaged ({e.Message})"); }

        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // then swap after each row, so the restored row serves as the next one's predecessor.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var tex = new Texture(width, height, name);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            Array.Copy(raw, row + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp, Bad);
            WriteRow(cur, px, y * width * 4, width, colorType, depth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return tex;
    }

    /// <summary>
    /// Works in place from left to right, because the left neighbour must already be restored when
    /// it is read. Sums wrap modulo 256: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp, Func<string, InvalidDataException> bad)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is taken as an int, so 200 and 100 average to 150 instead of wrapping
                // first.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, ties
                    // going in that order. With a = 10, b = 20, c = 12, p is 18 and the distances
                    // are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw bad($"unknown row filter {filter}");
        }
    }

    private static void WriteRow(byte[] row, byte[] px, int o, int width, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        int step = depth == 16 ? 2 : 1; // 16-bit samples keep their high byte
        for (int x = 0; x < width; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                {
                    // The transparent grey is compared with the sample at its full depth, before
                    // scaling or dropping the low byte.
                    int raw = depth == 16 ? (row[x * 2] << 8) | row[x * 2 + 1] : Sample(row, x, depth);
                    // Stretches small samples over 0 to 255: at depth 2, sample 2 becomes 2 * 255
                    // / 3 = 170.
                    byte g = depth == 16 ? row[x * 2] : (byte)(Sample(row, x, depth) * 255 / ((1 << depth) - 1));
                    px[o] = px[o + 1] = px[o + 2] = g;
                    px[o + 3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == raw ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int i = x * 3 * step;
                    px[o] = row[i]; px[o + 1] = row[i + step]; px[o + 2] = row[i + 2 * step];
                    // tRNS stores each key channel as two bytes, high byte first. At 16 bits all
                    // six must match; at 8 bits only the low bytes at 1, 3 and 5 are compared.
                    bool key = trns is { Length: >= 6 } &&
                        (depth == 16
                            ? trns.AsSpan(0, 6).SequenceEqual(row.AsSpan(i, 6))
                            : trns[1] == row[i] && trns[3] == row[i + 1] && trns[5] == row[i + 2]);
                    px[o + 3] = key ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int idx = Sample(row, x, depth);
                    if (idx * 3 + 2 < palette!.Length) { px[o] = palette[idx * 3]; px[o + 1] = palette[idx * 3 + 1]; px[o + 2] = palette[idx * 3 + 2]; }
                    // tRNS may list fewer entries than the palette; indexes past its end are
                    // opaque.
                    px[o + 3] = trns is not null && idx < trns.Length ? trns[idx] : (byte)255;
                    break;
                }
                case 4:
                {
                    int i = x * 2 * step;
                    px[o] = px[o + 1] = px[o + 2] = row[i];
                    px[o + 3] = row[i + step];
                    break;
                }
                default:
                {
                    int i = x * 4 * step;
                    px[o] = row[i]; px[o + 1] = row[i + step]; px[o + 2] = row[i + 2 * step]; px[o + 3] = row[i + 3 * step];
                    break;
                }
            }
        }
    }

    private static int Sample(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        int bit = x * depth;
        // Pixels are packed from the high bits down. At depth 2, x = 5 starts at bit 10: byte 1,
        // shifted right by 8 - 2 - 2 = 4 and masked with 3.
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Advances one byte value through eight single-bit steps, lowest bit first, so Crc32
            // can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// The standard CRC-32 with inverted start and end values: the ASCII text "123456789" gives
    /// 0xCBF43926, and an empty span gives 0.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> s)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in s) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
