using System.Text;

namespace TableTool;

/// <summary>
/// Reads one row of a localisation table: big-endian numbers and strings whose 16-bit length counts its own two
/// bytes. Each reader advances <see cref="position"/>; reading past the end raises, and the table model handles it.
/// </summary>
public abstract class LocalBean
{
    /// <summary>Ticks of 1970-01-01 00:00:00.</summary>
    public const long t19700101 = 621355968000000000L;

    /// <summary>Ticks per millisecond.</summary>
    public const int time_factor = 10000;

    /// <summary>UTF-8 that turns invalid sequences into the replacement character.</summary>
    public static readonly Encoding encoding = new UTF8Encoding(false, false);

    /// <summary>The row length field of the row last read; the reader never uses it to find the next row.</summary>
    protected short messageLength;

    /// <summary>The cursor into <see cref="raws"/>.</summary>
    protected int position;

    /// <summary>Unused by every reader; kept for row classes that read from a stream themselves.</summary>
    protected FileStream? file;

    /// <summary>The bytes being read; the caller's array, not copied.</summary>
    protected byte[] raws = [];

    /// <summary>Reads the row at <paramref name="start"/>; the offset of the next row, or -1 when the row is invalid.</summary>
    public int readFromBytes(byte[] bytes, int start)
    {
        position = start;
        raws = bytes;
        messageLength = readShort();
        return ReadImpl() ? position : -1;
    }

    /// <summary>Reads the row's fields after its length field; false when the row is invalid.</summary>
    protected abstract bool ReadImpl();

    public short getLength() => messageLength;

    public short readShort() => (short)ReadBigEndian(2);

    public int readInt() => (int)ReadBigEndian(4);

    public long readLong() => ReadBigEndian(8);

    public float readFloat() => BitConverter.Int32BitsToSingle((int)ReadBigEndian(4));

    public double readDouble() => BitConverter.Int64BitsToDouble(ReadBigEndian(8));

    /// <summary>A 16-bit field; only the value 1 is true.</summary>
    public bool readBool() => (short)ReadBigEndian(2) == 1;

    /// <summary>Milliseconds since 1970-01-01 00:00:00, without a time zone.</summary>
    public DateTime readDate() => new(readLong() * time_factor + t19700101, DateTimeKind.Unspecified);

    public string readLocalString()
    {
        int length = readShort();
        // The length counts its own two bytes; less is malformed, and the error reaches the model like a truncation.
        if (length < 2) throw new InvalidDataException($"a string's length field holds {length}, less than its own two bytes");
        int n = length - 2;
        var bytes = new byte[n];
        readBytes(bytes, n);
        try
        {
            return encoding.GetString(bytes);
        }
        catch (Exception e)
        {
            Engine.Log.Info("get string ecode error " + e.Message);
            return string.Empty;
        }
    }

    public string readCommonString() => readLocalString();

    public string toCommonString(string text) => text;

    /// <summary>Copies <paramref name="count"/> bytes at the cursor into the start of <paramref name="destination"/>.</summary>
    public void readBytes(byte[] destination, int count)
    {
        if (position < 0 || count > raws.Length - position)
            throw new IndexOutOfRangeException($"a field of {count} bytes at offset {position} runs past the end of the table ({raws.Length} bytes)");
        for (int i = 0; i < count; i++) destination[i] = raws[position++];
    }

    private long ReadBigEndian(int width)
    {
        if (position < 0 || position > raws.Length - width)
            throw new IndexOutOfRangeException($"row field of {width} bytes at offset {position} runs past the end of the table ({raws.Length} bytes)");
        long value = 0;
        for (int i = 0; i < width; i++) value = (value << 8) | raws[position + i];
        position += width;
        return width switch { 2 => (short)value, 4 => (int)value, _ => value };
    }
}
