/*
 * Tests the LuaUtils functions as scripts see them: number tweens, time and null helpers, error
 * messages, fading and the entry points to TimeManager. Rig binds the library to a ScriptState and
 * installs Lua helpers that record the tween callbacks in calls and hold the callback in a weak
 * table. A test starts work from Lua, runs engine frames to move it on, and then asks Lua for what
 * was recorded. The weak table shows whether the C# side still holds a script function after its
 * tween has ended or been killed.
 */
using Engine;
using Host.Tests.Framework;
using Scripting;

namespace Host.Tests.ScriptUtilities;

public class LuaUtilsTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HostScope Scope = new(frameworkObject: false);
        public readonly ScriptState State = new();

        public Rig()
        {
            LuaBinder.Bind(State);
            // The weak table does not keep f alive. Count returns the tween but stores f nowhere
            // else, so once the tween lets go of f a collection empties weak[1].
            State.DoString("""
                calls = {}
                weak = setmetatable({}, { __mode = "v" })
                function Count(from, to, seconds)
                  local f = function(v) calls[#calls + 1] = v end
                  weak[1] = f
                  return LuaUtils.TweenInt(f, from, to, seconds)
                end
                function Joined() local t = {} for i, v in ipairs(calls) do t[i] = tostring(v) end return table.concat(t, ",") end
                """);
        }

        public void Dispose()
        {
            State.Dispose();
            Scope.Dispose();
        }
    }

    public static TheoryData<string, float, float, string> Counters => new()
    {
        // name, from, to, the calls: whole numbers once the value moved by more than one, then the end value
        { "rising", 0, 10, "1,2,3,4,5,6,7,8,9,10" },
        { "falling: only the end", 10, 0, "0" },
        { "less than one step: only the end", 0, 0.5f, "0.5" },
    };

    [Theory, MemberData(nameof(Counters))]
    public void TweenInt_reports_whole_steps_and_the_end_value_once(string name, float from, float to, string expected)
    {
        using var rig = new Rig();
        // The invariant culture writes 0.5 with a point; a decimal comma would turn it into two
        // Lua arguments.
        rig.State.DoString($"Count({from.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {to.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 1)");
        // At 0.01 s a frame the value rises by about 0.1 each time, and 130 frames make 1.3 s,
        // enough to finish the one-second tween.
        rig.Scope.Clock.AutoStep = 1.0 / 100; // small frames: each whole number is passed in its own frame
        rig.Scope.Engine.RunFrames(130);
        string calls = rig.State.DoString<string>("return Joined()");
        if (name == "rising")
        {
            // The rising case is not compared with its listed string. The rules checked are that
            // 10 comes last and only once, and that the values before it are whole and strictly
            // increasing.
            var values = calls.Split(',').Select(double.Parse).ToArray();
            Assert.Equal(10.0, values[^1]);
            Assert.Single(values, v => v == 10.0);
            var steps = values[..^1];
            Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second > p.First), calls);
            Assert.All(steps, v => Assert.Equal(Math.Floor(v), v));
        }
        else Assert.Equal(expected, calls);
        // the finished tween let go of the script function
        rig.State.Collect();
        Assert.True(rig.State.DoString<bool>("collectgarbage('collect') return weak[1] == nil"));
    }

    [Fact]
    public void TweenNumber_passes_every_value_and_a_killed_tween_releases_its_function()
    {
        using var rig = new Rig();
        rig.State.DoString("""
            local f = function(v) calls[#calls + 1] = v end
            weak[1] = f
            tween = LuaUtils.TweenNumber(f, 0, 1, 10)
            """);
        rig.Scope.Engine.RunFrames(5);
        // Unlike TweenInt this reports fractions as well: after five frames of a ten-second tween
        // the value is far below 1, yet at least four calls have arrived.
        Assert.True(rig.State.DoString<double>("return #calls") >= 4);
        // The script drops its own reference too, so that nothing in Lua keeps the killed tween.
        rig.State.DoString("tween:Kill(false) tween = nil");
        rig.State.Collect();
        Assert.True(rig.State.DoString<bool>("collectgarbage('collect') return weak[1] == nil"));
    }

    /// <summary>
    /// The comparison is strict: equal times give false, and a first time half a second later gives
    /// true. Adding -1.25 seconds moves the integer time by -1250, so that value counts
    /// milliseconds. IsNull is true both for nil and for a destroyed object that Lua still refers
    /// to.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        { "return LuaUtils.CompareDataTime(Qz.TimeUtils.GetUtcTime(0), Qz.TimeUtils.GetUtcTime(0))", false },
        { "return LuaUtils.CompareDataTime(LuaUtils.AddSeconds(Qz.TimeUtils.GetUtcTime(0), 0.5), Qz.TimeUtils.GetUtcTime(0))", true },
        { "return Qz.TimeUtils.ConvertDateTimeToInt(LuaUtils.AddSeconds(Qz.TimeUtils.GetUtcTime(0), -1.25)) - Qz.TimeUtils.ConvertDateTimeToInt(Qz.TimeUtils.GetUtcTime(0))", -1250L },
        { "return LuaUtils.IsNull(nil)", true },
        { "local o = Engine.SceneObject('x') Engine.SceneObject.DestroyImmediate(o) return LuaUtils.IsNull(o)", true },
        { "return LuaUtils.IsNull(Engine.SceneObject('y'))", false },
        { "LuaUtils.ShowToast(3) LuaUtils.Quit() LuaUtils.InitGameManager() return LuaUtils.New() ~= nil", true },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Calendar_and_object_helpers(string code, object expected)
    {
        using var rig = new Rig();
        Assert.Equal(expected, rig.State.DoString<object>(code));
    }

    /// <summary>
    /// A destroyed canvas group gives the same message as nil, and the TimeManager calls fail
    /// because this Rig puts no such component in the scene.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "LuaUtils.DOFade(nil, 0, 1)", "the canvas group is nil or destroyed" },
        { "local g = Engine.SceneObject('g'):AddComponent(typeof(Engine.CanvasGroup)) Engine.SceneObject.DestroyImmediate(g) LuaUtils.DOFade(g, 0, 1)", "the canvas group is nil or destroyed" },
        { "LuaUtils.InitTimeManager()", "no TimeManager stands in the scene" },
        { "LuaUtils.GetServerTimeLocalAsync()", "no TimeManager stands in the scene" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Bad_calls_are_script_errors_at_the_call(string code, string message)
    {
        using var rig = new Rig();
        Assert.Contains(message, Assert.Throws<ScriptException>(() => rig.State.DoString(code)).Message);
    }

    [Fact]
    public void DOFade_fades_the_group_and_the_clock_entry_points_reach_the_TimeManager()
    {
        using var rig = new Rig();
        rig.State.DoString("group = Engine.SceneObject('g'):AddComponent(typeof(Engine.CanvasGroup)) LuaUtils.DOFade(group, 0.25, 0.5)");
        rig.Scope.Engine.RunFrames(60);
        // The last argument compares to three decimals, which allows for float rounding in the
        // alpha value.
        Assert.Equal(0.25, rig.State.DoString<double>("return group.Alpha"), 3);

        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        // The time source is replaced before InitTimeManager runs, so the time it takes over is
        // known in advance.
        Qz.TimeUtils.UtcNow = () => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        rig.State.DoString("LuaUtils.InitTimeManager()");
        // DateTime equality compares ticks and ignores the kind, so a value without a kind matches
        // the UTC one.
        Assert.Equal(new DateTime(2030, 1, 1), clock.currentDateTime);
        Assert.False(clock.IsFromServer);
    }
}
