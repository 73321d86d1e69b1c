/*
 * Wraps a set of Java classes behind C# methods, with each class handle resolved by name and held
 * in a field. Control enters through Initialize, which adds the component; its creation hook runs
 * Init, and Init fills most of the handles before making the first SDK calls. Handles for
 * promotion and data reports are static, so static methods can work before a component exists,
 * while the cloud, report and network handles belong to the instance. A missing promotion, cloud,
 * report or network class raises JavaBridgeException at the call, whereas a missing data-report
 * class makes calls do nothing or give a fixed answer. Messages travel the other way, from Java
 * through public methods that log the text and, for some, raise an event.
 */
using System.Globalization;
using Engine;
using Platform.Java;

/// <summary>
/// The promotion, notification, cloud-configuration and data-report services of the maker's Java SDK. A
/// component singleton on the scene object "Nativeutil", started by name by the consent bridge; at start it
/// initialises the promotion service, hands the attribution id to the data reporting, tells the SDK the game is
/// up and reports the first resume. It reports pause and resume afterwards, and receives the SDK's messages.
/// </summary>
public sealed class ZelqaUtils : Behaviour
{
    public const string GameObjectName = "Nativeutil";
    public const string PromotionClass = "com.zelqa.internalpush.ZelqaPromotionUtils";
    public const string CloudHelperClass = "com.zelqa.internalpush.CloudHeplerProxy";
    public const string ReportUtilsClass = "com.zelqa.internalpush.ZelqaReportUtils";
    public const string PushNativeUtilClass = "com.zelqa.internalpush.ZelqaNativeUtil";
    public const string DataUtilClass = "com.zelqa.data.report.GameDataUtil";
    public const string AppsFlyerLibClass = "com.appsflyer.AppsFlyerLib";

    public static string zelqaUtilsVersion = "v1.0.0";

    private static JavaClass? promotionUtils;
    /// <summary>
    /// Filled only by SetDoReportEnabled or GetDoReportEnabled, not by Init. Until one of them has
    /// found the class, DataEvent only logs, and GetPublicValues answers the empty text.
    /// </summary>
    private static JavaClass? dataUtil;
    private static JavaClass? appsFlyerLibClass;
    /// <summary>
    /// Held here until Init passes it on, so a value set after Init has run does not reach Java
    /// from this class.
    /// </summary>
    private static string extraPublicValues = "";

    private JavaClass? cloudHelper;
    private JavaClass? reportUtils;
    private JavaClass? nativeUtil;
    private JavaObject? appsFlyerLib;

    public bool isLoadingViewShow;

    /// <summary>
    /// Not cleared when the component is destroyed, so callers have to check IsAlive as well as
    /// null, as Initialize and OnCreate do.
    /// </summary>
    public static ZelqaUtils? Instance { get; private set; }

    // Subscribable for the SDK's reward path; nothing in the host raises them.
#pragma warning disable CS0067
    public static event Action<bool>? OnRewardVideoRewarded;
    public static event Action? OnRewardVideoClosed;
#pragma warning restore CS0067

    /// <summary>Raised with the tracking-authorisation status the SDK reports (its number; 0 when the text is no number).</summary>
    public static event Action<TrackingAuthorizationStatus>? OnTrackingAuthorizationCompleted;

    public event Action<string>? onUserAgreeReceiveNotificationEvent;
    public event Action<string>? onReceiveLocalNotificationEvent;
    public event Action<string>? onReceiveRemoteNotificationEvent;

    /// <summary>
    /// Read afresh for each call instead of being kept in a field, because the holder replaces the
    /// activity handle once it has been released.
    /// </summary>
    private static JavaObject Activity => ZelqaNativeUtil.SingletonHolder.instance_context;

    /// <summary>Makes sure the component stands on its object (which starts it).</summary>
    public static void Initialize()
    {
        // A destroyed component fails the IsAlive test, so a later call builds a new one and runs
        // the whole start-up again.
        if (Instance is not null && Instance.IsAlive) return;
        Log.Info("Initialize ZELQAPlaySDK");
        var host = SceneObject.Find(GameObjectName) ?? new SceneObject(GameObjectName);
        host.AddComponent<ZelqaUtils>();
    }

    protected override void OnCreate()
    {
        // A second component stays on its object but never runs Init. Its cloud and report handles
        // remain null, so those calls throw on it; use Instance instead.
        if (Instance is not null && Instance.IsAlive) return;
        Instance = this;
        Init();
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>
    /// The order matters: handles come first, then the promotion service is initialised, and only
    /// then is the game declared up and the first resume reported. With no promotion class,
    /// InitZELQAPlaySDK throws and the remaining steps do not run.
    /// </summary>
    private void Init()
    {
        Log.Info("ZelqaUtils.Init()  start");
        promotionUtils = LoadJavaClass(PromotionClass);
        cloudHelper = LoadJavaClass(CloudHelperClass);
        reportUtils = LoadJavaClass(ReportUtilsClass);
        appsFlyerLibClass = LoadJavaClass(AppsFlyerLibClass);
        if (appsFlyerLibClass is { } af) appsFlyerLib = af.CallStatic<JavaObject>("getInstance");
        // Does something only if the reporting switch was read or set before the component was
        // created, since that is what looks the class up.
        dataUtil?.CallStatic("setExtralPublicValues", extraPublicValues);
        InitZELQAPlaySDK();
        setAppsflyerDeviceId();
        SetGameInit(true);
        DataEvent("onResume");
        Log.Info("ZelqaUtils.Init()  finish");
        exampleCode();
    }

    /// <summary>A handle on a Java class once "forName" has confirmed it; else nothing and an error line.</summary>
    public static JavaClass? LoadJavaClass(string className)
    {
        // Only the bridge's own exception is turned into null; another kind of exception would
        // reach the caller.
        try
        {
            JavaBridge.Current.CallStatic("java.lang.Class", "forName", className);
            return new JavaClass(className);
        }
        catch (JavaBridgeException)
        {
            Log.Error("ZELQA not found " + className);
            return null;
        }
    }

    // ---- promotion ----

    public void InitZELQAPlaySDK() => Promotion.CallStatic("initPromotionSdk", Activity);

    public void unInitPromotionSdk() => Promotion.CallStatic("unInitPromotionSdk");

    public void SetGameInit(bool isInit) => Promotion.CallStatic("setGameInit", isInit);

    public string getDeviceId() => Promotion.CallStatic<string>("getUniquePsuedoID", Activity);

    public static string getOriginaChannel()
    {
        // Being static, this can run before Init has filled the handle, so it looks the class up
        // itself. While the class is missing, each call repeats the lookup and its error line,
        // then throws.
        promotionUtils ??= LoadJavaClass(PromotionClass);
        return Promotion.CallStatic<string>("getOriginaChannel", Activity);
    }

    public void PullCloudConfigData(string languageName)
    {
        // For example, "German" becomes "de", while a name missing from the table, such as
        // "Greek", is sent as it is.
        var code = LanguageCode(languageName);
        Log.Info("PullCloudConfigData===:" + code);
        Promotion.CallStatic("pullCloudConfigData", code);
    }

    /// <summary>Schedules a local notification; the third text is not passed on.</summary>
    public void scheduleLocalNotification(int id, string title, string content, string unused, string extra, int time, string extra2)
    {
        Log.Info("ZELQAScheduleLocalNotification 1");
        // The int is widened so that the bridge receives a long argument. Changing this type
        // changes the argument list the Java method is called with.
        Promotion.CallStatic("setNotify", Activity, false, id, title, content, extra, (long)time, extra2);
        Log.Info("ZELQAScheduleLocalNotification 2: scheduled " + id.ToString(CultureInfo.InvariantCulture));
    }

    public void cancelledNotification(int id) => Promotion.CallStatic("cancelNotify", Activity, id);

    public void startWebView(string url) => Promotion.CallStatic("startWebView", url);

    // Without the promotion class a call fails like a missing Java class.
    private static JavaClass Promotion => promotionUtils ?? throw new JavaBridgeException("ZELQA not found " + PromotionClass);

    // ---- cloud configuration ----

    public string getStringValue(int type, string group, string key, string defaultValue) => Cloud.CallStatic<string>("getStringValue", type, group, key, defaultValue);
    public int getIntValue(int type, string group, string key, int defaultValue) => Cloud.CallStatic<int>("getIntValue", type, group, key, defaultValue);
    public long getLongValue(int type, string group, string key, long defaultValue) => Cloud.CallStatic<long>("getLongValue", type, group, key, defaultValue);
    public double getDoubleValue(int type, string group, string key, double defaultValue) => Cloud.CallStatic<double>("getDoubleValue", type, group, key, defaultValue);
    public bool getBooleanValue(int type, string group, string key, bool defaultValue) => Cloud.CallStatic<bool>("getBooleanValue", type, group, key, defaultValue);
    public string getJsonData(int type, string key) => Cloud.CallStatic<string>("getData", type, key);

    /// <summary>
    /// The default value handed to the getters goes to Java and is no local fallback: without the
    /// class they throw instead of returning it.
    /// </summary>
    private JavaClass Cloud => cloudHelper ?? throw new JavaBridgeException("ZELQA not found " + CloudHelperClass);

    // ---- reports ----

    public void ReportEvent(int eventId) => (reportUtils ?? throw new JavaBridgeException("ZELQA not found " + ReportUtilsClass)).CallStatic("reportEvent", eventId);

    public int getNetworkStatus()
    {
        // Looked up on first use rather than in Init. A failed lookup leaves null, so the next
        // call tries again.
        nativeUtil ??= LoadJavaClass(PushNativeUtilClass);
        return (nativeUtil ?? throw new JavaBridgeException("ZELQA not found " + PushNativeUtilClass)).CallStatic<int>("getCurrentNetStatue");
    }

    public static void SetDoReportEnabled(bool enabled)
    {
        dataUtil ??= LoadJavaClass(DataUtilClass);
        // The switch is kept only on the Java side. Without the class the value is dropped, and
        // GetDoReportEnabled goes on answering true.
        dataUtil?.CallStatic("setDoReport", enabled);
    }

    public static bool GetDoReportEnabled()
    {
        dataUtil ??= LoadJavaClass(DataUtilClass);
        // With no class the left side is true and the call is skipped, so reporting counts as
        // enabled by default.
        return dataUtil is not { } d || d.CallStatic<bool>("getDoReport");
    }

    public static string GetPublicValues() => dataUtil is { } d ? d.CallStatic<string>("getPublicValues") : "";

    /// <summary>
    /// Only stores the text, with null becoming empty. Call it before Initialize for Init to pick
    /// it up.
    /// </summary>
    public static void SetExtralPublicValues(string values) => extraPublicValues = values ?? "";

    /// <summary>Logs the report and hands it to the data-report class when that was looked up.</summary>
    public static void DataEvent(string methodName, params object?[] args)
    {
        Log.Info("data______ " + methodName);
        // The report name is itself the Java static method to run, so it must match a method there
        // exactly, and the arguments must fit its parameters.
        dataUtil?.CallStatic(methodName, args);
    }

    public void setAppsflyerDeviceId()
    {
        var id = appsFlyerLib is { } lib ? JavaBridge.Current.Call(lib, "getAppsFlyerUID", Activity) as string : null;
        // The attribution id identifies the player: only its length is logged.
        Log.Info("getAppsFlyerUID:(" + (id?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)");
        // A missing library or a non-string answer leaves a null id. Because its type is string,
        // it still travels as one null argument, not as an empty argument list.
        DataEvent("setAppsflyerDeviceId", id);
    }

    // ---- no Java call ----

    public void showLoadingView(float x, float y, float width, float height) => isLoadingViewShow = true;
    public void dismissLoadingView() => isLoadingViewShow = false;
    public string getCurrentTime() => "";
    public void ReportData(string name, string data) { }
    public void RequestTrackingAuthorization() { }
    public void SetDebug(bool open) { }

    public void exampleCode()
    {
        Log.Info("exampleCode()  start");
        Log.Info("exampleCode()  finish");
    }

    /// <summary>
    /// The exit report goes out before the promotion service is shut down. That last step throws
    /// without the promotion class, by which time the report has already been handed over.
    /// </summary>
    public void onGameExit()
    {
        Log.Info("data______ OnApplicationQuit ");
        DataEvent("onGameExit");
        unInitPromotionSdk();
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("data______ OnApplicationPause " + (paused ? "True" : "False"));
        DataEvent(paused ? "onPause" : "onResume");
    }

    // ---- Java messages ----

    public void receiveLocalNotification(string text)
    {
        Log.Info("receiveLocalNotification : " + text);
        onReceiveLocalNotificationEvent?.Invoke(text);
    }

    public void receiveRemoteNotification(string text)
    {
        Log.Info("receiveRemoteNotification : " + text);
        onReceiveRemoteNotificationEvent?.Invoke(text);
    }

    public void userAgreeReceiveNotification(string text)
    {
        Log.Info("userAgreeReceiveNotification  msg received@@@@@@  isAgree:" + text);
        onUserAgreeReceiveNotificationEvent?.Invoke(text);
    }

    public void networkStatusChange(string text) => Log.Info("networkStatusChange  msg received@@@@@@   networkType:" + text);

    public void refreshCloudConfig(string text) => Log.Info("refreshCloudConfig : " + text);

    public void TrackingAuthorizationComplete(string text)
    {
        Log.Info("TrackingAuthorizationComplete: " + text);
        // Empty text raises no event at all, unlike unreadable text, which is reported as 0.
        if (string.IsNullOrEmpty(text)) return;
        // "3" gives 3, while "abc" or a number too large for an int gives 0. The cast that follows
        // does not check that the enum defines the number, so subscribers may meet an unnamed
        // value.
        var status = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        OnTrackingAuthorizationCompleted?.Invoke((TrackingAuthorizationStatus)status);
    }

    // ---- languages ----

    private static readonly Dictionary<string, string> LanguageCodes = new(StringComparer.Ordinal)
    {
        ["English"] = "en", ["French"] = "fr", ["Spanish"] = "es", ["Portuguese"] = "pt", ["Italian"] = "it", ["German"] = "de",
        ["ChineseSimplified"] = "zh_cn", ["ChineseTraditional"] = "zh_tw", ["Japanese"] = "ja", ["Korean"] = "ko", ["Russian"] = "ru",
        ["Arabic"] = "ar", ["Indonesian"] = "id", ["Turkish"] = "tr", ["Norwegian"] = "nb", ["Finnish"] = "fi", ["Swedish"] = "sv",
        ["Vietnamese"] = "vi", ["Dutch"] = "nl", ["Malay"] = "ms", ["Thai"] = "th", ["Hindi"] = "hi", ["Polish"] = "pl", ["Czech"] = "cs",
        ["Slovak"] = "sk", ["Ukrainian"] = "uk", ["Croatian"] = "hr", ["Romanian"] = "ro", ["Hebrew"] = "he",
    };

    /// <summary>The SDK's code for a language name; a name outside the list is passed on unchanged.</summary>
    public static string LanguageCode(string languageName) => LanguageCodes.TryGetValue(languageName ?? "", out var c) ? c : languageName ?? "";

    /// <summary>Forgets the component, the class handles and the subscribers, for a fresh process state in tests.</summary>
    internal static void ResetForTests()
    {
        // The scene object is left standing, so a later Initialize can find it by name and add
        // another component to it.
        Instance = null;
        promotionUtils = dataUtil = appsFlyerLibClass = null;
        extraPublicValues = "";
        OnTrackingAuthorizationCompleted = null;
    }
}
