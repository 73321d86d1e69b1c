/*
 * Pins the edge cases of the static Util helpers: number conversion and rounding, MD5 digests, the
 * suffix of an id, and the folders derived from the engine's paths. The conversion and digest
 * tests are pure input and output tables, while those that touch files or engine paths open a
 * HostScope first. None of them starts the framework, and the last test relies on that.
 */
using System.Globalization;
using LuaFramework;

namespace Host.Tests.Framework;

public class UtilTests
{
    /// <summary>
    /// Text without an underscore is returned whole, a trailing underscore leaves an empty string,
    /// and null is treated as empty.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("user_42", "42")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    [InlineData("_lead", "lead")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Uid_keeps_what_follows_the_last_underscore(string? uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// The ties show rounding to even: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Null counts as 0
    /// and true as 1.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.4999, 2 }, { 7, 7 }, { 7L, 7 }, { 1.5f, 2 },
        { "12", 12 }, { "-3", -3 }, { null, 0 }, { true, 1 },
    };

    [Theory, MemberData(nameof(Ints))]
    public void Int_rounds_ties_to_even_and_parses_texts(object? value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    /// <summary>
    /// Text is parsed as an integer and not rounded, so "2.5" fails although the number 2.5
    /// converts.
    /// </summary>
    [Theory]
    [InlineData("2.5")]
    [InlineData("x")]
    public void Int_of_a_non_integer_text_fails(string text) => Assert.Throws<FormatException>(() => Util.Int(text));

    /// <summary>
    /// Ties go to the even digit here too: 1.125 and "0.125" lie exactly halfway and become 1.12
    /// and 0.12.
    /// </summary>
    public static TheoryData<object, float> Floats => new()
    {
        { 1.234, 1.23f }, { 1.235, 1.24f }, { 1.125, 1.12f }, { 2, 2f }, { "0.125", 0.12f }, { "3.14159", 3.14f }, { -1.005, -1f },
    };

    [Theory, MemberData(nameof(Floats))]
    public void Float_rounds_to_two_decimals(object value, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes the decimal separator as a comma, so the text rows pass only if parsing
        // ignores the current culture. The finally block restores it even when the assertion
        // fails.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, Util.Float(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Null hashes like the empty string, and the Chinese row fixes which encoding is used for
    /// non-ASCII text.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    [InlineData(null, "d41d8cd98f00b204e9800998ecf8427e")]
    public void Md5_is_32_lower_case_digits(string? text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void Md5file_hashes_contents_and_names_the_failure()
    {
        using var scope = new HostScope();
        var file = Path.Combine(scope.Root, "f.bin");
        // WriteAllText adds no byte order mark, so the file holds just the three bytes of "abc"
        // and has the digest of that text.
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        var error = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(scope.Root, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", error.Message);
    }

    /// <summary>
    /// The data and content paths end in a slash, so file names can be appended directly, whereas
    /// MyLuaDir has none.
    /// </summary>
    [Fact]
    public void Paths_lie_under_the_engine_folders()
    {
        using var scope = new HostScope();
        Assert.Equal(scope.DataDir + "/luaframework/", Util.DataPath);
        Assert.Equal(scope.StreamingDir + "/", Util.AppContentPath());
        Assert.Equal(Util.DataPath, Util.GetRelativePath());
        Assert.Equal(scope.DataDir + "/Android/Lua", AppConst.MyLuaDir);
        Assert.True(Path.IsPathFullyQualified(Util.DataPath));
    }

    /// <summary>
    /// With no Lua manager running, the call and the lookup answer null, and the two clean-up
    /// functions only have to return without throwing.
    /// </summary>
    [Fact]
    public void Before_the_boot_script_calls_and_manager_lookups_answer_nothing()
    {
        using var scope = new HostScope();
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1, null));
        Util.CallLuaGC();
        Util.ClearMemory();
        Assert.Null(LuaHelper.GetLuaGameManager());
    }
}
