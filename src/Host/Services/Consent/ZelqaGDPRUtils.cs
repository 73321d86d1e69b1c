using Engine;
using Platform.Java;

/// <summary>
/// The consent service of the maker's Java SDK: whether the player's country enforces consent, whether the
/// player agreed to the policy and to personalised ads, the consent dialog and a debug switch. The dialog's
/// answer comes back as the engine message "onGDPRAgree" to the scene object "ZelqaGDPRUtils" and is raised as
/// <see cref="onGDPRAgreeEvent"/>. Without the Java class the questions answer false, the dialog answers "not
/// agreed" and the switches do nothing.
/// </summary>
public sealed class ZelqaGDPRUtils : Behaviour
{
    public const string GameObjectName = "ZelqaGDPRUtils";
    public const string JavaClassName = "com.zelqa.policy.gdpr.GDPRController";

    private static JavaClass? gdprController;
    private static bool answeredWithoutClass;

    public static ZelqaGDPRUtils? Instance { get; private set; }

    public static event Action<bool>? onGDPRAgreeEvent;

    /// <summary>Makes sure a consent component stands on its object.</summary>
    public static void Initialize()
    {
        if (Instance is not null && Instance.IsAlive) return;
        Log.Info("Initialize ZelqaGDPRUtils");
        var host = SceneObject.Find(GameObjectName) ?? new SceneObject(GameObjectName);
        host.AddComponent<ZelqaGDPRUtils>();
    }

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsAlive) return;
        Instance = this;
        Init();
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    private static void Init()
    {
        Log.Info("ZelqaGDPRUtils.Init()");
        Log.Info("ZelqaGDPRUtils Init()");
        gdprController = LoadJavaClass(JavaClassName);
    }

    private static JavaObject Activity => ZelqaNativeUtil.SingletonHolder.instance_context;

    public bool checkIsGDPREnforcedCountry() => gdprController is { } c && c.CallStatic<bool>("checkIsGDPREnforcedCountry", Activity);

    public bool checkIfGDPRAgreedPolicyUpdates() => gdprController is { } c && c.CallStatic<bool>("checkIfGDPRAgreedPolicyUpdates", Activity);

    public bool checkIfGDPRAgreedAdStayInformed() => gdprController is { } c && c.CallStatic<bool>("checkIfGDPRAgreedAdStayInformed", Activity);

    public void setGDPRAgreedAdStayInformed(bool isAgreed) => gdprController?.CallStatic("setGDPRAgreedAdStayInformed", Activity, isAgreed);

    public void setDebug(bool open) => gdprController?.CallStatic("setDebug", open);

    /// <summary>Asks the SDK to show the dialog if it needs to; the answer goes to <paramref name="objectName"/>.
    /// Without the consent class the answer is "not agreed", on a later frame as the SDK's would come, so a game
    /// that waits for the answer (to start its ads, say) goes on; the first such answer is a warning.</summary>
    public void showGDPRDialog(string objectName)
    {
        if (gdprController is { } c)
        {
            c.CallStatic("showGDPRDialog", Activity, objectName);
            return;
        }
        if (!answeredWithoutClass)
        {
            answeredWithoutClass = true;
            Log.Warning($"No consent class {JavaClassName}: the consent dialog answers not agreed");
        }
        EngineLoop.Current?.PostMessage(objectName, "onGDPRAgree", "false");
    }

    /// <summary>A handle on a Java class once "forName" has confirmed it; else nothing and an error line.</summary>
    public static JavaClass? LoadJavaClass(string className)
    {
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

    // ---- Java messages ----

    public void onGDPRAgree(string value)
    {
        Log.Info("ZelqaGDPRUtils onGDPRAgree  msg received@@@@@@   return value:" + value);
        if (onGDPRAgreeEvent is not { } handlers)
        {
            Log.Error("onGDPRAgreeEvent = null");
            return;
        }
        handlers(GameCenterHelper.ReadBool(value));
    }

    public void doReport(string jsonData) => Log.Info("ZelqaGDPRUtils doReport  msg received@@@@@@   return jsonData:" + jsonData);

    /// <summary>Forgets the component, the class handle and the subscribers, for a fresh process state in tests.</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        gdprController = null;
        answeredWithoutClass = false;
        onGDPRAgreeEvent = null;
    }
}
