/*
 * Checks byte conversions, text helpers, dictionary texts and random draws by comparing their
 * results as text. A TextCase holds a delegate; the table test runs it inside a host scope, Show
 * turns whatever comes back into one invariant string, and Catch turns an exception into its type
 * name, so that values and failures share one kind of table. Separate tests cover what a string
 * comparison cannot: logged errors, random output and the way scripts receive changed arguments.
 */
using System.Globalization;
using Engine;
using Qz;

namespace Host.Tests.Framework;

public class UtilsTextTests
{
    public sealed record TextCase(string Name, Func<object?> Run, string Expected)
    {
        /// <summary>
        /// The text a record generates would list its members, the delegate included; the name
        /// alone keeps the case readable in test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wrapped around the calls that are expected to throw; an exception elsewhere goes through and
    /// fails the test.
    /// </summary>
    private static object? Catch(Func<object?> f)
    {
        try { return f(); } catch (Exception e) { return e.GetType().Name; }
    }

    /// <summary>
    /// The order of the arms matters: float is also IFormattable and must come first to be cut to
    /// four decimals, which hides rounding noise such as 0.3 held as 0.30000001. A bool is not
    /// IFormattable, so it ends in the last arm as "True". The invariant culture keeps the decimal
    /// point the same on any machine.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        byte[] b => Convert.ToHexString(b),
        float[] f => string.Join(";", f.Select(x => x.ToString(CultureInfo.InvariantCulture))),
        string[] s => string.Join(";", s),
        Dictionary<int, string> d => string.Join(";", d.Select(p => p.Key + "=" + p.Value)),
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString()!,
    };


    /// <summary>
    /// The low byte comes first throughout: 中 is U+4E2D and gives 2D 4E, and 0x1234 splits into 52
    /// (0x34) and 18 (0x12). The offset moves on by the bytes read, to 4 after an int and 2 after a
    /// short, but stays at 1 when a read from there runs past a four-byte array.
    /// </summary>
    public static TheoryData<TextCase> Bytes => new()
    {
        new("StringToBytes low byte first", () => Utils.StringToBytes("A中"), "41002D4E"),
        new("BytesToString", () => Utils.BytesToString([0x41, 0, 0x2D, 0x4E]), "A中"),
        new("BytesToString of an odd count", () => Catch(() => Utils.BytesToString([1, 2, 3])), "ArgumentException"),
        new("ToBytes of floats", () => Utils.ToBytes(new[] { 1f, -2.5f }), "0000803F000020C0"),
        new("ToBytes of a list", () => Utils.ToBytes(new List<float> { 1f }), "0000803F"),
        new("FromBytes", () => Utils.FromBytes(Convert.FromHexString("0000803F000020C0")), "1;-2.5"),
        new("FromBytes of 5 bytes", () => Catch(() => Utils.FromBytes(new byte[5])), "ArgumentException"),
        new("IntToBytes of -2", () => Utils.IntToBytes(-2), "FEFFFFFF"),
        new("BytesToInt advances the offset", () => { var o = 0; var v = Utils.BytesToInt([0xFE, 0xFF, 0xFF, 0xFF], ref o); return v + "@" + o; }, "-2@4"),
        new("BytesToInt past the end keeps the offset", () => { var o = 1; var e = Catch(() => Utils.BytesToInt(new byte[4], ref o)); return e + "@" + o; }, "IndexOutOfRangeException@1"),
        new("BytesToShort of FF 7F", () => { var o = 0; return Utils.BytesToShort([0xFF, 0x7F], ref o) + "@" + o; }, "32767@2"),
        new("BytesToShort of 00 80", () => { var o = 0; return Utils.BytesToShort([0x00, 0x80], ref o); }, "-32768"),
        new("ShortToBytes", () => { byte lo = 9, hi = 9; Utils.ShortToBytes(0x1234, ref lo, ref hi); return lo + "," + hi; }, "52,18"),
        new("ToStringFast is kept empty", () => Utils.ToStringFast(1.5f) + Utils.ToStringFast(2.5) + "|", "|"),
        new("GetStringArray", () => Utils.GetStringArray([0, 7, 255]), "0;7;255"),
    };

    /// <summary>
    /// 11 takes "th" although it ends in 1. The Around01 functions treat 0 and 1 as the same point
    /// and go the short way: from 0.95 to 0.05 is 0.10 forward through 1, so a step of 0.02 gives
    /// 0.97 and a step of 0.5 stops at the target. GetPriceFilterStr drops currency signs and the
    /// thousands comma, and answers "0" when no single number is left.
    /// </summary>
    public static TheoryData<TextCase> Texts => new()
    {
        new("PositionSuffix 1 2 3 11 22 0", () => string.Join(",", new[] { 1, 2, 3, 11, 22, 0 }.Select(Utils.PositionSuffix)), "st,nd,rd,th,th,th"),
        new("GetTag", () => Utils.GetTag("QZ"), "<color=#00FF00FF>[QZ]</color> "),
        new("GetTag of nothing", () => Utils.GetTag(null) + Utils.GetTag("") + "|", "|"),
        new("UsernameWithClanTag", () => Utils.UsernameWithClanTag("ann", "QZ"), "<color=#00FF00FF>[QZ]</color> ann"),
        new("GetStringList", () => Utils.GetStringList([1.5, null, "a"]), "1.5, null, a"),
        new("GetStringList empty", () => Utils.GetStringList([]) + "|", "|"),
        new("GetUrlPath", () => Utils.GetUrlPath("https://host.example/a/b/c.txt"), "/a/b/c.txt"),
        new("GetUrlPath without a path", () => Utils.GetUrlPath("https://host.example") + "|", "|"),
        new("ReplaceSpace", () => Utils.ReplaceSpace("a b") == "a\u00A0b", "True"),
        new("ToDBC", () => Utils.ToDBC("\uFF21\uFF22\uFF11\u3000\uFF5F\uFF01\uFF5E"), "AB1 \uFF5F!~"),
        new("Asc", () => Utils.Asc("A") + "," + Utils.Asc("é") + "," + Utils.Asc("ab"), "65,63,-1"),
        new("Chr", () => Utils.Chr(65) + Utils.Chr(200) + Utils.Chr(256) + "|" + Utils.Chr(-1) + "|", "A?||"),
        new("FilterEmoji keeps letters of any script", () => Utils.FilterEmoji("aé中ж\U0001F600\uE000\u2705b"), "aé中жb"),
        new("IsFilterEmoji", () => Utils.IsFilterEmoji("aé中") + "," + Utils.IsFilterEmoji("x\U0001F600") + "," + Utils.IsFilterEmoji("\u2702"), "False,True,True"),
        new("GetPriceFilterStr", () => Utils.GetPriceFilterStr("US$1,299.99"), "1299.99"),
        new("GetPriceFilterStr without digits", () => Utils.GetPriceFilterStr("free"), "0"),
        new("GetPriceFilterStr with two points", () => Utils.GetPriceFilterStr("1.2.3 €"), "0"),
        new("LerpAround01 wraps forward", () => Utils.LerpAround01(0.9f, 0.1f, 1f), "0.1"),
        new("LerpAround01 wraps backward", () => Utils.LerpAround01(0.1f, 0.9f, 1f), "0.9"),
        new("LerpAround01 half way", () => Utils.LerpAround01(0.2f, 0.4f, 0.5f), "0.3"),
        new("MoveTowardsAround01 steps the short way", () => Utils.MoveTowardsAround01(0.95f, 0.05f, 0.02f), "0.97"),
        new("MoveTowardsAround01 arrives", () => Utils.MoveTowardsAround01(0.95f, 0.05f, 0.5f), "0.05"),
    };

    /// <summary>
    /// Pieces are parted by commas, and a piece is split at its first underscore, so "4_x_y_z" is
    /// key 4 with the value x_y_z. "5_" keeps an empty value, while a piece without an underscore
    /// is skipped. A key that is no number, or that occurs twice, throws.
    /// </summary>
    public static TheoryData<TextCase> Dictionaries => new()
    {
        new("DicToString", () => Utils.DicToString(new() { [1] = "a_b", [2] = "c_d" }), "1_a_b,2_c_d"),
        new("DicToString empty", () => Utils.DicToString(new()) + "|", "|"),
        new("StringToDic: one _ in a value", () => Utils.StringToDic("1_a_b,2_c_d"), "1=a_b;2=c_d"),
        new("changed: StringToDic: no _ in a value", () => Utils.StringToDic("3_x"), "3=x"),
        new("changed: StringToDic: two _ in a value", () => Utils.StringToDic("4_x_y_z"), "4=x_y_z"),
        new("StringToDic skips empty pieces and pieces without _", () => Utils.StringToDic(",5_,x,"), "5="),
        new("StringToDic of a bad key", () => Catch(() => Utils.StringToDic("k_v")), "FormatException"),
        new("StringToDic of a repeated key", () => Catch(() => Utils.StringToDic("1_a,1_b")), "ArgumentException"),
        new("round trip of values with zero, one and two _", () =>
            Utils.StringToDic(Utils.DicToString(new() { [1] = "a", [2] = "b_c", [3] = "d_e_f", [4] = "" })), "1=a;2=b_c;3=d_e_f;4="),
    };

    [Theory, MemberData(nameof(Bytes)), MemberData(nameof(Texts)), MemberData(nameof(Dictionaries))]
    public void Text_and_number_functions_answer_as_written(TextCase c)
    {
        // Needed before the case runs, as some of these functions, Asc and Chr among them, write
        // to the log on bad input.
        using var scope = new HostScope();
        Assert.Equal(c.Expected, Show(c.Run()));
    }

    [Fact]
    public void Asc_and_Chr_log_their_bad_input()
    {
        using var scope = new HostScope();
        Utils.Asc("");
        Utils.Chr(300);
        // Compares the whole list of errors, so one extra or missing message, or another order,
        // fails.
        Assert.Equal(["Character is not valid.", "ASCII Code is not valid."], scope.Messages(LogKind.Error));
    }

    [Fact]
    public void Random_values_keep_their_alphabet_and_weights()
    {
        var seen = new HashSet<char>();
        // 2,000 strings of 20 characters give 40,000 draws, enough to make a missing letter mean
        // that it cannot be drawn. The argument 5 yields 20 characters, four for each unit.
        for (var i = 0; i < 2000; i++)
        {
            var s = Utils.GetRandomString(5);
            Assert.Equal(20, s.Length);
            seen.UnionWith(s);
        }
        Assert.DoesNotContain('N', seen); // the last letter is never drawn
        Assert.Contains('M', seen);
        // The inputs are the two ends of each band: 1 to 40 gives 5, 41 to 60 gives 6, 61 to 80
        // gives 7, 81 to 90 gives 8, 91 to 95 gives 9 and 96 to 99 gives 10. Moving a limit by one
        // changes an answer here.
        Assert.Equal([5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10],
            new[] { 1, 40, 41, 60, 61, 80, 81, 90, 91, 95, 96, 99 }.Select(Utils.LotteryOf));
        // The draw is random, so just its range can be checked; the weights are covered by
        // LotteryOf above.
        Assert.All(Enumerable.Range(0, 500).Select(_ => Utils.GetLotteryNum()), n => Assert.InRange(n, 5, 10));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Utils.GetGuid());
    }

    [Fact]
    public void Scripts_get_output_arguments_as_extra_results()
    {
        using var scope = new HostScope();
        using var state = new Scripting.ScriptState();
        LuaBinder.Bind(state);
        // A ref argument comes back after the return value: v is the number -2, and o is the
        // offset moved from 0 to 4.
        Assert.Equal("-2,4", state.DoString<string>("local v, o = Qz.Utils.BytesToInt(Qz.Utils.IntToBytes(-2), 0) return v .. ',' .. o"));
        // ShortToBytes shows its outcome through its two ref arguments, which become the results.
        // The script still has to pass a starting value for both, here 0.
        Assert.Equal("52,18", state.DoString<string>("local lo, hi = Qz.Utils.ShortToBytes(0x1234, 0, 0) return lo .. ',' .. hi"));
        Assert.Equal("st", state.DoString<string>("return Qz.Utils.PositionSuffix(1)"));
    }
}
