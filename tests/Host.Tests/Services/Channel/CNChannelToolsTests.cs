/*
 * Checks the channel tools component against the desktop Java bridge: which Java method a question
 * calls, with which arguments, and what comes back. A test takes CNChannelTools.Instance, runs an
 * operation and compares the bridge's call record for the channel class. Tests that need other
 * settings dispose the current rig and build a new one before they touch Instance. The remaining
 * tests cover the life of the singleton and the text of the report line.
 */
using Engine;
using Host.Tests.Services;
using Platform.Java;
using Platform.Settings;

namespace Host.Tests.Services.Channel;

public sealed class CNChannelToolsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace the rig; Dispose then ends whichever rig is
    /// current.
    /// </summary>
    private ServicesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string[] Calls() => _rig.CallsOf(CNChannelTools.JavaClassName);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsHeteromorphismScreen_asks_the_channel_class_with_the_activity_and_answers_the_notch(bool notch)
    {
        Device.Override(new DeviceProfile { HasNotch = notch });
        Assert.Equal(notch, CNChannelTools.Instance!.IsHeteromorphismScreen());
        Assert.Equal(["ChannelToolsIsHeteromorphismScreen(activity)"], Calls());
    }

    /// <summary>
    /// Answer is an object so that bool and string results fit one case type; Assert.Equal compares
    /// the boxed values, not the references.
    /// </summary>
    public sealed record QueryCase(string Call, Func<CNChannelTools, object> Run, object Answer);

    /// <summary>
    /// The answers follow the settings made in the test below: "appId" is configured as "42", while
    /// "none" has no entry and gives an empty string. ShowThirdPartGameCenter returns nothing, so
    /// its lambda supplies "done" to have something to compare.
    /// </summary>
    public static TheoryData<QueryCase> Queries() => new()
    {
        new("ChannelToolsIsSupportRemoveAd(activity)", t => t.isSupportRemoveAd(), true),
        new("ChannelToolsIsShowThirdPartGameCenter(activity)", t => t.IsShowThirdPartGameCenter(), false),
        new("ChannelToolsIsSupportShared(activity)", t => t.IsSupportShared(), false),
        new("ChannelToolsIsAdAvaiable(activity)", t => t.IsAdAvaiable(), false),
        new("ChannelToolsIsSupportThirdSdkQuit(activity)", t => t.IsSupportThirdSdkQuit(), false),
        new("ChannelToolsGetChannelName(activity)", t => t.getChannelName(), "desktop"),
        new("ChannelToolsGetDataConfig(activity, \"appId\")", t => t.GetDataConfig("appId"), "42"),
        new("ChannelToolsGetDataConfig(activity, \"none\")", t => t.GetDataConfig("none"), ""),
        new("ChannelToolsShowThirdPartGameCenter(activity)", t => { t.ShowThirdPartGameCenter(); return "done"; }, "done"),
    };

    [Theory, MemberData(nameof(Queries))]
    public void Capability_questions_call_their_Java_method_with_the_activity_first(QueryCase c)
    {
        // The old rig must end before the new one starts, and both must happen before Instance is
        // read, so that the component works with these settings.
        _rig.Dispose();
        _rig = new ServicesRig(new ServiceSettings { Channel = new ChannelSettings { SupportRemoveAd = true, Data = { ["appId"] = "42" } } });
        Assert.Equal(c.Answer, c.Run(CNChannelTools.Instance!));
        Assert.Equal([c.Call], Calls());
    }

    [Fact]
    public void Fixed_answers_are_false_without_a_Java_call()
    {
        var t = CNChannelTools.Instance!;
        bool[] answers = [t.IsPhoneLoginChannel(), t.IsAntiAddictionChannel(), t.IsXiaoMiChannel(), t.IsTaptapChannel(), t.IsHuaWei(),
            t.IsHuaWeiOverSeas(), t.IsOppoChannel(), t.IsHardCodeChannel(), t.IsYYBChannel()];
        Assert.All(answers, Assert.False);
        // Looks at the whole bridge record and not just the channel class, so creating the
        // instance must not call Java either.
        Assert.Empty(_rig.Bridge.Calls);
    }

    [Fact]
    public void A_missing_channel_class_reaches_the_caller_as_a_bridge_error()
    {
        _rig.Dispose();
        _rig = new ServicesRig(new ServiceSettings { Java = new JavaSettings { MissingClasses = [CNChannelTools.JavaClassName] } });
        Assert.Throws<JavaBridgeException>(() => CNChannelTools.Instance!.IsHeteromorphismScreen());
    }

    [Fact]
    public void Instance_lives_on_its_own_kept_object_and_is_empty_after_destruction_even_with_a_new_component()
    {
        var t = CNChannelTools.Instance!;
        Assert.Same(t, CNChannelTools.Instance);
        Assert.Equal(CNChannelTools.ObjectName, t.SceneObject.Name);
        // Once the kept object is destroyed, Instance stays null. The new component added below
        // must not take its place, unlike a component placed before any instance exists.
        SceneObject.DestroyImmediate(t.SceneObject);
        Assert.Null(CNChannelTools.Instance);
        new SceneObject("again").AddComponent<CNChannelTools>();
        Assert.Null(CNChannelTools.Instance);
    }

    [Fact]
    public void A_component_placed_in_a_scene_becomes_the_instance_and_takes_the_objects_name()
    {
        var placed = new SceneObject("placed").AddComponent<CNChannelTools>();
        Assert.Same(placed, CNChannelTools.Instance);
        Assert.Equal(CNChannelTools.ObjectName, placed.SceneObject.Name);
    }

    [Fact]
    public void The_report_line_carries_the_stored_values_after_the_fixed_ones()
    {
        var t = CNChannelTools.Instance!;
        // The four numbers come back at the end of the line as scene1=7, cid=1, completion=2 and
        // retry_show=3.
        t.setInfoValue(7, 1, 2, 3);
        var heard = new List<string>();
        // A named local function lets the same handler be removed in the finally block, so it does
        // not keep listening to the static log event after this test.
        void OnLog(LogEntry e) => heard.Add(e.Message);
        Log.Received += OnLog;
        try { t.HandleReportTulvo("show"); } finally { Log.Received -= OnLog; }
        var line = Assert.Single(heard, m => m.StartsWith("SDKReportData   tableName:zelqa_ads     data:   show", StringComparison.Ordinal));
        Assert.EndsWith("&commercial=1&remove_ads=0&reserve2=0&scene1=7&cid=1&completion=2&retry_show=3", line);
        var now = CNChannelTools.GetTimeStamp(true);
        // The back-reference \1 demands that player_time repeats the exact number after uptime2,
        // so both must come from one reading of the clock.
        Assert.Matches(@"data:   showuptime2=(\d+)&player_time=\1&", line);
        // The comparison time is taken after the report, so the reported value may lie at most 5
        // below it and never above.
        Assert.InRange(long.Parse(System.Text.RegularExpressions.Regex.Match(line, @"uptime2=(\d+)").Groups[1].Value), now - 5, now);
    }
}
