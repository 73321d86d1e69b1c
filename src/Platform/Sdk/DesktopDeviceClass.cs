using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The maker's device class on the desktop: facts of the real machine, through the engine's device facts where
/// they exist (so a device profile overrides them). "/data/data/" stands for the data folder.
/// </summary>
public sealed class DesktopDeviceClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.base.util.ZelqaNativeUtil";

    /// <summary>The phone's application data folder; its free space is that of our data folder.</summary>
    public const string PhoneDataFolder = "/data/data/";

    private const long Mb = 1024 * 1024;
    private readonly ServiceSettings _settings;

    public DesktopDeviceClass(ServiceSettings settings) : base(Name)
    {
        _settings = settings;
        var a = typeof(JavaObject);
        var s = typeof(string);
        Method("init", _ => null, a);
        Method("getPathMemory", x => PathMemory((string?)x[0]), s);
        Method("getFreeRamSpace", _ => AvailableRamBytes());
        Method("getOSVersion", _ => RuntimeInformation.OSDescription);
        Method("getCurrentNetStatue", _ => NetStatus());
        Method("getTotalDiskSpace", _ => TotalDisk(Application.PersistentDataPath));
        Method("getFreeDiskSpace", _ => PathMemory(PhoneDataFolder));
        Method("getMcc", _ => "");
        Method("getLanguage", _ => Culture().TwoLetterISOLanguageName);
        Method("getCountry", _ => Country());
        Method("getSimCountry", _ => "");
        Method("getMaxCpuFreq", _ => CpuFreq("cpuinfo_max_freq"));
        Method("getMinCpuFreq", _ => CpuFreq("cpuinfo_min_freq"));
        Method("getCurCpuFreq", _ => CpuFreq("scaling_cur_freq"));
        Method("getNumberOfCPUCores", _ => (long)Device.ProcessorCount);
        Method("getTotalRamSpace", _ => Device.MemoryMb * Mb);
        Method("getABTestType", _ => 0);
        Method("getBootUpTime", _ => Environment.TickCount64);
        Method("getVersionCode", _ => Application.Version);
        Method("getVersionName", _ => Application.Version);
        Method("getAndroidId", _ => Device.UniqueIdentifier);
        Method("getIMEI", _ => "");
        Method("getModel", _ => Device.Model);
        Method("getBoard", _ => RuntimeInformation.ProcessArchitecture.ToString());
        Method("getBranch", _ => "desktop");
        Method("getDevice", _ => Device.Name);
        Method("getDisplay", _ => RuntimeInformation.OSDescription);
        Method("getProduct", _ => "gamehost");
        Method("getCodeName", _ => "REL");
        Method("getBuildID", _ => Environment.OSVersion.Version.ToString());
        Method("getChanel", _ => settings.Channel.Name);
        Method("doRateUsAtGP", _ => null);
        Method("doRateUsAtAmazon", _ => null);
        Method("isNotificationsEnabled", _ => _settings.Notifications.Allowed, a);
        Method("hasNotch", _ => Device.HasNotch, a);
        Method("isGPAvailable", _ => false, a);
        Method("isHasGooglePlayServices", _ => false, a, typeof(bool));
        Method("openApp", x => OpenApp((string?)x[0]), s);
        Method("isAppExist", _ => false, s);
        Method("startVibrator", _ => null, a, typeof(long));
    }

    /// <summary>Free bytes of the file system holding <paramref name="path"/>; -1 when it cannot be read.</summary>
    public static long PathMemory(string? path)
    {
        if (string.IsNullOrEmpty(path)) return -1;
        var local = path == PhoneDataFolder || path.TrimEnd('/') + "/" == PhoneDataFolder ? Application.PersistentDataPath : path;
        if (!Directory.Exists(local) && !File.Exists(local)) return -1;
        try { return Device.FreeDiskBytes(local); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    private static long TotalDisk(string path)
    {
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(path)) ?? "/").TotalSize; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return -1; }
    }

    /// <summary>Available RAM in bytes: MemAvailable of /proc/meminfo, else what the runtime can see.</summary>
    public static long AvailableRamBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)
                    && long.TryParse(line["MemAvailable:".Length..].Trim().Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    return kb * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
    }

    /// <summary>0 no network, 1 local-area network (Wi-Fi), 2 carrier data.</summary>
    private static int NetStatus() => Device.Reachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => 1,
        NetworkReachability.ReachableViaCarrierDataNetwork => 2,
        _ => 0,
    };

    private static CultureInfo Culture()
    {
        try { return CultureInfo.GetCultureInfo(Device.Language); } catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    private static string Country()
    {
        var c = Culture();
        if (c.IsNeutralCulture || c.Name.Length == 0) return "";
        try { return new RegionInfo(c.Name).TwoLetterISORegionName; } catch (ArgumentException) { return ""; }
    }

    private static long CpuFreq(string file)
    {
        try
        {
            var text = File.ReadAllText("/sys/devices/system/cpu/cpu0/cpufreq/" + file).Trim();
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    // Only web addresses can be opened on the desktop; a package name names no app here.
    private static bool OpenApp(string? target)
    {
        if (target is null || !Uri.TryCreate(target, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        Application.OpenUrl(target);
        return true;
    }
}
