/*
 * Exercises ZelqaUtils from start-up to notifications, cloud values and reports, with desktop
 * classes answering in place of the Java ones. Tests compare three traces: the bridge's call
 * record, the log, and the event record read through Recorded. Data events reach the event record
 * only after GetDoReportEnabled has been called, so the point at which a test calls it decides
 * what is recorded. Answers from the Java side arrive when a frame runs.
 */
using System.Text.Json.Nodes;
using Engine;
using Platform.Sdk;
using Platform.Settings;

namespace Host.Tests.Services.SdkUtils;

/// <summary>The SDK utilities over the desktop promotion, cloud, report and data classes.</summary>
public sealed class ZelqaUtilsTests : IDisposable
{
    /// <summary>
    /// Replaced by tests that need other settings, so it cannot be readonly.
    /// </summary>
    private ScriptServicesRig _rig = new();

    /// <summary>
    /// ZelqaUtils keeps static state, so it is reset before each test as well as after, whatever
    /// ran earlier in the process.
    /// </summary>
    public ZelqaUtilsTests() => ZelqaUtils.ResetForTests();

    private string[] DataEvents() => _rig.Recorded("GameDataUtil");

    public void Dispose()
    {
        _rig.Dispose();
        ZelqaUtils.ResetForTests();
    }

    /// <summary>
    /// Leaves out class lookups and cuts the package from the class name, so a call reads like
    /// AppsFlyerLib.getInstance(). A name without a dot stays whole, because LastIndexOf gives -1
    /// and the cut then starts at 0.
    /// </summary>
    private string[] Calls() => _rig.Bridge.Calls.Where(c => c.ClassName != "java.lang.Class").Select(c => c.ClassName[(c.ClassName.LastIndexOf('.') + 1)..] + "." + c).ToArray();

    private ZelqaUtils Start()
    {
        ZelqaUtils.Initialize();
        return ZelqaUtils.Instance!;
    }

    [Fact]
    public void Start_up_makes_its_Java_calls_in_order_and_data_events_only_log_while_the_data_class_was_never_looked_up()
    {
        Start();
        // The call record holds instance calls too (the attribution id is read from the SDK's object).
        Assert.Equal(["AppsFlyerLib.getInstance()", "ZelqaPromotionUtils.initPromotionSdk(activity)", "AppsFlyerLib.getAppsFlyerUID(activity)",
            "ZelqaPromotionUtils.setGameInit(true)"], Calls());
        Assert.Equal(["ZelqaUtils.Init()  start", "ZelqaUtils.Init()  finish"],
            _rig.Messages(LogKind.Log).Where(m => m.StartsWith("ZelqaUtils.Init()", StringComparison.Ordinal)));
        Assert.Contains("data______ onResume", _rig.Messages(LogKind.Log));
        // Nothing has read the report switch here, so the public values are empty and the onResume
        // above got no further than the log.
        Assert.Equal("", ZelqaUtils.GetPublicValues());
        Assert.Empty(DataEvents());
    }

    [Fact]
    public void Once_the_report_switch_was_read_start_up_hands_the_attribution_id_to_the_data_reports_and_logs_it_by_length_only()
    {
        // Must come before Start; this read is what lets the start-up events through to the data
        // class.
        Assert.True(ZelqaUtils.GetDoReportEnabled());
        Start();
        var id = Platform.PlatformServices.Attribution.GetAppsFlyerId();
        Assert.Contains("GameDataUtil.setAppsflyerDeviceId(\"" + id + "\")", Calls());
        Assert.Equal(["setAppsflyerDeviceId", "onResume"], DataEvents());
        Assert.Contains($"getAppsFlyerUID:({id.Length} characters)", _rig.Messages(LogKind.Log));
        // The identifier may be passed to the data class but must not appear in readable form, so
        // both the log and the event file are searched for it.
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains(id, StringComparison.Ordinal));
        Assert.DoesNotContain(id, File.ReadAllText(_rig.EventFile.Path));
    }

    [Fact]
    public void The_promotion_start_answers_the_notification_permission_and_the_tracking_status()
    {
        // The settings are fixed when a rig is built, so the swap has to happen before Start.
        _rig.Dispose();
        _rig = new ScriptServicesRig(new ServiceSettings { Tracking = new TrackingSettings { Status = 2 }, Notifications = new NotificationSettings { Allowed = false } });
        var heard = new List<string>();
        var z = Start();
        // Subscribing after start-up is early enough, because the permission answer is delivered
        // with the next frame.
        z.onUserAgreeReceiveNotificationEvent += heard.Add;
        _rig.Frame();
        Assert.Equal(["false"], heard);
        Assert.Contains("TrackingAuthorizationComplete: 2", _rig.Messages(LogKind.Log));
    }

    /// <summary>
    /// Known names become codes by exact match. "Klingon" is unknown and "english" differs in case,
    /// so both are passed on unchanged.
    /// </summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "ChineseSimplified", "zh_cn" }, { "Hebrew", "he" }, { "English", "en" }, { "Klingon", "Klingon" }, { "english", "english" },
    };

    [Theory, MemberData(nameof(Languages))]
    public void Cloud_configuration_is_pulled_by_language_code_and_answered(string name, string code)
    {
        var z = Start();
        // Drops the start-up calls, leaving only the pull to compare.
        _rig.Bridge.ClearCalls();
        z.PullCloudConfigData(name);
        _rig.Frame();
        Assert.Equal([$"ZelqaPromotionUtils.pullCloudConfigData(\"{code}\")"], Calls());
        Assert.Contains("refreshCloudConfig : " + code, _rig.Messages(LogKind.Log));
    }

    /// <summary>
    /// The text is read as the status number, so "3" raises Authorized. Text that is no number
    /// raises NotDetermined, and null raises nothing.
    /// </summary>
    [Theory]
    [InlineData("3", new[] { TrackingAuthorizationStatus.Authorized })]
    [InlineData("x", new[] { TrackingAuthorizationStatus.NotDetermined })]
    [InlineData(null, new TrackingAuthorizationStatus[0])]
    public void A_tracking_message_raises_its_status_number_and_no_text_only_logs(string? text, TrackingAuthorizationStatus[] raised)
    {
        var z = Start();
        var got = new List<TrackingAuthorizationStatus>();
        ZelqaUtils.OnTrackingAuthorizationCompleted += got.Add;
        z.TrackingAuthorizationComplete(text!);
        Assert.Equal(raised, got);
    }

    [Fact]
    public void Pause_and_resume_are_data_events_and_reach_the_event_record_once_the_report_switch_was_read()
    {
        var z = Start();
        // Read after Start on purpose: the start-up onResume has already gone to the log only, so
        // the record holds just the two events made below.
        Assert.True(ZelqaUtils.GetDoReportEnabled());
        _rig.Engine.SetPaused(true);
        _rig.Engine.SetPaused(false);
        Assert.Equal(["onPause", "onResume"], DataEvents());
        Assert.Contains("data______ OnApplicationPause True", _rig.Messages(LogKind.Log));
        ZelqaUtils.SetDoReportEnabled(false);
        _rig.Engine.SetPaused(true);
        // The third pause came with the switch off, so the count stays at two.
        Assert.Equal(2, DataEvents().Length);
        _ = z;
    }

    [Fact]
    public void A_notification_passes_false_and_skips_its_third_text_and_when_due_is_announced_and_toasted()
    {
        var z = Start();
        var heard = new List<string>();
        z.onReceiveLocalNotificationEvent += heard.Add;
        _rig.Bridge.ClearCalls();
        // A delay of 0 is due at once, while 86400 seconds is a day away and stays pending. The
        // fourth argument never reaches the Java call, which gets a fixed false before the id
        // instead.
        z.scheduleLocalNotification(7, "Lives", "Full again", "skipped", "extra", 0, "extra2");
        z.scheduleLocalNotification(8, "Later", "Tomorrow", "skipped", "", 86400, "");
        Assert.Equal("ZelqaPromotionUtils.setNotify(activity, false, 7, \"Lives\", \"Full again\", \"extra\", 0L, \"extra2\")", Calls()[0]);
        _rig.Frame(2);
        var note = JsonNode.Parse(Assert.Single(heard))!;
        Assert.Equal((7, "Lives"), (note["id"]!.GetValue<int>(), note["title"]!.GetValue<string>()));
        Assert.Equal("Lives: Full again", DesktopToast.Current?.Message);
        // Once announced, notification 7 is gone from the stored list, and only 8 is still
        // waiting.
        var kept = JsonNode.Parse(File.ReadAllText(Path.Combine(_rig.DataDir, "notifications.json")))!["pending"]!.AsArray();
        Assert.Equal(8, Assert.Single(kept)!["id"]!.GetValue<int>());
        z.cancelledNotification(8);
        // Cancelling also updates the file, so the notification would not return from it later.
        Assert.Empty(JsonNode.Parse(File.ReadAllText(Path.Combine(_rig.DataDir, "notifications.json")))!["pending"]!.AsArray());
    }

    [Fact]
    public void Cloud_values_come_from_the_settings_or_the_default_and_the_web_view_opens_web_addresses_only()
    {
        _rig.Dispose();
        _rig = new ScriptServicesRig(new ServiceSettings { CloudConfig = new CloudConfigSettings { Values = { ["ads.cap"] = "4", ["rate"] = "0.5", ["bad"] = "x" } } });
        var z = Start();
        // "ads" and "cap" are found under the joined key ads.cap, and "rate" under its bare name
        // although a group was given. "x" is no whole number, so the default 9 is returned, and
        // the absent key gives "d".
        Assert.Equal((4, 0.5, 9, "d"), (z.getIntValue(0, "ads", "cap", 1), z.getDoubleValue(0, "g", "rate", 1), z.getIntValue(0, "g", "bad", 9), z.getStringValue(0, "g", "none", "d")));
        Assert.Equal(Device.UniqueIdentifier, z.getDeviceId());
        z.startWebView("file:///etc/passwd");
        Assert.Contains(_rig.Messages(LogKind.Warning), m => m.Contains("only http and https", StringComparison.Ordinal));
        z.ReportEvent(12);
        // This event lands in the record although the test has not read the report switch, unlike
        // the data events.
        Assert.Equal(["reportEvent"], _rig.Recorded("ZelqaReportUtils"));
    }
}
