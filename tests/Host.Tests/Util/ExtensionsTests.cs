using System.Text.Json.Nodes;
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Framework;

public class ExtensionsTests
{
    [Theory]
    [InlineData("a+b%20c", "a b c")]
    [InlineData("100%", "100%")]
    [InlineData("%%41", "%A")]
    [InlineData("%u0041", "A")]
    [InlineData("%zz", "%zz")]
    [InlineData("%4", "%4")]
    [InlineData("a%41", "aA")]
    [InlineData("%E4%B8%AD", "中")]
    [InlineData("%u4E2D%uD800", "中\uFFFD")]
    [InlineData("%u004", "%u004")]
    [InlineData("\u00E9+", "\uFFFD ")] // a literal character from 128 to 255 is one byte, not UTF-8
    [InlineData("中+", "中 ")]
    [InlineData("plain/path", "plain/path")]
    [InlineData(null, null)]
    public void UrlDecode_decodes_what_it_can_and_keeps_the_rest(string? input, string? expected) =>
        Assert.Equal(expected, UrlCodec.UrlDecode(input));

    public static TheoryData<string, object> Conversions => new()
    {
        { """{"v":"12"}""", 12L },
        { """{"v":2.5}""", 2L },
        { """{"v":3.5}""", 4L },
        { """{"v":true}""", 1L },
        { """{"v":false}""", 0L },
        { """{"v":null}""", -1L },
        { """{}""", -1L },
        { """{"v":9007199254740993}""", 9007199254740993L },
        { """{"v":"x"}""", typeof(FormatException) },
        { """{"v":"2.5"}""", typeof(FormatException) },
        { """{"v":[1]}""", typeof(InvalidCastException) },
    };

    [Theory, MemberData(nameof(Conversions))]
    public void GetInt_and_GetLong_follow_the_general_conversion(string json, object expected)
    {
        var obj = JsonNode.Parse(json)!.AsObject();
        if (expected is Type error)
        {
            Assert.Throws(error, () => obj.GetLong("v", -1));
            return;
        }
        Assert.Equal((long)expected, obj.GetLong("v", -1));
        if ((long)expected is >= int.MinValue and <= int.MaxValue) Assert.Equal((int)(long)expected, obj.GetInt("v", -1));
        else Assert.Throws<OverflowException>(() => obj.GetInt("v", -1));
    }

    [Fact]
    public void GetString_and_GetJson_fall_back_and_log_as_written()
    {
        using var scope = new HostScope();
        var obj = JsonNode.Parse("""{"s":"text","e":"","n":5,"o":{"a":1},"x":[1,2]}""")!.AsObject();
        Assert.Equal(["text", "d", "5", "d", "d"], new[] { "s", "e", "n", "missing", "null" }.Select(k => obj.GetString(k, "d")));
        Assert.Equal("d", ((JsonObject?)null).GetString("s", "d"));

        var made = obj.GetJson("missing");
        Assert.Same(made, obj.GetJson("missing"));
        Assert.Same(obj["o"], obj.GetJson("o"));
        Assert.Empty(scope.Messages(LogKind.Error));

        var other = obj.GetJson("x");
        Assert.Empty(other);
        Assert.IsType<JsonArray>(obj["x"]);
        var lines = scope.Messages(LogKind.Error).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal("'x' is type of: JsonArray", lines[1]);
        Assert.Equal("[1,2]", lines[2]);

        scope.ClearLogs();
        Assert.Empty(((JsonObject?)null).GetJson("k"));
        Assert.Equal(["GetJson on null!!"], scope.Messages(LogKind.Error));
    }

    [Fact]
    public void Small_helpers_answer_their_edge_cases()
    {
        int[] three = [1, 2, 3];
        // Called by name: an array's own GetValue wins over the extension at a call site.
        Assert.Equal((0, 0, 0, 3), (CommonExtensions.GetValue(three, -1), CommonExtensions.GetValue(three, 3),
            CommonExtensions.GetValue(Array.Empty<int>(), 0), CommonExtensions.GetValue(three, 2)));
        Assert.Null(CommonExtensions.GetValue((string[]?)null, 0));
        Assert.False("abc".Contains(Array.Empty<string>()));
        Assert.True("abc".Contains(["x", "bc"]));
        Assert.Throws<ArgumentNullException>(() => "abc".Contains([null!]));
        Assert.True(2.Contains(three));
        Assert.Equal((true, true, false), (((string?)null).IsNullOrEmpty(), new List<int>().IsNullOrEmpty(), new Dictionary<int, int> { [1] = 1 }.IsNullOrEmpty()));
        Assert.Equal(2, Engine.LogKind.Error.ToInt());
        Assert.Equal(["a"], "a".ToStringArray());
        Assert.Empty(5.ToStringArray());
        Assert.Empty(((object?)null).ToStringArray());

        IDictionary<string, int> d = new SortedDictionary<string, int> { ["k"] = 1 };
        Assert.False(DictionaryExtensions.TryAdd(d, "k", 2));
        Assert.True(DictionaryExtensions.TryAdd(d, "j", 3));
        Assert.True(d.AddOrReplace("k", 4));
        Assert.Equal([("j", 3), ("k", 4)], d.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Script_tables_cross_as_text_arrays_and_lists_as_new_tables()
    {
        using var scope = new HostScope();
        scope.WriteScript("Logic/Main.lua", "function Main() end");
        scope.WriteScript("Logic/GameMain.lua", "function Start() end");
        Assert.Null(new List<int> { 1 }.ToScriptTable()); // no script host yet
        GameFacade.Instance.StartUp();
        var state = GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.LuaState!;
        using (var table = state.DoString<ScriptTable>("return { 1, 2.5, 's', true }"))
            Assert.Equal(["1", "2.5", "s", "true"], ((object)table).ToStringArray());
        using var empty = new List<int>().ToScriptTable();
        Assert.NotNull(empty);
        Assert.Equal(0, empty.Length);
        using var filled = new[] { "a", "b" }.ToScriptTable()!;
        Assert.Equal(["a", "b"], filled.ToArray<string>());
        Assert.Null(((List<int>?)null).ToScriptTable());
    }

    [Fact]
    public void Scripts_read_the_build_flags_and_ask_for_vibrations()
    {
        using var scope = new HostScope();
        using var state = new ScriptState();
        LuaBinder.Bind(state);
        Assert.Equal("true,false,false,false,false,false,false,false,false,false", state.DoString<string>("""
            local names = { "BUILD_ANDROID", "BUILD_IOS", "BUILD_EDITOR", "BUILD_STANDALONE", "CHINARelease", "BUILD_DEBUG",
                            "DISBLE_PLATFORM", "UNLOCKALLLEVEL", "BUILD_EDITOR_WIN", "BUILD_EDITOR_OSX" }
            local values = {}
            for i, n in ipairs(names) do values[i] = tostring(PlatformDefine[n]) end
            return table.concat(values, ",")
            """));
        Assert.False(state.DoString<bool>("return (pcall(function() PlatformDefine.BUILD_DEBUG = true end))"));
        Assert.False(state.DoString<bool>("return PlatformDefine.BUILD_DEBUG"));

        Assert.Equal(0, Device.VibrationCount);
        state.DoString("Qz.DeviceHelper.Vibrate() Qz.DeviceHelper.Vibrate()");
        Assert.Equal(2, Device.VibrationCount);
        Assert.Equal(2, scope.Messages(LogKind.Log).Count(m => m.StartsWith("Device.Vibrate", StringComparison.Ordinal)));
        Assert.Equal(IntPtr.Size == 8, state.DoString<bool>("return Qz.DeviceHelper.IsArm64()"));
    }
}
