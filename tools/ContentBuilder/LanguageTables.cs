using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>One row of a language sheet: its id and the text of each column, in the table's column order.</summary>
public sealed record LanguageRow(int Id, string[] Texts);

/// <summary>
/// Turns the translators' sheets (UTF-8 CSV, RFC 4180, one per table, a header of "Id" and the seventeen language
/// columns) into the host's binary table files: a big-endian row count, then per row a length, the id and the
/// seventeen strings, each with a 16-bit length that counts its own two bytes. Ids must run 1..N, because the host
/// takes the row count as the highest id. Errors name the sheet, line and column.
/// </summary>
public static class LanguageTables
{
    /// <summary>The language columns in the order of the table files.</summary>
    public static readonly string[] Columns =
    [
        "English", "Chinesesimplified", "Traditional", "Korean", "Japanese", "German", "Portuguese", "Spanish", "French",
        "Russian", "Indonesian", "Arabic", "Vietnamese", "Polish", "Turkish", "Dutch", "Italian",
    ];

    public const string IdColumn = "Id";

    /// <summary>The folder of the table files inside a packaged folder.</summary>
    public const string Folder = "ExcelData";

    /// <summary>The longest cell: a string's length field counts its own two bytes and is a signed 16-bit number.</summary>
    public const int MaxCellBytes = short.MaxValue - 2;

    /// <summary>Builds <c>ExcelData/&lt;stem&gt;.bytes</c> in <paramref name="output"/> for each sheet <c>&lt;stem&gt;.csv</c> of
    /// <paramref name="source"/>; the written files, relative to <paramref name="output"/>.</summary>
    public static IReadOnlyList<string> Build(string source, string output)
    {
        if (!Directory.Exists(source)) throw new BuildException(source, "folder of language sheets not found");
        var written = new List<string>();
        foreach (var sheet in Directory.EnumerateFiles(source, "*.csv").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(sheet).StartsWith('.')) continue;
            string rel = Folder + "/" + Path.GetFileNameWithoutExtension(sheet) + ".bytes";
            BuildOne(sheet, Path.Combine(output, rel));
            written.Add(rel);
        }
        return written;
    }

    /// <summary>Builds one sheet into one table file (through a temporary file).</summary>
    public static void BuildOne(string sheet, string target)
    {
        byte[] bytes = Encode(ReadSheet(sheet));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        Builder.WriteAtomically(target, bytes, sheet);
    }

    /// <summary>Reads and checks a sheet; the rows in id order.</summary>
    public static List<LanguageRow> ReadSheet(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { throw new BuildException(path, e.Message); }
        return Parse(bytes, path);
    }

    /// <summary>Checks a sheet's bytes (<paramref name="name"/> names it in errors); the rows in id order.</summary>
    public static List<LanguageRow> Parse(byte[] bytes, string name)
    {
        var records = Csv.Read(bytes, name);
        if (records.Count == 0) throw new BuildException(name, "line 1, column 1: the sheet is empty; it needs a header of Id and the language columns");

        var header = records[0];
        int idField = -1;
        var fieldOf = new int[Columns.Length];
        Array.Fill(fieldOf, -1);
        for (int f = 0; f < header.Cells.Count; f++)
        {
            var cell = header.Cells[f];
            int column = cell.Text == IdColumn ? -2 : Array.IndexOf(Columns, cell.Text);
            if (column == -1) throw Error(name, cell, $"unknown column \"{cell.Text}\" (expected Id, {string.Join(", ", Columns)})");
            ref int slot = ref column == -2 ? ref idField : ref fieldOf[column];
            if (slot >= 0) throw Error(name, cell, $"repeated column \"{cell.Text}\" (also column {slot + 1})");
            slot = f;
        }
        if (idField < 0) throw new BuildException(name, $"line {header.Line}, column {header.Cells.Count + 1}: missing column \"{IdColumn}\"");
        for (int c = 0; c < Columns.Length; c++)
            if (fieldOf[c] < 0) throw new BuildException(name, $"line {header.Line}, column {header.Cells.Count + 1}: missing column \"{Columns[c]}\"");

        var rows = new List<(LanguageRow Row, Csv.Cell IdCell)>();
        var lineOfId = new Dictionary<int, int>();
        for (int r = 1; r < records.Count; r++)
        {
            var record = records[r];
            if (record.Cells.Count != header.Cells.Count)
            {
                var at = record.Cells.Count > header.Cells.Count ? record.Cells[header.Cells.Count] : record.Cells[^1];
                throw Error(name, at, $"the row has {record.Cells.Count} cells, the header {header.Cells.Count}");
            }
            var idCell = record.Cells[idField];
            if (!IsPositiveInt(idCell.Text, out int id)) throw Error(name, idCell, $"id \"{idCell.Text}\" is not a positive whole number");
            if (lineOfId.TryGetValue(id, out int first)) throw Error(name, idCell, $"repeated id {id} (first on line {first})");
            lineOfId[id] = idCell.Line;
            var texts = new string[Columns.Length];
            for (int c = 0; c < Columns.Length; c++)
            {
                var cell = record.Cells[fieldOf[c]];
                if (cell.Bytes.Length > MaxCellBytes) throw Error(name, cell, $"the cell has {cell.Bytes.Length} UTF-8 bytes, more than {MaxCellBytes}");
                texts[c] = cell.Text;
            }
            rows.Add((new LanguageRow(id, texts), idCell));
        }

        rows.Sort((a, b) => a.Row.Id.CompareTo(b.Row.Id));
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].Row.Id == i + 1) continue;
            // The host counts rows and treats the count as the highest id, so a gap would hide the rows above it.
            var highest = rows[^1];
            throw Error(name, highest.IdCell, $"ids must run 1..{rows.Count} without gaps: id {i + 1} is missing, the highest is {highest.Row.Id}");
        }
        return rows.Select(r => r.Row).ToList();
    }

    /// <summary>The table file of <paramref name="rows"/>, in the order given.</summary>
    public static byte[] Encode(IReadOnlyList<LanguageRow> rows)
    {
        using var stream = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteInt32BigEndian(four, rows.Count);
        stream.Write(four);
        foreach (var row in rows)
        {
            if (row.Texts.Length != Columns.Length) throw new ArgumentException($"row {row.Id} has {row.Texts.Length} texts, not {Columns.Length}", nameof(rows));
            var encoded = row.Texts.Select(t => Encoding.UTF8.GetBytes(t)).ToArray();
            foreach (var e in encoded)
                if (e.Length > MaxCellBytes) throw new ArgumentException($"row {row.Id} has a text of {e.Length} bytes, more than {MaxCellBytes}", nameof(rows));
            long fields = 4 + encoded.Sum(e => 2L + e.Length);
            BinaryPrimitives.WriteInt16BigEndian(two, (short)Math.Min(fields, short.MaxValue));
            stream.Write(two);
            BinaryPrimitives.WriteInt32BigEndian(four, row.Id);
            stream.Write(four);
            foreach (var e in encoded)
            {
                BinaryPrimitives.WriteInt16BigEndian(two, (short)(e.Length + 2));
                stream.Write(two);
                stream.Write(e);
            }
        }
        return stream.ToArray();
    }

    private static bool IsPositiveInt(string text, out int id)
    {
        id = 0;
        if (text.Length == 0 || text.Length > 10) return false;
        foreach (char ch in text) if (ch is < '0' or > '9') return false;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out id) && id > 0;
    }

    private static BuildException Error(string file, Csv.Cell cell, string message) =>
        new(file, $"line {cell.Line}, column {cell.Column}: {message}");
}
