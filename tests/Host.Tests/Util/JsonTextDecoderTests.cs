using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Qz;

namespace Host.Tests.Framework;

public class JsonTextDecoderTests
{
    /// <summary>One decode: the text, the expected value in <see cref="Show"/> form, and for failures where and why.</summary>
    public sealed record DecodeCase(string Name, string Json, string Expected, string? Reason = null, int Index = -1, int Line = 1, int Column = 0)
    {
        public override string ToString() => Name;
    }

    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    // Rows marked "changed" differ from the lenient original: those inputs used to give a partial or garbled value.
    public static TheoryData<DecodeCase> Cases => new()
    {
        new("hot-patch entry", """{"1.0.3":{"BundleVersion":12,"IsNewUpdate":true}}""", "{1.0.3:{BundleVersion:i12,IsNewUpdate:True}}"),
        new("mixed array", """[1.5,-2,"s"]""", """[f1.5,i-2,"s"]"""),
        new("literals", "[true,false,null]", "[True,False,null]"),
        new("empty text", "", "null", "unexpected end of text, expected a value", 0, 1, 1),
        new("white space only", " \t\r\n ", "null", "unexpected end of text, expected a value", 5, 2, 2),
        new("byte-order mark", "\uFEFF{}", "null", "expected a value, found '\uFEFF'", 0, 1, 1),
        new("capital TRUE", "TRUE", "null", "expected a value, found 'T'", 0, 1, 1),
        new("\\u escape", "\"\\u0041\"", "\"A\""),
        new("changed: surrogate pair", "\"\\uD83D\\uDE00\"", "\"\U0001F600\""),
        new("lone surrogate dropped", "\"x\\uD800y\"", "\"xy\""),
        new("escapes", "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\"\\/\b\f\n\r\t\""),
        new("unknown escape dropped", "\"a\\qb\"", "\"ab\""),
        new("trailing text ignored", """{"a":1} and then anything {""", "{a:i1}"),
        new("largest integer", "2147483647", "i2147483647"),
        new("repeated name keeps the later", """{"a":1,"a":2}""", "{a:i2}"),
        new("members without commas", """{"a":1 "b":2}""", "{a:i1,b:i2}"),
        new("leading, repeated and trailing commas", "[,1,,2,]", "[i1,i2]"),
        new("elements without commas", "[1 2 3]", "[i1,i2,i3]"),
        new("missing colon", """{"a" 1}""", "null", "expected ':' after member name", 5, 1, 6),
        new("missing colon on line 2", "{\n  \"a\" 1}", "null", "expected ':' after member name", 8, 2, 7),
        new("changed: failing nested object fails the whole", """{"a":{"b" 1},"c":2}""", "null", "expected ':' after member name", 10, 1, 11),
        new("changed: failing nested string fails the whole", """["ok","bad""", "null", "unterminated string", 6, 1, 7),
        new("unterminated string", """{"a":"unterminated""", "null", "unterminated string", 5, 1, 6),
        new("unterminated array", "[1", "null", "unterminated array, expected ']'", 0, 1, 1),
        new("unterminated object", """{"a":1""", "null", "unterminated object, expected '}'", 0, 1, 1),
        new("incomplete \\u escape", "\"\\u00\"", "null", "incomplete \\u escape", 1, 1, 2),
        new("changed: member name must be a string", "{1:2}", "null", "expected a member name, found '1'", 1, 1, 2),
        new("stray character in an array", "[1 x]", "null", "unexpected character 'x' in array", 3, 1, 4),
        new("stray character in an object", """{"a":1 x}""", "null", "unexpected character 'x' in object", 7, 1, 8),
        new("an array's end closes no object", """{"a":1]""", "null", "expected a member name, found ']'", 6, 1, 7),
        new("an object's end closes no array", "[1}", "null", "expected a value, found '}'", 2, 1, 3),
        new("64 nested arrays", Nested(64), Nested(64)),
        new("65 nested arrays", Nested(65), "null", "nesting deeper than 64", 64, 1, 65),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Decodes_the_lenient_forms_and_fails_the_rest_as_a_whole(DecodeCase c)
    {
        var value = JsonTextDecoder.Decode(c.Json, out var error);
        Assert.Equal(c.Expected, Show(value));
        if (c.Reason is null)
        {
            Assert.Null(error);
            return;
        }
        Assert.NotNull(error);
        Assert.Equal((c.Reason, c.Index, c.Line, c.Column), (error.Reason, error.Index, error.Line, error.Column));
    }

    [Fact]
    public void A_null_text_gives_null_and_no_error()
    {
        Assert.Null(JsonTextDecoder.Decode(null, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Lone_surrogates_and_bad_hex_are_logged_once_each()
    {
        var lines = new List<string>();
        Action<LogEntry> capture = e => { if (e.Kind == LogKind.Log) lock (lines) lines.Add(e.Message); };
        Log.Received += capture;
        try
        {
            Assert.Equal("ab", JsonTextDecoder.Decode("\"a\\uDE00\\uZZ12b\""));
        }
        finally
        {
            Log.Received -= capture;
        }
        lock (lines)
        {
            Assert.Contains("[json] Not supported Unicode character: DE00", lines);
            Assert.Contains("[json] Not supported Unicode character: ZZ12", lines);
        }
    }

    public static TheoryData<string, Type> BadNumbers => new()
    {
        { "1e5", typeof(FormatException) },
        { "12-3", typeof(FormatException) },
        { "1.2.3", typeof(FormatException) },
        { "-", typeof(FormatException) },
        { "9999999999", typeof(OverflowException) },
        { "2147483648", typeof(OverflowException) },
    };

    [Theory, MemberData(nameof(BadNumbers))]
    public void Malformed_numbers_raise_naming_the_text_and_position(string number, Type expected)
    {
        var e = Assert.Throws(expected, () => JsonTextDecoder.Decode("{\n \"n\": " + number + "}"));
        Assert.Contains("\"" + number + "\"", e.Message);
        Assert.Contains("line 2, column 7 (index 8)", e.Message);
    }

    [Fact]
    public void Floats_read_a_point_whatever_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, JsonTextDecoder.Decode("1.5"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Hundred_thousand_open_brackets_fail_without_exhausting_the_stack()
    {
        Assert.Null(JsonTextDecoder.Decode(new string('[', 100_000), out var error));
        Assert.Equal("nesting deeper than 64", error!.Reason);
        Assert.Null(JsonTextDecoder.Decode(new string('{', 1) + string.Concat(Enumerable.Repeat("\"a\":{", 100_000)), out error));
        Assert.Equal("nesting deeper than 64", error!.Reason);
    }

    private const string HotPatch = """
        {
          "1.0.3": {"BundleVersion": 12, "IsNewUpdate": true, "AppUrl": "https:\/\/example.invalid\/app", "DownloadSize": 10.5},
          "1.0.4": {"BundleVersion": 14, "IsNewUpdate": false, "AppUrl": "", "DownloadSize": 0, "Notes": ["a\u00e9", null, -3]}
        }
        """;

    [Fact]
    public void Random_mutations_of_a_hot_patch_file_raise_only_number_errors()
    {
        Assert.IsType<OrderedHashtable>(JsonTextDecoder.Decode(HotPatch));
        const string alphabet = "{}[]:,\"\\u0123456789.-+eE truefalsenull\n";
        var random = new Random(20240611);
        for (var round = 0; round < 10_000; round++)
        {
            var text = new StringBuilder(HotPatch);
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                var at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0: text[at] = alphabet[random.Next(alphabet.Length)]; break;
                    case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    default: if (text.Length > 1) text.Remove(at, 1); break;
                }
            }
            try
            {
                JsonTextDecoder.Decode(text.ToString(), out var error);
                if (error is not null) Assert.InRange(error.Index, 0, text.Length);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
            }
        }
    }

    /// <summary>A compact, order-independent text form of a decoded value.</summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        OrderedHashtable t => "{" + string.Join(",", t.Keys.Cast<string>().Order(StringComparer.Ordinal).Select(k => k + ":" + Show(t[k]))) + "}",
        ArrayList l => "[" + string.Join(",", l.Cast<object?>().Select(Show)) + "]",
        string s => "\"" + s + "\"",
        int i => "i" + i.ToString(CultureInfo.InvariantCulture),
        float f => "f" + f.ToString(CultureInfo.InvariantCulture),
        bool b => b.ToString(),
        _ => throw new InvalidOperationException("unexpected " + v.GetType()),
    };
}
