using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Qz;

public static partial class Utils
{
    // ---- bytes and numbers (little-endian throughout) ----

    /// <summary>Each UTF-16 code unit as two bytes, low byte first.</summary>
    public static byte[] StringToBytes(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>Two bytes per code unit, low byte first; an odd count is an argument error.</summary>
    public static string BytesToString(byte[] bytes)
    {
        if (bytes.Length % 2 != 0) throw new ArgumentException($"{bytes.Length} bytes are not a whole number of UTF-16 code units.", nameof(bytes));
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        return new string(chars);
    }

    public static byte[] ToBytes(List<float> values) => ToBytes(values.ToArray());

    /// <summary>Four bytes per float, in order.</summary>
    public static byte[] ToBytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(4 * i), ToLittle(values[i]));
        return bytes;
    }

    /// <summary>A float per four bytes; a count that is not a multiple of 4 is an argument error.</summary>
    public static float[] FromBytes(byte[] bytes)
    {
        if (bytes.Length % 4 != 0) throw new ArgumentException($"{bytes.Length} bytes are not a whole number of floats.", nameof(bytes));
        var values = new float[bytes.Length / 4];
        for (var i = 0; i < values.Length; i++)
            values[i] = BitConverter.Int32BitsToSingle(System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4 * i)));
        return values;
    }

    private static int ToLittle(float f)
    {
        var bits = BitConverter.SingleToInt32Bits(f);
        return BitConverter.IsLittleEndian ? bits : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(bits);
    }

    /// <summary>Bits 0-7 and 8-15 of the value; scripts pass two placeholders and get the two bytes back.</summary>
    public static void ShortToBytes(int value, ref byte low, ref byte high)
    {
        low = (byte)value;
        high = (byte)(value >> 8);
    }

    public static byte[] IntToBytes(int value) => [(byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24)];

    /// <summary>The 4 bytes at the offset; the offset moves past them (and stays when they run past the end).</summary>
    public static int BytesToInt(byte[] bytes, ref int offset)
    {
        if (offset < 0 || offset > bytes.Length - 4) throw new IndexOutOfRangeException($"4 bytes at offset {offset} run past the {bytes.Length} bytes.");
        var value = bytes[offset] | bytes[offset + 1] << 8 | bytes[offset + 2] << 16 | bytes[offset + 3] << 24;
        offset += 4;
        return value;
    }

    /// <summary>The 2 bytes at the offset, sign-extended; the offset moves past them.</summary>
    public static short BytesToShort(byte[] bytes, ref int offset)
    {
        if (offset < 0 || offset > bytes.Length - 2) throw new IndexOutOfRangeException($"2 bytes at offset {offset} run past the {bytes.Length} bytes.");
        var value = (short)(bytes[offset] | bytes[offset + 1] << 8);
        offset += 2;
        return value;
    }

    /// <summary>Always the empty text (scripts rely on it).</summary>
    public static string ToStringFast(float value) => string.Empty;

    public static string ToStringFast(double value) => string.Empty;

    // ---- text ----

    public static string PositionSuffix(int position) => position switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };

    /// <summary>The tag in green brackets with a trailing blank; the empty text for no tag.</summary>
    public static string GetTag(string? tag) => string.IsNullOrEmpty(tag) ? string.Empty : "<color=#00FF00FF>[" + tag + "]</color> ";

    public static string UsernameWithClanTag(string? userName, string? tag) => GetTag(tag) + userName;

    /// <summary>The values' texts joined by ", " (an absent value as "null").</summary>
    public static string GetStringList(object?[] values) =>
        string.Join(", ", values.Select(v => v == null ? "null" : Convert.ToString(v, CultureInfo.InvariantCulture)));

    /// <summary>Each byte in decimal.</summary>
    public static string[] GetStringArray(byte[] bytes) => bytes.Select(b => b.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"/" + each non-empty "/"-piece from the third on: the path of a URL.</summary>
    public static string GetUrlPath(string url)
    {
        var pieces = url.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var path = new StringBuilder();
        for (var i = 2; i < pieces.Length; i++) path.Append('/').Append(pieces[i]);
        return path.ToString();
    }

    /// <summary>Blanks become no-break spaces, so a text does not wrap there.</summary>
    public static string ReplaceSpace(string text) => text.Replace(' ', '\u00A0');

    /// <summary>Full-width forms to half-width: U+3000 to a blank, U+FF01-U+FF5E to U+0021-U+007E.</summary>
    public static string ToDBC(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '\u3000') chars[i] = ' ';
            else if (chars[i] is >= '\uFF01' and <= '\uFF5E') chars[i] = (char)(chars[i] - 0xFEE0);
        }
        return new string(chars);
    }

    /// <summary>"key_value" entries joined by ",", in the dictionary's order.</summary>
    public static string DicToString(Dictionary<int, string> dic) =>
        string.Join(",", dic.Select(p => p.Key.ToString(CultureInfo.InvariantCulture) + "_" + p.Value));

    /// <summary>
    /// The dictionary of a <see cref="DicToString"/> text: each piece splits at its first "_" into key and value, so
    /// every value written comes back. Pieces without "_" are skipped; a key that is no integer is a format error,
    /// a repeated key an argument error.
    /// </summary>
    public static Dictionary<int, string> StringToDic(string text)
    {
        var dic = new Dictionary<int, string>();
        foreach (var piece in text.Split(','))
        {
            var cut = piece.IndexOf('_');
            if (cut < 0) continue;
            dic.Add(int.Parse(piece.AsSpan(0, cut), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), piece[(cut + 1)..]);
        }
        return dic;
    }

    /// <summary>The 7-bit ASCII code of a one-character text (63 outside ASCII); -1 with an error line otherwise.</summary>
    public static int Asc(string character)
    {
        if (character.Length != 1)
        {
            Log.Error("Character is not valid.");
            return -1;
        }
        return Encoding.ASCII.GetBytes(character)[0];
    }

    /// <summary>The character of an ASCII code (128-255 give "?"); the empty text with an error line above 255.</summary>
    public static string Chr(int asciiCode)
    {
        if ((uint)asciiCode > 255)
        {
            Log.Error("ASCII Code is not valid.");
            return string.Empty;
        }
        return Encoding.ASCII.GetString([(byte)asciiCode]);
    }

    // The patterns are compiled with the program (generated), not at run time: every static field of Utils is set up at
    // its first use, which comes before the first frame, and compiling regular expressions then cost the start-up.
    [GeneratedRegex(@"\p{Cs}")] private static partial Regex Surrogates();
    [GeneratedRegex(@"\p{Co}")] private static partial Regex PrivateUse();
    [GeneratedRegex(@"\p{Cn}")] private static partial Regex Unassigned();
    [GeneratedRegex("[\u2702-\u27B0]")] private static partial Regex Dingbats();

    private static IEnumerable<Regex> EmojiPatterns() => [Surrogates(), PrivateUse(), Unassigned(), Dingbats()];

    /// <summary>The text without characters outside the Basic Multilingual Plane, private-use, unassigned and dingbats.</summary>
    public static string FilterEmoji(string text)
    {
        foreach (var pattern in EmojiPatterns()) text = pattern.Replace(text, string.Empty);
        return text;
    }

    public static bool IsFilterEmoji(string text) => EmojiPatterns().Any(p => p.IsMatch(text));

    [GeneratedRegex(@"([\d,.]+)")] private static partial Regex PriceRun();

    /// <summary>The first number of a price text ("," between thousands, "." before the fraction); 0 when there is none.</summary>
    public static float GetPriceFilterStr(string price)
    {
        var match = PriceRun().Match(price);
        if (!match.Success || match.Value.Length == 0) return 0f;
        return float.TryParse(match.Value, NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            ? value : 0f;
    }

    /// <summary>Interpolation on a circle of circumference 1 (the short way round).</summary>
    public static float LerpAround01(float from, float target, float delta)
    {
        target = Unwrap(from, target);
        return Wrap01(from + (target - from) * Math.Clamp(delta, 0f, 1f));
    }

    /// <summary>A step of at most <paramref name="delta"/> on a circle of circumference 1.</summary>
    public static float MoveTowardsAround01(float from, float target, float delta)
    {
        target = Unwrap(from, target);
        var v = MathF.Abs(target - from) <= delta ? target : from + MathF.Sign(target - from) * delta;
        return Wrap01(v);
    }

    private static float Unwrap(float from, float target) =>
        MathF.Abs(target - from) > 0.5f ? (target < from ? target + 1f : target - 1f) : target;

    private static float Wrap01(float v)
    {
        if (v > 1f) v -= 1f;
        if (v < 0f) v += 1f;
        return v;
    }

    // ---- random values ----

    private const string RandomAlphabet = "abcdefghijklmnopqrstuvwxyzo0123456789QWERTYUIOPASDFGHJKLZXCCVBMN";

    /// <summary>20 random characters; the length is not used and the alphabet's last letter is never drawn (scripts rely on both).</summary>
    public static string GetRandomString(int length)
    {
        var chars = new char[20];
        for (var i = 0; i < chars.Length; i++) chars[i] = RandomAlphabet[Random.Shared.Next(0, RandomAlphabet.Length - 1)];
        return new string(chars);
    }

    /// <summary>A weighted draw of 5 to 10 from 1 to 99: 5 (40 %), 6 and 7 (20 % each), 8 (10 %), 9 (5 %), 10 (4 %).</summary>
    public static int GetLotteryNum() => LotteryOf(Random.Shared.Next(1, 100));

    internal static int LotteryOf(int r) => r switch { <= 40 => 5, <= 60 => 6, <= 80 => 7, <= 90 => 8, <= 95 => 9, _ => 10 };

    /// <summary>A new random GUID: 32 lowercase hexadecimal digits in groups 8-4-4-4-12.</summary>
    public static string GetGuid() => Guid.NewGuid().ToString("D");
}
