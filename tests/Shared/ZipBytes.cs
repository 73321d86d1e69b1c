using System.Buffers.Binary;
using System.Text;

namespace TestSupport;

/// <summary>Byte surgery on zip archives (bundles), for the cases that damage them on purpose.</summary>
public static class ZipBytes
{
    /// <summary>Flips the top bit of one byte, in place.</summary>
    public static byte[] Flip(byte[] data, int at)
    {
        data[at] ^= 0x80;
        return data;
    }

    /// <summary>Where the central-directory header of the named entry starts.</summary>
    public static int CentralHeader(byte[] data, string entry)
    {
        for (int i = 0; i + 46 <= data.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)) != 0x02014b50) continue;
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i + 28));
            if (Encoding.UTF8.GetString(data, i + 46, nameLength) == entry) return i;
        }
        throw new InvalidOperationException($"no central-directory header for {entry}");
    }
}
