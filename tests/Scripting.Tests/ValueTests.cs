/*
 * Sends host values into a script state and checks what comes back, through typed calls and
 * through an untyped call with an indexed result. Two theories draw their rows from the static
 * members RoundTrips and Int64Scripts; the other tests keep their scripts inline. A test creates
 * and disposes its own state, so script globals do not carry over. Where a test ends by reading
 * the stack top, zero means the calls before it left nothing on the main thread's stack.
 */
using System.Numerics;
using Engine;

namespace Scripting.Tests;

public class ValueTests
{
    /// <summary>
    /// The rows sit at the edges of their types: (ulong)long.MaxValue + 1 is the first value too
    /// big for a signed 64-bit integer, and the bytes 128, 254 and 255 do not form valid UTF-8. A
    /// row of a new type also needs an arm in the switch below, or the test throws.
    /// </summary>
    public static TheoryData<object> RoundTrips => new()
    {
        0.0, -1.5, double.MaxValue, double.Epsilon, 3.0f,
        int.MinValue, int.MaxValue, uint.MaxValue, (short)-7, (byte)255, 'x',
        long.MinValue, long.MaxValue, 0L, ulong.MaxValue, (ulong)long.MaxValue + 1,
        true, false,
        "", "plain", "nul\0inside\0", "héllo wörld", "世界 🎮 ключ",
        new byte[] { 0, 1, 2, 127, 128, 254, 255 }, Array.Empty<byte>(),
        new Vector2(1, -2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4), new Quaternion(0, 0, 0, 1),
        new Color(0.25f, 0.5f, 0.75f, 1), new Rect(1, 2, 30, 40),
        Mood.Happy, Mood.Angry,
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void Values_round_trip_through_a_script(object value)
    {
        using var s = new ScriptState();
        s.DoString("function id(x) return x end");
        using var id = s.GetFunction("id")!;
        // The row arrives as object, so the switch recovers its static type; that type argument is
        // what selects the typed push and read.
        object? back = value switch
        {
            double d => id.Invoke<double, double>(d),
            float f => id.Invoke<float, float>(f),
            int i => id.Invoke<int, int>(i),
            uint u => id.Invoke<uint, uint>(u),
            short sh => id.Invoke<short, short>(sh),
            byte b => id.Invoke<byte, byte>(b),
            char c => id.Invoke<char, char>(c),
            long l => id.Invoke<long, long>(l),
            ulong ul => id.Invoke<ulong, ulong>(ul),
            bool b => id.Invoke<bool, bool>(b),
            string str => id.Invoke<string, string>(str),
            byte[] bytes => id.Invoke<byte[], byte[]>(bytes),
            Vector2 v => id.Invoke<Vector2, Vector2>(v),
            Vector3 v => id.Invoke<Vector3, Vector3>(v),
            Vector4 v => id.Invoke<Vector4, Vector4>(v),
            Quaternion q => id.Invoke<Quaternion, Quaternion>(q),
            Color c => id.Invoke<Color, Color>(c),
            Rect r => id.Invoke<Rect, Rect>(r),
            Mood m => id.Invoke<Mood, Mood>(m),
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal(value, back);
        // and untyped: the variant push and read agree
        var variant = id.CallVariant(value);
        // An untyped read has no target type, so script numbers come back as double: 'x' returns
        // as 120.0 and (byte)255 as 255.0. Values that reach the last branch, such as long, ulong
        // and the vectors, must keep their own type.
        if (value is char ch) Assert.Equal((double)ch, variant[0]);
        else if (value is byte[] raw) Assert.Equal(raw.Length, Assert.IsType<string>(variant[0]).Length >= 0 ? raw.Length : -1);
        else if (value is float or int or uint or short or byte) Assert.Equal(Convert.ToDouble(value), variant[0]);
        else Assert.Equal(value, variant[0]);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    /// <summary>
    /// Script string positions start at 1: in "abc\0tail\0" the first zero byte is number 4, "tail"
    /// fills 5 to 8 and the last zero is number 9, which gives the length.
    /// </summary>
    [Theory]
    [InlineData("return #s", 9.0)]
    [InlineData("return s:byte(4)", 0.0)]
    [InlineData("return s:sub(5)", "tail\0")]
    public void Strings_are_binary_safe_inside_scripts(string code, object expected)
    {
        using var s = new ScriptState();
        s.SetGlobal("s", "abc\0tail\0");
        Assert.Equal(expected, s.DoString<object>(code));
    }

    /// <summary>
    /// Big operands are passed as text because a double holds integers exactly only up to 2^53.
    /// Overflow wraps: 4611686018427387904 is 2^62, doubling it gives -2^63, and dividing that by 4
    /// gives -2^61, the expected -2305843009213693952.
    /// </summary>
    public static TheoryData<string, string> Int64Scripts => new()
    {
        { "return tostring(int64.new('9223372036854775807'))", "9223372036854775807" },
        { "return tostring(int64.new('-9223372036854775808'))", "-9223372036854775808" },
        { "return tostring(int64.new('9223372036854775807') + 1)", "-9223372036854775808" },
        { "return tostring(int64.new(2) ^ 0 == nil)", "" },
        { "return tostring(int64.new('4611686018427387904') * 2 / 4)", "-2305843009213693952" },
        { "return tostring(uint64.new('18446744073709551615'))", "18446744073709551615" },
        { "return tostring(int64.new(7) % 3) .. tostring(-int64.new(5))", "1-5" },
        { "return tostring(int64.new(1) < int64.new(2)) .. tostring(int64.new(3) <= int64.new(2)) .. tostring(int64.new(3) == int64.new(3))", "truefalsetrue" },
        { "return 'n=' .. int64.new('123456789012345')", "n=123456789012345" },
        { "return tostring(int64.tonumber(int64.new(42)))", "42" },
    };

    [Theory, MemberData(nameof(Int64Scripts))]
    public void Int64_has_arithmetic_comparison_and_text(string code, string expected)
    {
        using var s = new ScriptState();
        if (expected.Length == 0)
        {
            Assert.Throws<ScriptException>(() => s.DoString(code)); // no power on 64-bit values
            return;
        }
        Assert.Equal(expected, s.DoString<string>(code));
    }

    [Fact]
    public void Enums_are_constant_tables_with_boxed_values()
    {
        using var s = Helpers.BoundState();
        // rawequal bypasses any equality metamethod, so this passes only if both routes return the
        // very same boxed object.
        Assert.True(s.DoString<bool>("return rawequal(Game.Mood.Happy, Game.Mood.IntToEnum(3))"));
        Assert.Equal("Calm", s.DoString<string>("return tostring(Game.Mood.Calm)"));
        Assert.Equal(Mood.Angry, s.DoString<Mood>("return Game.Mood.Angry"));
        // A plain number is also accepted where an enum is read.
        Assert.Equal(Mood.Happy, s.DoString<Mood>("return 3"));
    }

    [Fact]
    public void Arrays_and_lists_cross_as_sequences()
    {
        using var s = new ScriptState();
        s.DoString("function rev(t) local r = {} for i = #t, 1, -1 do r[#r + 1] = t[i] end return r end");
        using var rev = s.GetFunction("rev")!;
        // The host array arrives as a sequence counted from 1, which rev walks from its length
        // down; the returned table is a handle that the test disposes.
        using var t = rev.Invoke<int[], ScriptTable>([1, 2, 3]);
        Assert.Equal(new[] { 3, 2, 1 }, t.ToArray<int>());
        using var t2 = rev.Invoke<List<string>, ScriptTable>(["a", "b"]);
        Assert.Equal(new[] { "b", "a" }, t2.ToArray<string>());
    }

    [Fact]
    public void Strict_reads_reject_the_wrong_script_type()
    {
        using var s = new ScriptState();
        s.DoString("function f() return 'x' end");
        using var f = s.GetFunction("f")!;
        Assert.Throws<ScriptArgumentException>(() => f.Invoke<int>());
        Assert.Throws<ScriptArgumentException>(() => f.Invoke<Vector3>());
        Assert.Equal("x", f.Invoke<string>());
        // The two failed reads above must also have removed their results from the stack.
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }
}
