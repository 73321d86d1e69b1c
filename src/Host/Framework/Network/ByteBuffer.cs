using System.Buffers.Binary;
using System.Text;
using Scripting;

namespace LuaFramework;

/// <summary>
/// The message buffer of the socket protocol: either a growing write buffer or a sequential reader over a
/// given array. Integers are little-endian, floating-point values big-endian, strings carry a 16-bit byte count
/// and byte blocks a 32-bit count.
/// </summary>
[ScriptClass(Module = "LuaFramework")]
public sealed class ByteBuffer
{
    /// <summary>The largest UTF-8 byte count a string's 16-bit length field can carry.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Write mode: bytes[0..length) is the content. Read mode: bytes[position..length) is what is left.
    private byte[]? bytes;
    private int length;
    private int position;
    private readonly bool readMode;

    /// <summary>A new, empty write-mode buffer.</summary>
    public ByteBuffer()
    {
        bytes = [];
    }

    /// <summary>A read-mode buffer over <paramref name="data"/> (not copied); null gives a write-mode buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            bytes = [];
            return;
        }
        bytes = data;
        length = data.Length;
        readMode = true;
    }

    /// <summary>True when this buffer reads; false when it writes.</summary>
    internal bool IsReadMode => readMode;

    internal bool IsClosed => bytes == null;

    /// <summary>Bytes not yet read (read mode) or bytes written (write mode).</summary>
    internal int Remaining => readMode ? length - position : length;

    internal int Position => position;

    /// <summary>Closes the buffer; every later operation fails.</summary>
    public void Close()
    {
        bytes = null;
        length = 0;
        position = 0;
    }

    // ---- writes ----

    public void WriteByte(byte v) => Append(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Append(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Append(8), v);

    /// <summary>Appends the UTF-8 byte count (16 bits) and the bytes of <paramref name="v"/>.</summary>
    /// <exception cref="ArgumentException">The text needs more than 65,535 UTF-8 bytes.</exception>
    public void WriteString(string? v)
    {
        CheckWrite();
        v ??= string.Empty;
        int count = Utf8.GetByteCount(v);
        if (count > MaxStringBytes)
            throw new ArgumentException(
                $"ByteBuffer.WriteString: the text needs {count} UTF-8 bytes, more than the {MaxStringBytes} its length field can hold.",
                nameof(v));
        var span = Append(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)count);
        Utf8.GetBytes(v, span[2..]);
    }

    /// <summary>Appends the 32-bit byte count and the bytes of <paramref name="v"/> (null counts as empty).</summary>
    public void WriteBytes(byte[]? v) => WriteBlock(v);

    /// <summary>Appends a script byte string in the same form as <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[]? v) => WriteBlock(v);

    /// <summary>Makes every written byte visible to <see cref="ToBytes"/> (writes are never held back).</summary>
    public void Flush() => CheckWrite();

    /// <summary>A new array with the whole content written so far.</summary>
    public byte[] ToBytes()
    {
        CheckWrite();
        return length == 0 ? [] : bytes.AsSpan(0, length).ToArray();
    }

    /// <summary>The content written so far, without copying; valid until the next write.</summary>
    internal ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            CheckWrite();
            return bytes.AsSpan(0, length);
        }
    }

    private void WriteBlock(ReadOnlySpan<byte> v)
    {
        CheckWrite();
        var span = Append(4 + v.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    private Span<byte> Append(int count)
    {
        CheckWrite();
        int needed = length + count;
        if (needed > bytes!.Length)
        {
            int size = Math.Max(Math.Max(16, bytes.Length * 2), needed);
            Array.Resize(ref bytes, size);
        }
        var span = bytes.AsSpan(length, count);
        length = needed;
        return span;
    }

    private void CheckWrite()
    {
        if (bytes == null) throw Closed();
        if (readMode) throw new InvalidOperationException("ByteBuffer: this buffer reads; it cannot be written to.");
    }

    // ---- reads ----

    public byte ReadByte() => Take(1, nameof(ReadByte))[0];

    /// <summary>Reads an unsigned 16-bit value (0 to 65,535).</summary>
    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, nameof(ReadShort)));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, nameof(ReadInt)));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, nameof(ReadLong)));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4, nameof(ReadFloat)));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8, nameof(ReadDouble)));

    /// <summary>Reads a 16-bit byte count and that many bytes, decoded as UTF-8.</summary>
    public string ReadString()
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, nameof(ReadString)));
        return Utf8.GetString(Take(count, nameof(ReadString)));
    }

    /// <summary>Reads a 32-bit byte count and that many bytes.</summary>
    public byte[] ReadBytes() => ReadBlock(nameof(ReadBytes)).ToArray();

    /// <summary>As <see cref="ReadBytes"/>, for a script byte string.</summary>
    public byte[] ReadBuffer() => ReadBlock(nameof(ReadBuffer)).ToArray();

    private ReadOnlySpan<byte> ReadBlock(string op)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(Take(4, op));
        if (count < 0)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"ByteBuffer.{op}: the byte count {count} is negative.");
        return Take(count, op);
    }

    // A short read leaves the position at the end, whatever the width asked for.
    private ReadOnlySpan<byte> Take(int count, string op)
    {
        if (bytes == null) throw Closed();
        if (!readMode) throw new InvalidOperationException($"ByteBuffer.{op}: this buffer writes; it cannot be read.");
        int left = length - position;
        if (count > left)
        {
            position = length;
            throw new EndOfStreamException($"ByteBuffer.{op}: needs {count} bytes, only {left} left.");
        }
        var span = new ReadOnlySpan<byte>(bytes, position, count);
        position += count;
        return span;
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "ByteBuffer: the buffer is closed.");
}
