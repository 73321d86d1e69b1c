using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Engine.Raylib.Text;

/// <summary>A TrueType/OpenType font file in memory: which codepoints it covers, and bytes the rasteriser can read.</summary>
/// <remarks>
/// The file is mapped copy-on-write rather than read whole: a CJK collection is 20 MB, of which a frame's text
/// touches the character map and a few glyphs, and only the pages touched become resident.
/// The rasteriser only reads a plain font (offset 0), so a face inside a collection (.ttc) is turned into a plain file
/// by moving that face's table directory to the front (in the private copy of those pages); table offsets in a
/// collection count from the file start, so they stay valid.
/// </remarks>
internal sealed unsafe class FontFile
{
    private readonly HashSet<int> _covered = new();
    private readonly MemoryMappedViewAccessor _view;
    private readonly byte* _data;

    public string Path { get; }

    /// <summary>The file's bytes (valid while this object lives).</summary>
    public ReadOnlySpan<byte> Data => new(_data, Length);

    /// <summary>The address of <see cref="Data"/>, for the rasteriser.</summary>
    public byte* Pointer => _data;

    public int Length { get; }

    private FontFile(string path, MemoryMappedViewAccessor view, int length)
    {
        Path = path;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        _data = p + view.PointerOffset;
    }

    ~FontFile() => _view.SafeMemoryMappedViewHandle.ReleasePointer();

    /// <summary>Design units per em, and the ascender and descender (negative) of the horizontal header, in design units.</summary>
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;

    /// <summary>The rasteriser sizes glyphs by ascender-to-descender height; this is that height per em.</summary>
    public float HeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>The baseline's depth below the top of a line, as a share of the rasteriser's pixel size.</summary>
    public float BaselineShare => Ascender / (float)(Ascender - Descender);

    /// <summary>True if the font maps the codepoint to a real glyph (not the missing-glyph box).</summary>
    public bool Covers(int codepoint) => _covered.Contains(codepoint);

    public int CoveredCount => _covered.Count;

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> naming the file if it is not a usable font.</summary>
    public static FontFile Load(string path)
    {
        long size = new FileInfo(path).Length; // a missing file fails here, as a read would
        if (size == 0 || size > int.MaxValue) throw new InvalidDataException($"font file {path}: {(size == 0 ? "empty" : "too large")}");
        // the view stays mapped after the mapping object is closed
        using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        var file = new FontFile(path, map.CreateViewAccessor(0, size, MemoryMappedFileAccess.CopyOnWrite), (int)size);
        try
        {
            var data = new Span<byte>(file._data, file.Length);
            if (data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366) // 'ttcf'
                FirstFaceOfCollection(data);
            file.ReadCmap();
            if (file._covered.Count == 0) throw new InvalidDataException("no usable character map");
            return file;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"font file {path}: {e.Message}", e);
        }
    }

    private static void FirstFaceOfCollection(Span<byte> ttc)
    {
        int fontCount = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc[8..]));
        if (fontCount < 1) throw new InvalidDataException("empty font collection");
        int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc[12..]));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc[(offset + 4)..]);
        int dirLength = 12 + 16 * tables;
        int firstTable = int.MaxValue;
        for (int i = 0; i < tables; i++)
            firstTable = Math.Min(firstTable, (int)BinaryPrimitives.ReadUInt32BigEndian(ttc[(offset + 12 + 16 * i + 8)..]));
        if (dirLength > firstTable) throw new InvalidDataException("font collection layout not supported");
        // The collection header is read by now and every table lies past the directory, so only bytes
        // nobody reads again are overwritten; CopyTo handles the overlap.
        ttc.Slice(offset, dirLength).CopyTo(ttc);
    }

    private void ReadCmap()
    {
        var d = Data;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var entry = d.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(entry) == 0x636D6170) // 'cmap'
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("no character map table");
        ReadMetrics(d, tables);

        // Prefer the full-repertoire subtable (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        for (int i = 0; i < count; i++)
        {
            var rec = d.Slice(cmap + 4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (bestFormat == 12) ReadFormat12(d[best..]); else ReadFormat4(d[best..]);
    }

    private void ReadMetrics(ReadOnlySpan<byte> d, int tables)
    {
        for (int i = 0; i < tables; i++)
        {
            var entry = d.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            if (tag == 0x68656164) UnitsPerEm = Math.Max(16, (int)BinaryPrimitives.ReadUInt16BigEndian(d[(at + 18)..])); // 'head'
            else if (tag == 0x68686561) // 'hhea'
            {
                Ascender = BinaryPrimitives.ReadInt16BigEndian(d[(at + 4)..]);
                Descender = BinaryPrimitives.ReadInt16BigEndian(d[(at + 6)..]);
            }
        }
        if (Ascender - Descender <= 0) { Ascender = UnitsPerEm * 4 / 5; Descender = -UnitsPerEm / 5; }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
        for (int g = 0; g < groups; g++)
        {
            var grp = s.Slice(16 + 12 * g, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
            if (end > 0x10FFFF || end < start) continue;
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) _covered.Add((int)c);
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> s)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[6..]);
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * i)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * i)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * i)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + 2 * i)..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + rangeOffset + 2 * (c - start);
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _covered.Add(c);
            }
        }
    }
}
