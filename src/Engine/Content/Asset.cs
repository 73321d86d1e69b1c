namespace Engine.Content;

/// <summary>Base of the content asset kinds that belong to the content layer.</summary>
public abstract class Asset
{
    private volatile bool _destroyed;

    /// <summary>The asset's name as listed in its bundle.</summary>
    public string Name { get; internal set; } = "";

    /// <summary>False once the bundle it came from was unloaded with its loaded objects.</summary>
    public bool IsAlive => !_destroyed;

    internal void MarkDestroyed() => _destroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Raw bytes with a UTF-8 text view (scripts, tables, configuration).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>Sound data; decoding and playback are the backend's business.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] data)
    {
        Name = name;
        Data = data;
        ReadWaveHeader(data);
    }

    /// <summary>The encoded file as it was packed (WAV, OGG, ...).</summary>
    public byte[] Data { get; }

    /// <summary>Channels, 0 when the data is not a plain PCM WAV file.</summary>
    public int Channels { get; private set; }

    /// <summary>Samples per second, 0 when unknown.</summary>
    public int Frequency { get; private set; }

    /// <summary>Length in seconds, 0 when unknown.</summary>
    public float Length { get; private set; }

    private void ReadWaveHeader(byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A') return;
        int pos = 12, bytesPerSecond = 0;
        while (pos + 8 <= d.Length)
        {
            int size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0) return;
            if (d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && pos + 8 + 12 <= d.Length)
            {
                Channels = BitConverter.ToInt16(d, pos + 10);
                Frequency = BitConverter.ToInt32(d, pos + 12);
                bytesPerSecond = BitConverter.ToInt32(d, pos + 16);
            }
            else if (d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a' && bytesPerSecond > 0)
            {
                Length = Math.Min(size, d.Length - pos - 8) / (float)bytesPerSecond;
                return;
            }
            pos += 8 + size + (size & 1);
        }
    }
}
