using Engine;
using Platform.Java;

/// <summary>
/// The window onto the domestic channel's Java utility; here only its notch question, which the screen profile
/// asks. A process-wide component on "CNChannelToolsObj".
/// </summary>
public sealed class CNChannelTools : Behaviour
{
    public const string ObjectName = "CNChannelToolsObj";
    public const string JavaClassName = "com.cnzelqa.cnchannel.nativeutil.ChannelNativeUtility";

    private static CNChannelTools? instance;
    private static volatile bool destroyed;
    private static bool classOpened;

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
        classOpened = true;
    }

    /// <summary>True when the platform reports a notched or otherwise irregular screen; bridge errors reach the caller.</summary>
    public bool IsHeteromorphismScreen()
    {
        if (!classOpened) InitChannelSdk();
        var bridge = JavaBridge.Current;
        using var activity = bridge.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
        return (bool)bridge.CallStatic(JavaClassName, "ChannelToolsIsHeteromorphismScreen", activity)!;
    }

    /// <summary>Forgets the destroyed flag and the instance (tests run many engines in one process).</summary>
    internal static void Reset()
    {
        destroyed = false;
        instance = null;
    }
}
