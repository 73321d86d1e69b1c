/*
 * Parses JSON bytes and reads typed members from the result, turning syntax errors and wrong value
 * kinds into ContentException. Callers pass the file name and the path of the element they hold,
 * and the readers append the key or index to it. The readers differ in how they treat an absent or
 * null member, so the choice of reader decides whether a key is optional.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>Small strict readers over JsonElement whose errors name the file and the JSON path.</summary>
internal static class Json
{
    /// <summary>
    /// Nesting beyond MaxDepth fails as a JSON error. Each level of child scene objects uses two
    /// levels, one for the array and one for the object.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public static JsonDocument Parse(byte[] bytes, string file)
    {
        try
        {
            // The document reads from this array without copying it, so the bytes must stay
            // unchanged until the caller disposes the document.
            var span = bytes.AsMemory();
            // The parser rejects a UTF-8 byte order mark, so it is skipped; byte positions in
            // errors then count from after it.
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return JsonDocument.Parse(span, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {Trim(e.Message)}", e);
        }
    }

    private static string Trim(string message)
    {
        // The reader appends its own position (0-based) and path; the line and byte before it already say where.
        foreach (var tail in (string[])[" LineNumber:", " Path:"])
        {
            // A tail that is absent gives -1 and leaves the message whole.
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message;
    }

    /// <summary>
    /// Absent, null, empty and non-string values all fail, so the result has at least one
    /// character.
    /// </summary>
    public static string RequiredString(JsonElement obj, string key, string file, string at)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new ContentException(file, $"{at}: expected an object");
        if (!obj.TryGetProperty(key, out var v)) throw new ContentException(file, $"{at}: missing \"{key}\"");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ContentException(file, $"{at}.{key}: expected a non-empty string");
        return v.GetString()!;
    }

    /// <summary>
    /// Absent and null both give null, while an empty string is returned as it is. The element must
    /// already be known to be an object, because TryGetProperty throws on other kinds.
    /// </summary>
    public static string? OptionalString(JsonElement obj, string key, string file, string at)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException(file, $"{at}.{key}: expected a string");
        return v.GetString();
    }

    public static string[] StringArray(JsonElement obj, string key, string file, string at)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{at}.{key}: expected an array of strings");
        var list = new string[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, $"{at}.{key}[{i}]: expected a string");
            list[i++] = e.GetString()!;
        }
        return list;
    }

    public static float[] Numbers(JsonElement v, int min, int max, string file, string at)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new ContentException(file, $"{at}: expected an array of {(min == max ? min.ToString() : $"{min} to {max}")} numbers");
        var r = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw new ContentException(file, $"{at}[{i}]: expected a number");
            r[i++] = e.GetSingle();
        }
        return r;
    }

    /// <summary>
    /// Only an absent key gives the fallback; an explicit null is an error here, unlike in
    /// OptionalString.
    /// </summary>
    public static float Number(JsonElement obj, string key, float fallback, string file, string at)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, $"{at}.{key}: expected a number");
        return v.GetSingle();
    }
}
