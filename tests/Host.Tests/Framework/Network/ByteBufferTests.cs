/*
 * Pins down the binary format of the buffer and its two modes. A buffer made from an array only
 * reads, and one made without data only writes; using the wrong mode or a closed buffer throws.
 * The tables pair hex text with a write or read action, so a row shows the exact bytes of one
 * value. Further tests cover the round trip, input that ends too early, and counts that are
 * negative or too large.
 */
using LuaFramework;

namespace Host.Tests.Net;

public class ByteBufferTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Integers are little-endian but float and double are big-endian: int 1 gives 01000000, while
    /// 1f gives 3F800000. A string is preceded by a two-byte count of its UTF-8 bytes, so "é" gives
    /// 0200 and then C3A9. Byte blocks have a four-byte count. Changing any of this breaks the
    /// exchange with whoever reads these bytes.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short max", b => b.WriteShort(65535), "FFFF" },
        { "short 1", b => b.WriteShort(1), "0100" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "long 1", b => b.WriteLong(1), "0100000000000000" },
        { "long min", b => b.WriteLong(long.MinValue), "0000000000000080" },
        { "float 1", b => b.WriteFloat(1f), "3F800000" },
        { "double 1", b => b.WriteDouble(1d), "3FF0000000000000" },
        { "string empty", b => b.WriteString(""), "0000" },
        { "string é", b => b.WriteString("é"), "0200C3A9" },
        { "string 中", b => b.WriteString("中"), "0300E4B8AD" },
        { "bytes 3", b => b.WriteBytes([1, 2, 3]), "03000000010203" },
        { "bytes empty", b => b.WriteBytes([]), "00000000" },
        { "buffer", b => b.WriteBuffer([0x41, 0x00, 0x42]), "03000000410042" },
        { "mixed order", b => { b.WriteInt(1); b.WriteFloat(1f); }, "010000003F800000" },
        { "nothing", _ => { }, "" },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Writes_append_their_wire_form(string name, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // Compared by hand so that a failure shows the row's name.
        Assert.True(Hex(b.ToBytes()) == hex, name);
        Assert.Equal(hex, Hex(b.ToBytes())); // ToBytes does not consume
    }

    /// <summary>
    /// The last column is the position after the read, with the count field included: the "bytes"
    /// row moves 4 + 3 = 7 and leaves the trailing 99 unread. Shorts come back unsigned, so FFFF is
    /// 65535 and not -1.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>, object, int> Reads => new()
    {
        { "byte", "AB", b => b.ReadByte(), (byte)0xAB, 1 },
        { "short never negative", "FFFF", b => b.ReadShort(), (ushort)65535, 2 },
        { "short 1 of 4 bytes", "01000203", b => b.ReadShort(), (ushort)1, 2 },
        { "int -2", "FEFFFFFF", b => b.ReadInt(), -2, 4 },
        { "long", "0100000000000080", b => b.ReadLong(), long.MinValue + 1, 8 },
        { "float", "3F800000", b => b.ReadFloat(), 1f, 4 },
        { "double", "C000000000000000", b => b.ReadDouble(), -2d, 8 },
        { "string", "0200C3A9", b => b.ReadString(), "é", 4 },
        { "string empty", "0000", b => b.ReadString(), "", 2 },
        { "bytes", "0300000001020399", b => Hex(b.ReadBytes()), "010203", 7 },
        { "buffer", "0200000000FF", b => Hex(b.ReadBuffer()), "00FF", 6 },
    };

    [Theory, MemberData(nameof(Reads))]
    public void Reads_take_their_wire_form(string name, string hex, Func<ByteBuffer, object> read, object expected, int position)
    {
        var b = new ByteBuffer(Convert.FromHexString(hex));
        Assert.Equal(expected, read(b));
        Assert.True(b.Position == position, name);
    }


    [Fact]
    public void Values_round_trip()
    {
        // The values must be read back in the order written, since the data carries no type marks.
        // The sizes are chosen at the limits: 65535 is the largest count a string's two bytes can
        // hold, and 70000 needs the four-byte count of a block.
        var w = new ByteBuffer();
        w.WriteByte(7); w.WriteShort(300); w.WriteInt(int.MinValue); w.WriteLong(long.MaxValue);
        w.WriteFloat(-3.5f); w.WriteDouble(Math.PI); w.WriteString("héllo 世界"); w.WriteString(new string('x', 65535));
        w.WriteBytes(new byte[70000]); w.WriteBuffer("ab"u8.ToArray());
        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte()); Assert.Equal(300, r.ReadShort()); Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong()); Assert.Equal(-3.5f, r.ReadFloat()); Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo 世界", r.ReadString()); Assert.Equal(65535, r.ReadString().Length);
        Assert.Equal(70000, r.ReadBytes().Length); Assert.Equal("ab"u8.ToArray(), r.ReadBuffer());
        // Nothing may be left over; one more read then fails instead of returning a default value.
        Assert.Equal(0, r.Remaining);
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    /// <summary>
    /// Rows cut the data either inside a fixed-size value or count, or after a complete count that
    /// promises more than follows: "05004142" announces 5 bytes and has 2.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>> ShortReads => new()
    {
        { "byte of none", "", b => b.ReadByte() },
        { "short of 1", "01", b => b.ReadShort() },
        { "int of 3", "010203", b => b.ReadInt() },
        { "long of 7", "01020304050607", b => b.ReadLong() },
        { "float of 3", "3F8000", b => b.ReadFloat() },
        { "double of 4", "3FF00000", b => b.ReadDouble() },
        { "string count of 1", "05", b => b.ReadString() },
        { "string body short", "05004142", b => b.ReadString() },
        { "bytes count of 3", "010000", b => b.ReadBytes() },
        { "bytes body short", "0400000001", b => b.ReadBytes() },
        { "buffer body short", "02000000FF", b => b.ReadBuffer() },
    };

    [Theory, MemberData(nameof(ShortReads))]
    public void Short_reads_fail_with_end_of_data_and_leave_the_position_at_the_end(string name, string hex, Func<ByteBuffer, object> read)
    {
        var data = Convert.FromHexString(hex);
        var b = new ByteBuffer(data);
        Assert.Throws<EndOfStreamException>(() => read(b));
        // A failed read uses up what was there, so it cannot simply be repeated once more data has
        // arrived.
        Assert.True(b.Position == data.Length, name);
    }

    /// <summary>
    /// As little-endian integers these are -1 and int.MinValue. The sign has to be checked before
    /// the length, or the error would be end of data.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF")]
    [InlineData("00000080")]
    public void Negative_block_counts_are_argument_errors(string hex)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(Convert.FromHexString(hex)).ReadBytes());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ByteBuffer(Convert.FromHexString(hex)).ReadBuffer());
    }

    [Fact]
    public void A_string_over_its_length_field_is_an_argument_error_and_writes_nothing()
    {
        var b = new ByteBuffer();
        b.WriteByte(1);
        // Each é takes 2 bytes, so 32768 of them exceed the limit of 65535 by one. The size is
        // checked before anything is written; otherwise a stray count would follow the byte 01.
        var e = Assert.Throws<ArgumentException>(() => b.WriteString(new string('é', 32768))); // 65,536 bytes
        Assert.Contains("65536", e.Message);
        Assert.Equal("01", Hex(b.ToBytes()));
    }

    /// <summary>
    /// The flag selects the mode the buffer is created in; the action belongs to the other mode.
    /// </summary>
    public static TheoryData<string, bool, Action<ByteBuffer>> WrongModes => new()
    {
        { "write on reader", true, b => b.WriteInt(1) },
        { "string on reader", true, b => b.WriteString("a") },
        { "ToBytes on reader", true, b => b.ToBytes() },
        { "Flush on reader", true, b => b.Flush() },
        { "read on writer", false, b => b.ReadByte() },
        { "string read on writer", false, b => b.ReadString() },
    };

    [Theory, MemberData(nameof(WrongModes))]
    public void Operations_of_the_other_mode_fail_and_change_nothing(string name, bool readMode, Action<ByteBuffer> op)
    {
        var b = readMode ? new ByteBuffer([1, 0, 2, 3]) : new ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => op(b));
        // The check must come before any byte is touched, so the position stays at 0 and a writer
        // stays empty.
        Assert.True(b.Position == 0, name);
        if (!readMode) Assert.Empty(b.ToBytes());
    }

    [Fact]
    public void Null_data_gives_a_write_buffer_and_close_ends_both_modes()
    {
        // Null selects write mode, just like the constructor without arguments.
        var w = new ByteBuffer(null);
        w.WriteShort(1);
        Assert.Equal("0100", Hex(w.ToBytes()));
        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => w.WriteByte(1));
        var r = new ByteBuffer([1]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
    }

    [Fact]
    public void Read_mode_wraps_the_array_without_copying()
    {
        var data = new byte[] { 1, 0 };
        var b = new ByteBuffer(data);
        // The change shows up in the read, so a caller must not reuse the array while the buffer
        // is still being read.
        data[0] = 9;
        Assert.Equal(9, b.ReadShort());
    }
}
