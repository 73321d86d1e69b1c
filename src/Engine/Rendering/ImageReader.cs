using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Rendering;

/// <summary>Decodes PNG and JPEG files into textures through StbImageSharp.</summary>
/// <remarks>The library neither checks PNG checksums nor notices a cut JPEG (it decodes the missing rest as
/// grey, and can loop on a file cut inside its header), and its own error texts are often empty. So a short
/// walk over the file's structure runs first: a damaged or cut file is refused with a reason, never half drawn.</remarks>
internal static class ImageReader
{
    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static readonly uint[] CrcTable = MakeCrcTable();

    public static Texture Decode(byte[] data, string name)
    {
        InvalidDataException Bad(string why) => new($"Texture \"{name}\": {why}");
        if (data is null || data.Length == 0) throw Bad("the file is empty");
        string? fault = data.AsSpan().StartsWith(PngSignature) ? CheckPng(data)
            : data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? CheckJpeg(data)
            : "not a PNG or JPEG file (bad signature)";
        if (fault is not null) throw Bad(fault);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            string why = string.IsNullOrWhiteSpace(e.Message) ? "the image data is damaged" : e.Message.Trim();
            throw Bad($"cannot decode the image ({why})");
        }
        return new Texture(image.Width, image.Height, name, image.Data);
    }

    /// <summary>Every chunk whole and with its checksum, up to IEND; null when sound.</summary>
    private static string? CheckPng(byte[] data)
    {
        int pos = 8;
        while (true)
        {
            if (pos + 8 > data.Length) return "the file is truncated";
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12L + len > data.Length) return "the file is truncated";
            var type = data.AsSpan(pos + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if (Crc32(data.AsSpan(pos + 4, len + 4)) != crc) return $"chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum";
            pos += 12 + len;
            if (type.SequenceEqual("IEND"u8)) return null;
        }
    }

    /// <summary>Marker segments whole up to the scan, and the end marker after it; null when sound.</summary>
    private static string? CheckJpeg(byte[] data)
    {
        int pos = 2;
        bool frame = false;
        while (true)
        {
            if (pos + 4 > data.Length) return "the file is truncated";
            if (data[pos] != 0xFF) return "the JPEG markers are damaged";
            byte marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) { pos += 2; continue; } // markers without a length
            int len = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos + 2));
            if (len < 2 || pos + 2L + len > data.Length) return "the file is truncated";
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += 2 + len;
            if (marker == 0xDA) break;
        }
        if (!frame) return "the JPEG has no frame header";
        // Entropy-coded data follows; the image ends at the last end marker (writers may append bytes after it).
        for (int i = data.Length - 2; i >= pos; i--)
            if (data[i] == 0xFF && data[i + 1] == 0xD9) return null;
        return "the file is truncated (no end marker)";
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    internal static uint Crc32(ReadOnlySpan<byte> s)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in s) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
