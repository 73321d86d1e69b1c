using System.Globalization;
using Engine;
using Platform.Java;
using Qz;
using Scripting;

/// <summary>
/// The window onto the device part of the maker's Java SDK: storage and memory figures, device facts, gallery,
/// clipboard, toasts, vibration, rating, opening apps and the APK download with its callbacks. A component
/// singleton on the scene object "ZelqaNativeUtil", which is also where the Java side sends its messages.
/// </summary>
[ScriptClass]
public sealed class ZelqaNativeUtil : Behaviour
{
    /// <summary>The component's scene object, and the callback target the Java side is given.</summary>
    public const string GameObjName = "ZelqaNativeUtil";

    private const string PhoneDataPath = "/data/data/";

    private static volatile bool _applicationIsQuitting;
    private static ZelqaNativeUtil? _Instance;

    private JavaClass? m_AndroidObject;
    private JavaClass? bitmap_util;

    /// <summary>Set by scripts: called with the download percentage.</summary>
    public static Action<int>? updatePercentProcess;

    /// <summary>Set by scripts: called when an APK download failed.</summary>
    public static Action? ApkDownloadFailedAction;

    /// <summary>Set by scripts: called when an APK could not be installed.</summary>
    public static Action? ApkInstallFailAction;

    /// <summary>Every component opens the Java classes as it is constructed.</summary>
    public ZelqaNativeUtil() => Init();

    /// <summary>The component, created on first use; nothing once it has been destroyed (the process is ending).</summary>
    public static ZelqaNativeUtil? Instance
    {
        get
        {
            if (_applicationIsQuitting) return null;
            var current = Volatile.Read(ref _Instance);
            if (current is null)
            {
                var host = new SceneObject(GameObjName);
                SceneObject.KeepAcrossLoads(host);
                current = host.AddComponent<ZelqaNativeUtil>();
                Volatile.Write(ref _Instance, current);
            }
            return current;
        }
    }

    protected override void OnCreate()
    {
        if (Volatile.Read(ref _Instance) is null)
        {
            Volatile.Write(ref _Instance, this);
            SceneObject.KeepAcrossLoads(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        Volatile.Write(ref _Instance, null);
        _applicationIsQuitting = true;
    }

    /// <summary>Opens the device class (once) and tells it the activity (every call), and opens the bitmap class anew.</summary>
    public void Init()
    {
        m_AndroidObject ??= ZelqaJavaClasses.NativeUtilClass;
        m_AndroidObject?.CallStatic("init", SingletonHolder.instance_context);
        bitmap_util = ZelqaJavaClasses.BitmapUtilClass;
    }

    /// <summary>A handle on any Java class that exists; else nothing and an error line.</summary>
    public static JavaClass? LoadJavaClass(string className)
    {
        try
        {
            JavaBridge.Current.CallStatic("java.lang.Class", "forName", className);
            return new JavaClass(className);
        }
        catch (JavaBridgeException e)
        {
            Debugger.LogError("ZelqaNativeUtil.LoadJavaClass: Java class not found: " + className + " (" + e.Message + ")");
            return null;
        }
    }

    // ---- storage and memory (the update pipeline's questions) ----

    /// <summary>Free bytes for downloads, as the device class reports them (negative when it cannot tell).</summary>
    public long GetCanMemory()
    {
        Trace("Application.dataPath = " + Application.DataPath);
        var bytes = PathMemory(PhoneDataPath);
        Trace("手机内存为 = " + bytes.ToString(CultureInfo.InvariantCulture));
        return bytes;
    }

    /// <summary>Whether at least <paramref name="mb"/> megabytes are free in the phone's data folder.</summary>
    public bool IsEnoughMemory(float mb)
    {
        Trace("Application.dataPath = " + Application.DataPath);
        return Enough(PathMemory(PhoneDataPath), mb, "设备内存为 = ", "    需要内存为 = ");
    }

    /// <summary>Whether at least <paramref name="mb"/> megabytes are free in the persistent data folder.</summary>
    public bool IsEnoughDisk(float mb)
    {
        Trace("Application.persistentDataPath = " + Application.PersistentDataPath);
        return Enough(PathMemory(Application.PersistentDataPath), mb, "设备磁盘空间为 = ", "    需要磁盘空间为 = ");
    }

    /// <summary>Free RAM in bytes.</summary>
    public long GetAvailableMemory() => DeviceQuery("getFreeRamSpace", 0L);

    /// <summary>Opens the address with the system's handler.</summary>
    public void OpenUrl(string url) => Application.OpenUrl(url);

    // A negative reading means the figure is unknown: the caller goes ahead rather than stall on it.
    private static bool Enough(long bytes, float mb, string label, string needLabel)
    {
        long figure;
        bool result;
        if (bytes < 0)
        {
            figure = bytes;
            result = true;
        }
        else
        {
            figure = (long)Math.Floor((float)(bytes / 1048576));
            result = float.IsNaN(mb) || (float)figure >= mb;
        }
        Trace(label + figure.ToString(CultureInfo.InvariantCulture) + needLabel + mb.ToString(CultureInfo.InvariantCulture)
            + "   是否足够 = " + (result ? "True" : "False"));
        return result;
    }

    private long PathMemory(string path) => DeviceQuery("getPathMemory", -1L, path);

    // ---- device facts ----

    public string GetOSVersion() => DeviceQuery("getOSVersion", "");
    public int GetCurrentNetStatue() => DeviceQuery("getCurrentNetStatue", 0);
    public long GetTotalDiskSpace() => DeviceQuery("getTotalDiskSpace", 0L);
    public long GetFreeDiskSpace() => DeviceQuery("getFreeDiskSpace", 0L);
    public string GetMcc() => DeviceQuery("getMcc", "");
    public string GetLanguage() => DeviceQuery("getLanguage", "");
    public string GetCountry() => DeviceQuery("getCountry", "");
    public string GetSimCountry() => DeviceQuery("getSimCountry", "");
    public long getMaxCpuFreq() => DeviceQuery("getMaxCpuFreq", 0L);
    public long getMinCpuFreq() => DeviceQuery("getMinCpuFreq", 0L);
    public long getCurCpuFreq() => DeviceQuery("getCurCpuFreq", 0L);
    public long getNumberOfCPUCores() => DeviceQuery("getNumberOfCPUCores", 0L);
    public long getPhysicalMemory() => DeviceQuery("getTotalRamSpace", 0L);
    public int getABTestType() => DeviceQuery("getABTestType", 0);
    public long getBootUpTime() => DeviceQuery("getBootUpTime", 0L);
    public string getVersionCode() => DeviceQuery("getVersionCode", "");
    public string getVersionName() => DeviceQuery("getVersionName", "");
    public string getAndroidId() => DeviceQuery("getAndroidId", "");
    public string getIMEI() => DeviceQuery("getIMEI", "");
    public string getModel() => DeviceQuery("getModel", "");
    public string getBoard() => DeviceQuery("getBoard", "");
    public string getBranch() => DeviceQuery("getBranch", "");
    public string getDevice() => DeviceQuery("getDevice", "");
    public string getDisplay() => DeviceQuery("getDisplay", "");
    public string getProduct() => DeviceQuery("getProduct", "");
    public string getCodeName() => DeviceQuery("getCodeName", "");
    public string getBuildID() => DeviceQuery("getBuildID", "");

    /// <summary>The distribution channel (the Java method is spelled "getChanel").</summary>
    public string getChannel() => DeviceQuery("getChanel", "");

    public void doRateUsAtGP() => DeviceCall("doRateUsAtGP");
    public void doRateUsAtAmazon() => DeviceCall("doRateUsAtAmazon");

    public bool isAllowedNotification() => DeviceQuery("isNotificationsEnabled", false, SingletonHolder.instance_context);
    public bool IsFullScreenDevice() => DeviceQuery("hasNotch", false, SingletonHolder.instance_context);
    public bool isGPAvailable() => DeviceQuery("isGPAvailable", false, SingletonHolder.instance_context);

    public bool isHasGooglePlayServices(bool displayDialog) =>
        DeviceQuery("isHasGooglePlayServices", false, SingletonHolder.instance_context, displayDialog);

    public bool OpenApp(string packageNameOrUrl) => DeviceQuery("openApp", false, packageNameOrUrl);
    public bool isAppExist(string packageName) => DeviceQuery("isAppExist", false, packageName);
    public void shakeDeviceWithTime(long time) => DeviceCall("startVibrator", SingletonHolder.instance_context, time);

    /// <summary>Vibrates for <paramref name="time"/> ms; the phone's vibrator takes no kind or strength.</summary>
    public void HapticFeedbackShake(int type, int strength, long time) => shakeDeviceWithTime(time);

    // ---- forwarding and fixed answers ----

    public string GetDeviceId() => getAndroidId();
    public string GetDevicePlatform() => getModel();
    public void pullupAppReview() => doRateUsAtGP();
    public void CopyToClipboard(string content) => copyToClipboarAos(content);
    public long GetMemoryUsage() => 0;
    public float GetSafeAreaInsetsTop() => 0f;
    public float GetSafeAreaInsetsLeft() => 0f;
    public float GetSafeAreaInsetsBottom() => 0f;
    public float GetSafeAreaInsetsRight() => 0f;

    // ---- gallery ----

    public bool SaveToGallery(byte[] jpgbyte) =>
        bitmap_util is { } b && b.CallStatic<bool>("saveImageToGalleryByFilePath", SingletonHolder.instance_context, jpgbyte);

    public bool SaveToGalleryByPathOnAndroid(string path) =>
        bitmap_util is { } b && b.CallStatic<bool>("saveImageToGalleryByFilePath", SingletonHolder.instance_context, path);

    public bool SaveToGalleryByBase64DataOnAndroid(string base64Data) =>
        bitmap_util is { } b && b.CallStatic<bool>("saveImageToGalleryByBase64Data", SingletonHolder.instance_context, base64Data);

    // ---- commons: a missing class makes these do nothing ----

    public void printKeyHash() => ZelqaJavaClasses.CommonsClass?.CallStatic("printKeyHash", SingletonHolder.instance_context);
    public void showToast(string msg) => ZelqaJavaClasses.CommonsClass?.CallStatic("showToast", SingletonHolder.instance_context, msg);

    public void copyToClipboarAos(string content) =>
        ZelqaJavaClasses.CommonsClass?.CallStatic("copyToClipboar", SingletonHolder.instance_context, content);

    // ---- APK download ----

    /// <summary>Starts downloading an application package; the Java side reports through its own channel.</summary>
    public void DownloadApk(string apkDownloadUrl, string appName) =>
        ZelqaJavaClasses.ApkDownloadManagerClass?.CallStatic("downloadApk", SingletonHolder.instance_context, apkDownloadUrl, appName);

    /// <summary>Starts downloading an application package; progress and outcome come back as messages to this object.</summary>
    public void DownloadApk(string apkDownloadUrl, string appName, bool startupApkInstallInitiative) =>
        ZelqaJavaClasses.ApkDownloadManagerClass?.CallStatic("downloadApk", SingletonHolder.instance_context, apkDownloadUrl, appName,
            GameObjName, startupApkInstallInitiative);

    // ---- callbacks from Java (engine messages to "ZelqaNativeUtil") ----

    public void ApkDownloadProgress(string progress)
    {
        var callback = updatePercentProcess;
        if (callback is null) return;
        callback(int.TryParse(progress, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0);
    }

    public void ApkDownloadProgressDownloadedSize(string downloadedSize) =>
        Trace("APK_DOWNLOAD ApkDownloadProgressDownloadedSize  downloadedSize:" + downloadedSize);

    public void ApkDownloadSuccess(string msg) => Trace("APK_DOWNLOAD ApkDownloadSuccess  msg:" + msg);

    public void ApkDownloadFail(string msg)
    {
        Trace("APK_DOWNLOAD ApkDownloadFail  msg:" + msg);
        ApkDownloadFailedAction?.Invoke();
    }

    public void ApkInstallFail(string msg)
    {
        Trace("APK_DOWNLOAD ApkInstallFail  msg:" + msg);
        ApkInstallFailAction?.Invoke();
    }

    // ---- device-class plumbing ----

    // Without the device class a query answers the neutral value of its kind (a storage figure: unknown, -1).
    private T DeviceQuery<T>(string method, T missing, params object?[] args) =>
        m_AndroidObject is { } c ? c.CallStatic<T>(method, args) : missing;

    private void DeviceCall(string method, params object?[] args) => m_AndroidObject?.CallStatic(method, args);

    internal static void Trace(string line) => Utils.DebugLog(line);

    internal static void Warn(string line) => Utils.DebugWarning(line);

    /// <summary>Forgets the instance and the destroyed flag so that tests start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        Volatile.Write(ref _Instance, null);
        _applicationIsQuitting = false;
        SingletonHolder.ResetForTests();
    }

    /// <summary>The running activity, read once on first use.</summary>
    internal static class SingletonHolder
    {
        private static JavaObject? context;

        public static JavaObject instance_context
        {
            get
            {
                var c = Volatile.Read(ref context);
                if (c is null || c.IsReleased)
                {
                    c = JavaBridge.Current.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
                    Volatile.Write(ref context, c);
                }
                return c;
            }
        }

        internal static void ResetForTests() => Volatile.Write(ref context, null);
    }
}
