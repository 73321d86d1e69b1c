using System.Globalization;
using System.Text;
using Engine;
using Platform.Java;

/// <summary>
/// The window onto the domestic channel's Java utility: capability questions (notched screen, ad removal, game
/// centre, sharing, ads, quit dialog, channel name and data values) and the show report values of the channel's
/// ad provider. A process-wide component on "CNChannelToolsObj".
/// </summary>
public sealed class CNChannelTools : Behaviour
{
    public const string ObjectName = "CNChannelToolsObj";
    public const string JavaClassName = "com.cnzelqa.cnchannel.nativeutil.ChannelNativeUtility";

    private static CNChannelTools? instance;
    private static volatile bool destroyed;
    private static JavaClass? channelClass;
    private static JavaObject? activity;

    public long scene1;
    public int cid;
    public int completion;
    public int retryShow;

    /// <summary>The component, created on first use; empty while the game is not running and once it was destroyed.</summary>
    public static CNChannelTools? Instance
    {
        get
        {
            if (destroyed || !Application.IsPlaying) return null;
            if (instance is null || !instance.IsAlive) CreateInstance();
            return instance;
        }
    }

    /// <summary>Keeps the component found in the loaded scenes, else one on a new "CNChannelToolsObj".</summary>
    public static void CreateInstance()
    {
        var found = SceneObject.FindFirstOfType<CNChannelTools>();
        if (found is not null)
        {
            instance = found;
            return;
        }
        instance = new SceneObject(ObjectName).AddComponent<CNChannelTools>();
        InitChannelSdk();
    }

    protected override void OnCreate()
    {
        if (instance is null || !instance.IsAlive)
        {
            instance = this;
            if (SceneObject.Name != ObjectName) SceneObject.Name = ObjectName;
            InitChannelSdk();
        }
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy() => destroyed = true;

    /// <summary>Logs the start, makes sure a "CNChannelToolsObj" exists and opens the Java class once.</summary>
    public static void InitChannelSdk()
    {
        Log.Info("CNChannelTools.InitChannelSdk: channel tools ready");
        if (SceneObject.Find(ObjectName) is not { ActiveInHierarchy: true }) new SceneObject(ObjectName);
        channelClass ??= new JavaClass(JavaClassName);
    }

    private static JavaClass Channel => channelClass ??= new JavaClass(JavaClassName);

    private static JavaObject Activity
    {
        get
        {
            if (activity is null || activity.IsReleased)
                activity = JavaBridge.Current.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
            return activity;
        }
    }

    // ---- capability questions: bridge errors reach the caller ----

    /// <summary>True when the platform reports a notched or otherwise irregular screen.</summary>
    public bool IsHeteromorphismScreen() => Channel.CallStatic<bool>("ChannelToolsIsHeteromorphismScreen", Activity);

    public bool isSupportRemoveAd() => Channel.CallStatic<bool>("ChannelToolsIsSupportRemoveAd", Activity);

    public bool IsShowThirdPartGameCenter() => Channel.CallStatic<bool>("ChannelToolsIsShowThirdPartGameCenter", Activity);

    public void ShowThirdPartGameCenter() => Channel.CallStatic("ChannelToolsShowThirdPartGameCenter", Activity);

    public bool IsSupportShared() => Channel.CallStatic<bool>("ChannelToolsIsSupportShared", Activity);

    public bool IsAdAvaiable() => Channel.CallStatic<bool>("ChannelToolsIsAdAvaiable", Activity);

    public bool IsSupportThirdSdkQuit() => Channel.CallStatic<bool>("ChannelToolsIsSupportThirdSdkQuit", Activity);

    public string getChannelName() => Channel.CallStatic<string>("ChannelToolsGetChannelName", Activity);

    public string GetDataConfig(string key) => Channel.CallStatic<string>("ChannelToolsGetDataConfig", Activity, key);

    // ---- fixed answers ----

    public bool IsPhoneLoginChannel() => false;
    public bool IsAntiAddictionChannel() => false;
    public bool IsXiaoMiChannel() => false;
    public bool IsTaptapChannel() => false;
    public bool IsHuaWei() => false;
    public bool IsHuaWeiOverSeas() => false;
    public bool IsOppoChannel() => false;
    public bool IsHardCodeChannel() => false;
    public bool IsYYBChannel() => false;

    // ---- show report ----

    /// <summary>Keeps the four show report values of the channel's ad provider.</summary>
    public void setInfoValue(long scene, int cidValue, int completionValue, int retry)
    {
        scene1 = scene;
        cid = cidValue;
        completion = completionValue;
        retryShow = retry;
    }

    /// <summary>Prints the show report named <paramref name="name"/> to the log.</summary>
    public void HandleReportTulvo(string name)
    {
        // The whole 64-bit time: a 32-bit cast would go negative in 2038.
        long now = GetTimeStamp(true);
        var record = new List<KeyValuePair<string, object>>
        {
            new("uptime2", now),
            new("player_time", now.ToString(CultureInfo.InvariantCulture)),
            new("commercial", 1),
            new("remove_ads", 0),
            new("reserve2", 0),
            new("scene1", scene1),
            new("cid", cid),
            new("completion", completion),
            new("retry_show", retryShow),
        };
        PrintReportData(name, record);
    }

    /// <summary>Now since 1970-01-01 UTC in whole seconds or milliseconds, rounded half to even.</summary>
    public static long GetTimeStamp(bool inSeconds)
    {
        var span = DateTime.UtcNow - DateTime.UnixEpoch;
        return (long)Math.Round(inSeconds ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>Writes "SDKReportData   tableName:zelqa_ads     data:   " + name + the pairs key=value joined by "&amp;".</summary>
    public static void PrintReportData(string name, IEnumerable<KeyValuePair<string, object>> data) =>
        Log.Info(ReportLine(name, data));

    internal static string ReportLine(string name, IEnumerable<KeyValuePair<string, object>> data)
    {
        var sb = new StringBuilder("SDKReportData   tableName:zelqa_ads     data:   ").Append(name);
        sb.Append(string.Join("&", data.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))));
        return sb.ToString();
    }

    /// <summary>Forgets the process-wide state so that tests start fresh.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        destroyed = false;
        channelClass = null;
        activity = null;
    }
}
