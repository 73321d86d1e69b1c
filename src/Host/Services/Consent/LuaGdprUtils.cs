using Engine;
using LuaFramework;
using Scripting;

/// <summary>
/// The scripts' consent bridge: <see cref="Init"/> starts the SDK utilities and the consent component and asks
/// for the dialog; the answer goes to the script function "GdprHelper"."OnGdprAgreeAction" with the tracking
/// status 0. The three questions and two switches go to the consent component.
/// </summary>
[ScriptClass]
public static class LuaGdprUtils
{
    public const string ScriptModule = "GdprHelper";

    public static string TAG = "sdk_integrate_speeded_up";

    private static bool isAgreedGdpr;

    /// <summary>Starts the SDK integration; a second call changes nothing but asks for the dialog again.</summary>
    public static void Init()
    {
        StartOptional(nameof(ZelqaUtils), "SdkIntegrateManager init ZelqaUtils", []);
        StartOptional("AdAutoTestHelper", "SdkIntegrateManager init AdAutoTestHelper", [ZELQAIronSourceSetting.AD_AUTO_TEST_HELPER_OPEN]);
        ZelqaGDPRUtils.Initialize();
        // Once, however often the scripts start it: each answer reaches the scripts one time.
        ZelqaGDPRUtils.onGDPRAgreeEvent -= ZelqaGDPRUtils_OnGDPRAgreeEvent;
        ZelqaGDPRUtils.onGDPRAgreeEvent += ZelqaGDPRUtils_OnGDPRAgreeEvent;
        ZelqaGDPRUtils.Instance?.showGDPRDialog(ZelqaGDPRUtils.GameObjectName);
    }

    private static void StartOptional(string className, string line, object?[] args)
    {
        if (SdkStartupRegistry.Find(className) is not { } start) return;
        Log(line);
        start(args);
    }

    public static bool CheckIsGDPREnforcedCountry() => ZelqaGDPRUtils.Instance is { } g && g.checkIsGDPREnforcedCountry();

    public static bool CheckIfGDPRAgreedPolicyUpdates() => ZelqaGDPRUtils.Instance is { } g && g.checkIfGDPRAgreedPolicyUpdates();

    public static bool CheckIfGDPRAgreedAdStayInformed() => ZelqaGDPRUtils.Instance is { } g && g.checkIfGDPRAgreedAdStayInformed();

    public static void SetGDPRAgreedAdStayInformed(bool isAgreed) => ZelqaGDPRUtils.Instance?.setGDPRAgreedAdStayInformed(isAgreed);

    public static void SetDebug(bool open) => ZelqaGDPRUtils.Instance?.setDebug(open);

    [ScriptIgnore]
    public static void ZelqaGDPRUtils_OnGDPRAgreeEvent(bool agreed)
    {
        isAgreedGdpr = agreed;
        GdprInitCompleted(agreed, 0);
    }

    [ScriptIgnore]
    public static void GdprInitCompleted(bool isAgreeGdpr, int attResult) => Util.CallMethod(ScriptModule, "OnGdprAgreeAction", isAgreeGdpr, attResult);

    /// <summary>The tracking-authorisation answer, with the last consent answer.</summary>
    [ScriptIgnore]
    public static void AuthorizationCallback(TrackingAuthorizationStatus status)
    {
        Log("HandleOnTrackingAuthorizationCompleted status: " + status);
        GdprInitCompleted(isAgreedGdpr, (int)status);
    }

    [ScriptIgnore]
    public static void Log(string text)
    {
        if (ZELQAIronSourceSetting.OPEN_DEBUG_LOG) Engine.Log.Info(TAG + "  " + text);
    }

    [ScriptIgnore]
    public static void LogWarning(string text)
    {
        if (ZELQAIronSourceSetting.OPEN_DEBUG_LOG) Engine.Log.Warning(TAG + "  " + text);
    }

    [ScriptIgnore]
    public static void LogError(string text)
    {
        if (ZELQAIronSourceSetting.OPEN_DEBUG_LOG) Engine.Log.Error(TAG + "  " + text);
    }

    [ScriptIgnore]
    public static void InitFacebook() { }

    [ScriptIgnore]
    public static void OnInitComplete() { }

    /// <summary>Back to the start values, for a fresh process state in tests.</summary>
    internal static void ResetForTests()
    {
        TAG = "sdk_integrate_speeded_up";
        isAgreedGdpr = false;
    }
}
