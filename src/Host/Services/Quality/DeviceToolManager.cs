using System.Globalization;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Sorts the device into a quality tier from its memory, graphics API, graphics memory and cores, selects the
/// matching quality level, sets the frame rate, switches the camera post-processing and the shadows, and lowers
/// the tier one step when a one-minute frame-rate window falls short of the target. The boot scene places it, as
/// a process-wide object stands from the start on a phone; scripts reach it as <c>DeviceToolManager.Instance</c>
/// and call <c>Init</c> once the game runs, after the game manager has set its own frame rate.
/// </summary>
[ScriptClass]
public sealed class DeviceToolManager : Behaviour
{
    public const string ObjectName = "DeviceToolManager";

    /// <summary>The quality-level names of the tiers FAST..HIGTH.</summary>
    public static readonly string[] LevelNames = ["HarrowfenFast", "HarrowfenLow", "HarrowfenNormal", "HarrowfenMid", "HarrowfenHight"];

    private const string OpenGlEs2 = "OpenGL ES 2.0";

    private static DeviceToolManager? instance;

    public int memoryNum;
    public int cpuCoreCount;
    public string processorType = "";
    [ScriptIgnore]
    public Resolution currentResolution;
    public string graphicsDeviceType = "";
    public int graphicsMemorySize;
    private PostProcessing? postProcessing;
    private bool initialized;
    private DeviceQuality currentQuality = DeviceQuality.MID;
    private DeviceQuality defaultQuality = DeviceQuality.NONE;
    private readonly int[] qualityIndices = new int[5];
    private bool counting;
    private float windowStart;
    private int frameCount;
    private float measuredFps;
    private bool shadowsOn = true;

    /// <summary>The one manager: found in the loaded scenes, else on a new "DeviceToolManager" object.</summary>
    public static DeviceToolManager Instance
    {
        get
        {
            if (instance is null || !instance.IsAlive)
            {
                instance = SceneObject.FindFirstOfType<DeviceToolManager>()
                    ?? new SceneObject(ObjectName).AddComponent<DeviceToolManager>();
            }
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (instance is { IsAlive: true } && instance.SceneObject != SceneObject)
            SceneObject.Destroy(SceneObject);
        else if (instance is null || !instance.IsAlive)
            instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    public DeviceQuality QualityLevel => currentQuality;

    public DeviceQuality GetQuality() => currentQuality;

    /// <summary>The frames per second of the last finished window.</summary>
    public float MeasuredFps => measuredFps;

    public bool IsCounting => counting;

    /// <summary>Reads the device, selects its default tier and applies it; runs once.</summary>
    public void Init()
    {
        if (initialized) return;
        memoryNum = Device.MemoryMb;
        cpuCoreCount = Device.ProcessorCount;
        processorType = Device.ProcessorType;
        currentResolution = Screen.CurrentResolution;
        graphicsDeviceType = Device.GraphicsApi;
        graphicsMemorySize = Device.GraphicsMemoryMb;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "memoryNum: {0}, cpuCoreCount: {1}, processorType: {2}, currentResolution: {3}, graphicsDeviceType: {4}, graphicsMemorySize: {5}",
            memoryNum, cpuCoreCount, processorType, currentResolution, graphicsDeviceType, graphicsMemorySize));
        var names = QualitySettings.Names;
        for (int i = 0; i < names.Count; i++)
        {
            int tier = Array.IndexOf(LevelNames, names[i]);
            if (tier >= 0) qualityIndices[tier] = i;
        }
        currentQuality = GetDefaultQuality();
        Log.Info("current Quality:" + currentQuality);
        QualitySettings.SetQualityLevel(qualityIndices[(int)currentQuality], false);
        SetupFrameRate();
        windowStart = Time.RealTimeSinceStartup;
        AdjustDragThreshold();
        initialized = true;
    }

    /// <summary>Selects the tier's quality level; only FAST to HIGTH are tiers.</summary>
    public void SetGameQuality(DeviceQuality level)
    {
        if (level < DeviceQuality.FAST || level > DeviceQuality.HIGTH)
            throw new ArgumentOutOfRangeException(nameof(level), level, "a quality tier is FAST to HIGTH");
        if (!initialized) Init();
        QualitySettings.SetQualityLevel(qualityIndices[(int)level], false);
        currentQuality = level;
        SetupFrameRate();
    }

    public static bool IsLowEndQualityLevel(int level) => level < (int)DeviceQuality.NORMAL;

    /// <summary>Keeps the camera post-processing that follows the tier.</summary>
    [ScriptIgnore]
    public void RegisterToDeviceManager(PostProcessing component)
    {
        postProcessing = component;
        SetupFrameRate();
    }

    public void UnregisterToDeviceManager() => postProcessing = null;

    public void SetShadowStatus(bool on)
    {
        shadowsOn = on;
        ApplyShadows();
    }

    /// <summary>Starts a one-minute frame-rate window, at most one every 300 seconds.</summary>
    public void StartCountFPS()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - windowStart < 300f) return;
        frameCount = 0;
        windowStart = now;
        counting = true;
    }

    public void EndCountFPS()
    {
        counting = false;
        frameCount = 0;
    }

    public bool IsNeedSpecialAdapte() => (float)Screen.Height / Screen.Width >= 2.0f;

    public bool IsiPhoneX() => false;

    protected override void OnUpdate()
    {
        if (!counting) return;
        frameCount++;
        float now = Time.RealTimeSinceStartup;
        if (now - windowStart < 60f) return;
        measuredFps = (int)(frameCount / 60f);
        frameCount = 0;
        windowStart = now;
        counting = false;
        if (measuredFps < Application.TargetFrameRate - 5)
        {
            SetGameQuality((DeviceQuality)Math.Max((int)DeviceQuality.FAST, (int)currentQuality - 1));
            ApplyShadows();
        }
    }

    private DeviceQuality GetDefaultQuality()
    {
        if (defaultQuality != DeviceQuality.NONE) return defaultQuality;
        if (memoryNum <= 1024 || graphicsDeviceType == OpenGlEs2) defaultQuality = DeviceQuality.FAST;
        // A device that does not tell its graphics memory (0: the desktop) is not sorted down for it; a phone tells.
        else if (memoryNum <= 3072 || graphicsMemorySize is > 0 and <= 256) defaultQuality = DeviceQuality.LOW;
        else defaultQuality = cpuCoreCount >= 4 ? DeviceQuality.MID : DeviceQuality.NORMAL;
        return defaultQuality;
    }

    private void SetupFrameRate()
    {
        if (postProcessing is { IsAlive: true } post) post.Enabled = currentQuality > DeviceQuality.NORMAL;
        switch (defaultQuality)
        {
            case DeviceQuality.FAST or DeviceQuality.LOW: Application.TargetFrameRate = 30; break;
            case DeviceQuality.NORMAL or DeviceQuality.MID or DeviceQuality.HIGTH: Application.TargetFrameRate = 60; break;
            default: Log.Error($"Unexpected default device quality({defaultQuality}).Setup FrameRate failed."); break;
        }
    }

    private void ApplyShadows() => QualitySettings.Shadows = shadowsOn ? ShadowQuality.All : ShadowQuality.Disable;

    private static void AdjustDragThreshold()
    {
        if (!Device.Model.Contains("samsung", StringComparison.Ordinal)) return;
        if (SceneObject.FindFirstOfType<EventSystem>() is { } events) events.DragThreshold = 8;
    }

    internal static void ResetForTests() => instance = null;
}
