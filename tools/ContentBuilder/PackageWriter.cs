using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Writes the host's shipped package: a little-endian 32-bit entry count, then per entry its number, the absolute
/// offset and the length of its data, the length of its path and the UTF-8 path, then the data of every entry in
/// order. No compression.
/// </summary>
public static class PackageWriter
{
    public static byte[] ToBytes(IReadOnlyList<(string Path, byte[] Data)> entries)
    {
        var paths = entries.Select(e => Encoding.UTF8.GetBytes(e.Path)).ToList();
        long headers = 4 + paths.Sum(p => 16L + p.Length);
        long total = headers + entries.Sum(e => (long)e.Data.Length);
        if (total > int.MaxValue) throw new BuildException(entries[0].Path, "the package would be larger than 2 GiB, which its 32-bit offsets cannot address");
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, entries.Count);
        int p = 4, data = (int)headers;
        for (int i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[p..], i);
            BinaryPrimitives.WriteInt32LittleEndian(span[(p + 4)..], data);
            BinaryPrimitives.WriteInt32LittleEndian(span[(p + 8)..], entries[i].Data.Length);
            BinaryPrimitives.WriteInt32LittleEndian(span[(p + 12)..], paths[i].Length);
            paths[i].CopyTo(span[(p + 16)..]);
            p += 16 + paths[i].Length;
            entries[i].Data.CopyTo(span[data..]);
            data += entries[i].Data.Length;
        }
        return bytes;
    }
}
