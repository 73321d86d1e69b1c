using System.Text;

namespace ContentBuilder;

/// <summary>
/// A reader of RFC 4180 comma-separated sheets that keeps each cell's line and column for error messages. It works
/// on bytes (the delimiters are ASCII) and decodes each cell strictly, so invalid UTF-8 is reported at its cell.
/// Quoted cells may hold commas, doubled quotes and line breaks; a byte-order mark is skipped; blank lines are skipped.
/// </summary>
public static class Csv
{
    /// <summary>One cell: where it starts (1-based line and column) and its text.</summary>
    public sealed record Cell(int Line, int Column, byte[] Bytes, string Text);

    /// <summary>One record: the line it starts on and its cells.</summary>
    public sealed record Record(int Line, List<Cell> Cells);

    private static readonly UTF8Encoding Strict = new(false, true);

    public static List<Record> Read(byte[] data, string name)
    {
        var records = new List<Record>();
        int pos = data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        int line = 1;
        var cell = new List<byte>();
        while (pos < data.Length)
        {
            var record = new Record(line, new List<Cell>());
            while (true)
            {
                int cellLine = line, column = record.Cells.Count + 1;
                cell.Clear();
                bool quoted = pos < data.Length && data[pos] == (byte)'"';
                if (quoted)
                {
                    pos++;
                    while (true)
                    {
                        if (pos >= data.Length) throw new BuildException(name, $"line {cellLine}, column {column}: the quoted cell is not closed");
                        byte b = data[pos++];
                        if (b == (byte)'"')
                        {
                            if (pos < data.Length && data[pos] == (byte)'"') { cell.Add(b); pos++; continue; }
                            break;
                        }
                        if (b == (byte)'\n') line++;
                        cell.Add(b);
                    }
                    if (pos < data.Length && data[pos] is not ((byte)',' or (byte)'\r' or (byte)'\n'))
                        throw new BuildException(name, $"line {line}, column {column}: text after the closing quote (a quote inside a quoted cell is written twice)");
                }
                else
                {
                    while (pos < data.Length && data[pos] is not ((byte)',' or (byte)'\r' or (byte)'\n'))
                    {
                        if (data[pos] == (byte)'"') throw new BuildException(name, $"line {line}, column {column}: a quote inside an unquoted cell (quote the whole cell)");
                        cell.Add(data[pos++]);
                    }
                }
                record.Cells.Add(MakeCell(cellLine, column, cell.ToArray(), name));
                if (pos < data.Length && data[pos] == (byte)',') { pos++; continue; }
                // end of the record: CRLF, LF, a lone CR or the end of the data
                if (pos < data.Length && data[pos] == (byte)'\r') pos++;
                if (pos < data.Length && data[pos] == (byte)'\n') pos++;
                line++;
                break;
            }
            // a line without a comma and without text is a blank line, not a row
            if (record.Cells.Count > 1 || record.Cells[0].Bytes.Length > 0) records.Add(record);
        }
        return records;
    }

    private static Cell MakeCell(int line, int column, byte[] bytes, string name)
    {
        try
        {
            return new Cell(line, column, bytes, Strict.GetString(bytes));
        }
        catch (DecoderFallbackException e)
        {
            throw new BuildException(name, $"line {line}, column {column}: invalid UTF-8 at byte {e.Index} of the cell");
        }
    }
}
