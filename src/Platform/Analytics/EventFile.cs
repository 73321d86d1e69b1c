using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Platform.Analytics;

/// <summary>
/// What the measurement stand-ins would send, as a readable file: one JSON object per line (`time` in UTC
/// milliseconds, `sdk`, `call`, `event`, `properties`). Each call is one append, flushed before it returns; writes
/// from any thread are serialised. A value JSON cannot hold (NaN, infinity) is written as text. A full disk drops
/// the event with one error line; properties and user ids never go to the engine log.
/// </summary>
public sealed class EventFile
{
    private readonly object _lock = new();

    public EventFile(string path) => Path = path;

    public string Path { get; }

    public void Append(string sdk, string call, string? eventName, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        byte[] line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                w.WriteString("sdk", sdk);
                w.WriteString("call", call);
                if (eventName is null) w.WriteNull("event"); else w.WriteString("event", eventName);
                w.WritePropertyName("properties");
                WriteMap(w, properties ?? []);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            line = buffer.ToArray();
        }
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                using var f = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                f.Write(line);
                f.Flush(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{sdk}.{call}: event not recorded in {Path}: {e.Message}");
            }
        }
    }

    private static void WriteMap(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> map)
    {
        w.WriteStartObject();
        foreach (var (k, v) in map)
        {
            w.WritePropertyName(k);
            WriteValue(w, v);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case double d when !double.IsFinite(d): w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case float f when !float.IsFinite(f): w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case IEnumerable<KeyValuePair<string, object?>> m: WriteMap(w, m); break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The records of a file, in order; a torn last line (a writer killed mid-line) is skipped.</summary>
    public static List<JsonElement> Read(string path)
    {
        var records = new List<JsonElement>();
        if (!File.Exists(path)) return records;
        var lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                records.Add(doc.RootElement.Clone());
            }
            catch (JsonException) when (i == lines.Length - 1) { }
        }
        return records;
    }
}
