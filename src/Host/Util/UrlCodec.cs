using System.Text;

/// <summary>Percent-decoding with UTF-8, lenient about malformed escapes (they stay as written).</summary>
public static class UrlCodec
{
    /// <summary>
    /// Decodes "%XX", "%uXXXX" and "+" (a blank). A "%" that starts no complete escape stays a "%"; the bytes are read
    /// as UTF-8, so two escapes of one UTF-8 sequence give one character and invalid sequences give U+FFFD.
    /// </summary>
    public static string? UrlDecode(string? s)
    {
        if (s == null) return null;
        if (s.IndexOf('%') < 0 && s.IndexOf('+') < 0) return s;
        var n = s.Length;
        var bytes = new List<byte>(n);
        for (var i = 0; i < n; i++)
        {
            var c = s[i];
            if (c == '%' && i + 2 < n && s[i + 1] != '%')
            {
                if (s[i + 1] == 'u' && i + 5 < n)
                {
                    var v = Hex(s, i + 2, 4);
                    if (v >= 0)
                    {
                        Append(bytes, (char)v);
                        i += 5;
                    }
                    else bytes.Add((byte)'%');
                }
                else
                {
                    var v = Hex(s, i + 1, 2);
                    if (v >= 0)
                    {
                        Append(bytes, (char)v);
                        i += 2;
                    }
                    else bytes.Add((byte)'%');
                }
            }
            else if (c == '+') bytes.Add((byte)' ');
            else Append(bytes, c);
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    // The value of count hex digits at the index, or -1.
    private static int Hex(string s, int at, int count)
    {
        var v = 0;
        for (var k = 0; k < count; k++)
        {
            var d = HexDigit(s[at + k]);
            if (d < 0) return -1;
            v = v * 16 + d;
        }
        return v;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // A value up to 255 is one byte; above, the UTF-8 bytes of that one UTF-16 unit (a lone surrogate as U+FFFD).
    private static void Append(List<byte> bytes, char c)
    {
        if (c <= 255)
        {
            bytes.Add((byte)c);
            return;
        }
        Span<byte> utf8 = stackalloc byte[3];
        var unit = char.IsSurrogate(c) ? '\uFFFD' : c;
        var written = Encoding.UTF8.GetBytes([unit], utf8);
        for (var k = 0; k < written; k++) bytes.Add(utf8[k]);
    }
}
