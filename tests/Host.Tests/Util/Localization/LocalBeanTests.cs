/*
 * Checks the byte format that LocalBean reads: big-endian numbers, and strings led by a two-byte
 * length. readFromBytes takes the row's length field, calls ReadImpl for the fields and returns
 * the offset after the last one. Probe puts a single reader into ReadImpl so that each field type
 * can be tried alone, and the last test reads a complete Language_languagetable row.
 */
using TableTool;

namespace Host.Tests.Localization;

public class LocalBeanTests
{
    /// <summary>Reads one field with the given reader after a two-byte row length field.</summary>
    private sealed class Probe(Func<LocalBean, object> read) : LocalBean
    {
        public object? Value;
        /// <summary>
        /// Offset right after the field, taken inside ReadImpl so it can be compared with what
        /// readFromBytes returns.
        /// </summary>
        public int End;

        protected override bool ReadImpl()
        {
            Value = read(this);
            End = position;
            return true;
        }
    }

    /// <summary>
    /// Consumed leaves out the row's own two-byte length field.
    /// </summary>
    public sealed record FieldCase(string Name, byte[] Bytes, Func<LocalBean, object> Read, object Expected, int Consumed);

    /// <summary>
    /// A string's length counts its own two bytes: 0x0005 means three bytes of text, so "abc" is
    /// read and 0x64 is left. A bool takes two bytes and is true for exactly 1. A date is
    /// milliseconds from 1970: 0x05265C00 is 86,400,000, one day.
    /// </summary>
    public static TheoryData<FieldCase> Fields => new()
    {
        new("int 256", [0x00, 0x00, 0x01, 0x00], b => b.readInt(), 256, 4),
        new("short -2", [0xFF, 0xFE], b => b.readShort(), (short)-2, 2),
        new("long", [0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02], b => b.readLong(), 0x1_0000_0002L, 8),
        new("bool 1", [0x00, 0x01], b => b.readBool(), true, 2),
        new("bool 2", [0x00, 0x02], b => b.readBool(), false, 2),
        new("bool -1", [0xFF, 0xFF], b => b.readBool(), false, 2),
        new("bool 257 is not 1", [0x01, 0x01], b => b.readBool(), false, 2),
        new("float 1.5", [0x3F, 0xC0, 0x00, 0x00], b => b.readFloat(), 1.5f, 4),
        new("double -2", [0xC0, 0x00, 0, 0, 0, 0, 0, 0], b => b.readDouble(), -2.0, 8),
        new("date 0", [0, 0, 0, 0, 0, 0, 0, 0], b => b.readDate(), new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified), 8),
        new("date one day", [0, 0, 0, 0, 0x05, 0x26, 0x5C, 0x00], b => b.readDate(), new DateTime(1970, 1, 2), 8),
        new("empty string", [0x00, 0x02, 0x41], b => b.readLocalString(), "", 2),
        new("string", [0x00, 0x05, 0x61, 0x62, 0x63, 0x64], b => b.readLocalString(), "abc", 5),
        new("CJK string", [0x00, 0x08, 0xE4, 0xB8, 0xAD, 0xE6, 0x96, 0x87], b => b.readCommonString(), "中文", 8),
        new("invalid UTF-8 becomes the replacement character", [0x00, 0x04, 0x61, 0xFF], b => b.readLocalString(), "a\uFFFD", 4),
    };

    [Theory, MemberData(nameof(Fields))]
    public void Fields_read_big_endian_and_advance_by_their_width(FieldCase c)
    {
        var probe = new Probe(c.Read);
        // The row length 0x7F7F is far larger than the data, so these cases also show that it does
        // not limit or move the reading.
        int next = probe.readFromBytes([0x7F, 0x7F, .. c.Bytes], 0);
        Assert.Equal(c.Expected, probe.Value);
        // DateTime equality ignores Kind, so it needs a check of its own.
        if (probe.Value is DateTime d) Assert.Equal(DateTimeKind.Unspecified, d.Kind);
        Assert.Equal(2 + c.Consumed, probe.End);
        Assert.Equal(probe.End, next);
        Assert.Equal(0x7F7F, probe.getLength());
    }

    /// <summary>
    /// Error must be the exact exception type, because Assert.Throws does not accept a derived one.
    /// </summary>
    public sealed record FaultCase(string Name, byte[] Bytes, Func<LocalBean, object> Read, Type Error);

    /// <summary>
    /// Length 6 asks for four bytes of text where one exists, and length 1 cannot even cover the
    /// length field itself.
    /// </summary>
    public static TheoryData<FaultCase> Faults => new()
    {
        new("truncated int", [0x00, 0x01, 0x02], b => b.readInt(), typeof(IndexOutOfRangeException)),
        new("string past the end", [0x00, 0x06, 0x61], b => b.readLocalString(), typeof(IndexOutOfRangeException)),
        new("string length below 2", [0x00, 0x01], b => b.readLocalString(), typeof(InvalidDataException)),
        new("no length field", [], b => b.readLocalString(), typeof(IndexOutOfRangeException)),
    };

    /// <summary>
    /// The bean lets the exception through; the model that loads the table is what turns it into a
    /// log line.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void Malformed_fields_raise_out_of_the_row_reader(FaultCase c)
    {
        var probe = new Probe(c.Read);
        Assert.Throws(c.Error, () => probe.readFromBytes([0x00, 0x00, .. c.Bytes], 0));
    }

    [Fact]
    public void A_row_reads_id_and_seventeen_strings_whatever_its_length_field_says()
    {
        // Row of 42 bytes: length field, id 7 and seventeen strings. All are empty (length 2)
        // except index 11, the Arabic column, which holds one two-byte letter.
        byte[] row = [0x00, 0x01, 0x00, 0x00, 0x00, 0x07, .. Enumerable.Range(0, 17).SelectMany(i => i == 11 ? new byte[] { 0x00, 0x04, 0xD8, 0xB3 } : [0x00, 0x02])];
        var bean = new Language_languagetable();
        // Reading starts at offset 1, behind a filler byte, and the result is an offset in the
        // whole array, here 43, not a row size.
        int next = bean.readFromBytes([0xAA, .. row, 0xEE], 1);
        Assert.Equal(1 + row.Length, next);
        Assert.Equal(7, bean.Id);
        Assert.Equal("س", bean.Arabic);
        Assert.Equal("", bean.English);
        Assert.Equal(1, bean.getLength());
    }
}
