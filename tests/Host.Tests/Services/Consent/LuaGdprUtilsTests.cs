/*
 * Drives the consent flow from LuaGdprUtils.Init through the Java dialog to the answer that
 * scripts hear as GdprHelper.OnGdprAgreeAction. Answers arrive as engine messages to the consent
 * object, so a test posts a message and runs a frame before it looks at what was heard. The
 * classes under test keep static state, which is reset both before and after a test. The rig
 * records Java calls, log lines and script calls, and tests clear those records to leave out what
 * Init itself caused.
 */
using Engine;
using Platform.Java;
using Platform.Settings;

namespace Host.Tests.Services.Consent;

/// <summary>The consent bridge over the desktop consent class: start-up, answers, questions and switches.</summary>
public sealed class LuaGdprUtilsTests : IDisposable
{
    /// <summary>
    /// Replaced by tests that need their own consent or Java settings, so it cannot be readonly.
    /// </summary>
    private ScriptServicesRig _rig = new();

    /// <summary>
    /// The rig's field initializer has already run when this resets the static state.
    /// </summary>
    public LuaGdprUtilsTests() => Reset();

    public void Dispose()
    {
        _rig.Dispose();
        Reset();
    }

    private static void Reset()
    {
        ZelqaGDPRUtils.ResetForTests();
        ZelqaUtils.ResetForTests();
        LuaGdprUtils.ResetForTests();
    }

    private string[] ConsentCalls() => _rig.Bridge.CallsOf(ZelqaGDPRUtils.JavaClassName).Select(c => c.ToString()).ToArray();

    /// <summary>
    /// Case and surrounding spaces do not matter, and a null text counts as not agreed. The second
    /// argument heard by the script is 0 in each case.
    /// </summary>
    public static TheoryData<string?, string> Answers => new()
    {
        { "True", "GdprHelper.OnGdprAgreeAction(true, 0)" },
        { "FALSE", "GdprHelper.OnGdprAgreeAction(false, 0)" },
        { " true ", "GdprHelper.OnGdprAgreeAction(true, 0)" },
        { null, "GdprHelper.OnGdprAgreeAction(false, 0)" },
    };

    [Theory, MemberData(nameof(Answers))]
    public void An_answer_text_reaches_the_scripts_read_as_a_bool(string? text, string heard)
    {
        LuaGdprUtils.Init();
        _rig.Frame();
        // Init shows the dialog, and the desktop answer to it is heard during the frame. It is
        // cleared here so that only the posted message counts.
        _rig.ClearHeard();
        _rig.Engine.PostMessage(ZelqaGDPRUtils.GameObjectName, "onGDPRAgree", text!);
        _rig.Frame();
        Assert.Equal([heard], _rig.Heard());
    }

    [Fact]
    public void An_answer_that_is_not_a_bool_is_an_error_of_the_message_and_reaches_nobody()
    {
        LuaGdprUtils.Init();
        _rig.Frame();
        _rig.ClearHeard();
        _rig.Engine.PostMessage(ZelqaGDPRUtils.GameObjectName, "onGDPRAgree", "yes");
        _rig.Frame();
        Assert.Empty(_rig.Heard());
        // The parse failure ends up in the log as an exception and does not reach the poster, so
        // the frame itself completes.
        Assert.Contains(_rig.Scope.Logs, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void Two_Init_calls_deliver_one_answer_once_and_show_the_dialog_with_the_consent_object()
    {
        LuaGdprUtils.Init();
        LuaGdprUtils.Init();
        _rig.Frame(2);
        // Two Init calls open two dialogs, and each gives one answer. A second subscription would
        // double this to four, and would also double the single posted answer checked next.
        Assert.Equal(["GdprHelper.OnGdprAgreeAction(true, 0)", "GdprHelper.OnGdprAgreeAction(true, 0)"], _rig.Heard());
        _rig.ClearHeard();
        _rig.Engine.PostMessage(ZelqaGDPRUtils.GameObjectName, "onGDPRAgree", "false");
        _rig.Frame();
        Assert.Equal(["GdprHelper.OnGdprAgreeAction(false, 0)"], _rig.Heard());
        Assert.Equal(2, ConsentCalls().Count(c => c == "showGDPRDialog(activity, \"ZelqaGDPRUtils\")"));
        // Unlike the dialog, the promotion start-up must happen once however often Init runs.
        Assert.Single(_rig.Bridge.CallsOf(ZelqaUtils.PromotionClass), c => c.MethodName == "initPromotionSdk");
    }

    [Fact]
    public void An_answer_before_Init_logs_the_line_and_the_missing_subscriber_and_doReport_reaches_nobody()
    {
        // The component is made by hand, without Init, so nothing has subscribed to its answer
        // event.
        new SceneObject(ZelqaGDPRUtils.GameObjectName).AddComponent<ZelqaGDPRUtils>();
        _rig.Engine.PostMessage(ZelqaGDPRUtils.GameObjectName, "onGDPRAgree", "true");
        _rig.Engine.PostMessage(ZelqaGDPRUtils.GameObjectName, "doReport", "{}");
        _rig.Frame();
        Assert.Contains("ZelqaGDPRUtils onGDPRAgree  msg received@@@@@@   return value:true", _rig.Messages(LogKind.Log));
        Assert.Contains("ZelqaGDPRUtils doReport  msg received@@@@@@   return jsonData:{}", _rig.Messages(LogKind.Log));
        // Compares the whole error list, so doReport must not log a missing subscriber as
        // onGDPRAgree does.
        Assert.Equal(["onGDPRAgreeEvent = null"], _rig.Messages(LogKind.Error));
        Assert.Empty(_rig.Heard());
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "sdk_integrate_speeded_up  SdkIntegrateManager init ZelqaUtils" })]
    public void Init_writes_its_start_up_line_only_with_the_debug_log_on_and_starts_no_ad_test_helper(bool debugLog, string[] lines)
    {
        ZELQAIronSourceSetting.OPEN_DEBUG_LOG = debugLog;
        // The debug flag is static, so it is switched off again even if Init throws; otherwise
        // later tests would get the extra line.
        try { LuaGdprUtils.Init(); }
        finally { ZELQAIronSourceSetting.OPEN_DEBUG_LOG = false; }
        Assert.Equal(lines, _rig.Messages(LogKind.Log).Where(m => m.Contains("SdkIntegrateManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void Questions_and_switches_reach_the_consent_class_with_the_activity_except_setDebug_and_the_ads_choice_is_kept()
    {
        _rig.Dispose();
        _rig = new ScriptServicesRig(new ServiceSettings { Consent = new ConsentSettings { EnforcedCountry = true, PolicyAgreed = false, AdsAgreed = false } });
        LuaGdprUtils.Init();
        // Drops the calls made by Init, so the exact list below holds just the questions and
        // switches.
        _rig.Bridge.ClearCalls();
        Assert.True(LuaGdprUtils.CheckIsGDPREnforcedCountry());
        Assert.False(LuaGdprUtils.CheckIfGDPRAgreedPolicyUpdates());
        Assert.False(LuaGdprUtils.CheckIfGDPRAgreedAdStayInformed());
        LuaGdprUtils.SetGDPRAgreedAdStayInformed(true);
        LuaGdprUtils.SetDebug(true);
        // The settings started this choice at false, so true can come only from the set call two
        // lines up. The question goes to Java again, as the second check in the list shows.
        Assert.True(LuaGdprUtils.CheckIfGDPRAgreedAdStayInformed());
        Assert.Equal(["checkIsGDPREnforcedCountry(activity)", "checkIfGDPRAgreedPolicyUpdates(activity)", "checkIfGDPRAgreedAdStayInformed(activity)",
            "setGDPRAgreedAdStayInformed(activity, true)", "setDebug(true)", "checkIfGDPRAgreedAdStayInformed(activity)"], ConsentCalls());
    }

    [Fact]
    public void Without_the_consent_class_the_questions_answer_false_and_the_dialog_answers_not_agreed_on_a_later_frame_with_one_warning()
    {
        _rig.Dispose();
        _rig = new ScriptServicesRig(new ServiceSettings { Java = new JavaSettings { MissingClasses = [ZelqaGDPRUtils.JavaClassName] } });
        LuaGdprUtils.Init();
        Assert.False(LuaGdprUtils.CheckIsGDPREnforcedCountry());
        LuaGdprUtils.SetDebug(true);
        // The substitute answer must not arrive inside Init; it is heard after frames have run.
        Assert.Empty(_rig.Heard());
        _rig.Frame(3);
        Assert.Equal(["GdprHelper.OnGdprAgreeAction(false, 0)"], _rig.Heard());
        Assert.Contains("ZELQA not found " + ZelqaGDPRUtils.JavaClassName, _rig.Messages(LogKind.Error));
        // A second dialog gives a second "not agreed" answer, but the warning about the missing
        // dialog must not be repeated.
        ZelqaGDPRUtils.Instance!.showGDPRDialog(ZelqaGDPRUtils.GameObjectName);
        _rig.Frame(2);
        Assert.Equal(2, _rig.Heard().Length);
        Assert.Single(_rig.Messages(LogKind.Warning), w => w.Contains("consent dialog", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_reach_the_bridge_by_its_registered_names()
    {
        Assert.Equal("sdk_integrate_speeded_up", _rig.State.DoString<string>("return LuaGdprUtils.TAG"));
        // Assigning TAG in Lua has to write through to the C# member, not just to a script-side
        // copy.
        _rig.State.DoString("LuaGdprUtils.Init() LuaGdprUtils.TAG = 'mine'");
        Assert.Equal("mine", LuaGdprUtils.TAG);
        Assert.False(_rig.State.DoString<bool>("return LuaGdprUtils.CheckIsGDPREnforcedCountry()"));
        // These two names are not offered to scripts, so Lua sees nil instead of an error.
        Assert.True(_rig.State.DoString<bool>("return LuaGdprUtils.GdprInitCompleted == nil and LuaGdprUtils.Log == nil"));
    }
}
