/*
 * Checks the builder that turns a language sheet in CSV form into a big-endian binary table. The
 * error theory writes one faulty sheet per row, builds it, and expects a message giving line and
 * column, with no table left in the output folder. The other tests pin the largest cell accepted
 * and the exact bytes of a finished table. Sheets are put together from Header, Blanks and Line,
 * which follow LanguageTables.Columns, while the column numbers in the expected messages assume 17
 * languages plus Id.
 */
using System.Buffers.Binary;
using System.Text;
using ContentBuilder;

namespace Engine.Tests.Content;

public sealed class LanguageTablesTests
{
    private static readonly string Header = "Id," + string.Join(",", LanguageTables.Columns);
    /// <summary>
    /// One comma fewer than there are languages, so 16: an id, the English text and these commas
    /// make the 18 cells the header has.
    /// </summary>
    private static readonly string Blanks = new(',', LanguageTables.Columns.Length - 1);

    /// <summary>A sheet line: id, English, then empty cells.</summary>
    private static string Line(string id, string english) => $"{id},{english}{Blanks}";

    public sealed record SheetError(string Name, byte[] Sheet, string Expected);

    /// <summary>
    /// Joins the lines with CRLF, ends the last one too, and adds no byte-order mark.
    /// </summary>
    private static byte[] Utf8(params string[] lines) => Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\r\n");

    public static TheoryData<SheetError> Errors => new()
    {
        new("missing column", Utf8(Header.Replace(",Italian", "")), "line 1, column 18: missing column \"Italian\""),
        new("missing Id", Utf8(Header.Replace("Id,", "")), "line 1, column 18: missing column \"Id\""),
        new("unknown column", Utf8(Header + ",Klingon"), "line 1, column 19: unknown column \"Klingon\""),
        new("repeated column", Utf8(Header.Replace("Traditional", "English")), "line 1, column 4: repeated column \"English\" (also column 2)"),
        new("id not a number", Utf8(Header, Line("1", "a"), Line("x2", "b")), "line 3, column 1: id \"x2\" is not a positive whole number"),
        new("id zero", Utf8(Header, Line("0", "a")), "line 2, column 1: id \"0\" is not a positive whole number"),
        new("negative id", Utf8(Header, Line("-1", "a")), "line 2, column 1: id \"-1\" is not a positive whole number"),
        new("id too large", Utf8(Header, Line("99999999999", "a")), "line 2, column 1: id \"99999999999\" is not a positive whole number"),
        new("repeated id", Utf8(Header, Line("1", "a"), Line("2", "b"), Line("1", "c")), "line 4, column 1: repeated id 1 (first on line 2)"),
        new("a gap", Utf8(Header, Line("1", "a"), Line("3", "c")), "line 3, column 1: ids must run 1..2 without gaps: id 2 is missing, the highest is 3"),
        new("a long cell", Utf8(Header, Line("1", new string('é', 16383))), "line 2, column 2: the cell has 32766 UTF-8 bytes, more than 32765"),
        new("invalid UTF-8", [.. Utf8(Header), .. "1,ok,"u8, 0xC3, 0x28, .. Encoding.ASCII.GetBytes(Blanks[1..] + "\r\n")],
            "line 2, column 3: invalid UTF-8"),
        new("too few cells", Utf8(Header, "1,a,b"), "line 2, column 3: the row has 3 cells, the header 18"),
        new("too many cells", Utf8(Header, Line("1", "a") + ",extra"), "line 2, column 19: the row has 19 cells, the header 18"),
        new("an open quote", Utf8(Header, "1,\"never closed"), "line 2, column 2: the quoted cell is not closed"),
        new("a stray quote", Utf8(Header, "1,say \"hi\"" + Blanks), "line 2, column 2: a quote inside an unquoted cell"),
        // a line break inside a quoted cell moves the line count on
        new("line numbers after a multi-line cell", Utf8(Header, "1,\"two\nlines\"" + Blanks, Line("x", "b")), "line 4, column 1: id \"x\""),
    };

    [Theory, MemberData(nameof(Errors))]
    public void Sheet_errors_name_the_file_line_and_column(SheetError c)
    {
        using var t = new TempFolder();
        t.File("sheets/Language_languagetable.csv", c.Sheet);
        var e = Assert.Throws<BuildException>(() => LanguageTables.Build(Path.Combine(t.Path, "sheets"), Path.Combine(t.Path, "out")));
        Assert.EndsWith("Language_languagetable.csv", e.File);
        Assert.Contains(c.Expected, e.Message);
        // Holds when the output folder was never created as well as when it exists but is empty; a
        // failed build may not leave a table or a temporary file there.
        Assert.False(Directory.Exists(Path.Combine(t.Path, "out", "ExcelData")) && Directory.EnumerateFiles(Path.Combine(t.Path, "out", "ExcelData")).Any());
    }

    [Fact]
    public void The_cell_limit_is_exact()
    {
        // The letters are ASCII, so characters and bytes count the same. A stored cell length
        // includes its own 2 bytes, so 32765 bytes of text give 32767, the most a signed 16-bit
        // field can hold.
        var rows = LanguageTables.Parse(Utf8(Header, Line("1", new string('a', LanguageTables.MaxCellBytes))), "s.csv");
        Assert.Equal(LanguageTables.MaxCellBytes, rows[0].Texts[0].Length);
    }

    [Fact]
    public void Tables_are_written_byte_for_byte_with_a_clamped_row_length()
    {
        using var t = new TempFolder();
        // a byte-order mark, LF line ends, columns out of order, rows out of id order, a typed \n kept as two characters
        string header = "Id,Italian," + string.Join(",", LanguageTables.Columns[..^1]);
        // Every row must still come to 18 cells, so the commas are trimmed by the cells already
        // written: row 2 fills one more than Line does, and row 1 two more. Row 1 leaves Italian
        // empty and puts 20000 characters in each of the next two columns.
        var sheet = Encoding.UTF8.GetBytes("\uFEFF" + header + "\n" + $"2,it,\"Two\\n2\"{Blanks[1..]}\n" + $"1,,{new string('x', 20000)},{new string('y', 20000)}{Blanks[2..]}\n");
        t.File("sheets/Language_languagetable.csv", sheet);
        t.File("sheets/notes.txt", "not a sheet");
        var written = LanguageTables.Build(Path.Combine(t.Path, "sheets"), Path.Combine(t.Path, "out"));
        // Only the CSV appears in the result, so notes.txt was passed over, and the returned path
        // is relative to the output folder.
        Assert.Equal(["ExcelData/Language_languagetable.bytes"], written);
        var file = Path.Combine(t.Path, "out", "ExcelData", "Language_languagetable.bytes");
        byte[] bytes = File.ReadAllBytes(file);

        // The file opens with a 4-byte row count. Each row is then a 2-byte length, a 4-byte id
        // and the 17 texts, each text behind its own 2-byte length.
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(bytes));
        // row 1 first: its fields are 4 + 17 * 2 + 40000 bytes, clamped to the signed 16-bit maximum
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(6)));
        Assert.Equal(20002, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(10))); // English, first in the file
        Assert.Equal(20002, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(12 + 20000))); // Chinese
        // Row 2 starts at 4 + 2 + 4 + 34 + 40000 = 40044. The offset is summed from the contents
        // because row 1's clamped length, 32767 instead of 40038, can't be used to skip it.
        int row2 = 4 + 2 + 4 + 17 * 2 + 40000;
        // A row length leaves out its own 2 bytes, unlike a text length, which counts them: 4 + 34
        // + 6 + 2 = 46 here, and the file ends at 40044 + 2 + 46 = 40092.
        Assert.Equal(4 + 17 * 2 + "Two\\n2".Length + "it".Length, BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(row2)));
        Assert.Equal(bytes.Length, row2 + 2 + 4 + 17 * 2 + 6 + 2);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // Building again over an existing table must succeed and give the same bytes.
        LanguageTables.Build(Path.Combine(t.Path, "sheets"), Path.Combine(t.Path, "out"));
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
