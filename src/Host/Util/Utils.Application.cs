using Engine;

namespace Qz;

public static partial class Utils
{
    private const string LastAppVerKey = "LastAppVer";
    private const string BusinessGuidKey = "CURRENT_BUSINESSGUID_KEY_";

    /// <summary>True once <see cref="CheckAppVersion"/> found a stored version other than the running one; never reset.</summary>
    public static bool IsLaunchNewVersion { get; internal set; }

    /// <summary>The version stored before this launch, as <see cref="CheckAppVersion"/> read it (empty on the first launch).</summary>
    public static string? LastAppVersion { get; internal set; }

    /// <summary>
    /// Compares the version stored under "LastAppVer" with the running one; any difference (a downgrade too, or
    /// none stored) is a new version. Run once at boot, before anything reads the outcome. The running version is
    /// stored by <see cref="StoreAppVersion"/> once this build's shipped content is unpacked, so a launch killed
    /// before that keeps the signal.
    /// </summary>
    public static void CheckAppVersion()
    {
        var stored = SystemSafety.GetValue(LastAppVerKey, string.Empty);
        LastAppVersion = stored;
        var running = Application.Version;
        Debugger.LogFormat("LastAppVersion:{0}, Application.version:{1}", stored, running);
        if (!string.Equals(stored, running, StringComparison.Ordinal))
        {
            IsLaunchNewVersion = true;
            Debugger.LogFormatColor("red", "Launch New Version! old = {0}, cur = {1}", stored, running);
        }
        else
        {
            Debugger.LogFormatColor("red", "Launch Same Version! cur = {0}", running);
        }
    }

    /// <summary>Stores the running version under "LastAppVer": this build's shipped content is in place.</summary>
    public static void StoreAppVersion() => SystemSafety.SetValue(LastAppVerKey, Application.Version);

    /// <summary>Whether the stored version is the running one (this build's shipped content was unpacked).</summary>
    public static bool IsAppVersionStored => string.Equals(SystemSafety.GetValue(LastAppVerKey, string.Empty), Application.Version, StringComparison.Ordinal);

    /// <summary>Asks the engine to end the application.</summary>
    public static void KillApplication() => Application.Quit();

    /// <summary>
    /// A business identifier (36-character GUID text). A retry reuses the one stored by the last fresh call,
    /// or makes a new one without storing it when none is stored.
    /// </summary>
    public static string GetGuid(bool retry)
    {
        if (!retry)
        {
            var fresh = Guid.NewGuid().ToString("D");
            UserDataManager.Instance.SetString(BusinessGuidKey, fresh, false, true);
            return fresh;
        }
        var stored = UserDataManager.Instance.GetString(BusinessGuidKey, string.Empty, false);
        return string.IsNullOrEmpty(stored) ? Guid.NewGuid().ToString("D") : stored;
    }

    /// <summary>True when the screen's diagonal is at least 7 inches; an unknown density (0 or less) answers false.</summary>
    public static bool CheckCurrDeviceIsPad()
    {
        var dpi = Screen.Dpi;
        if (!(dpi > 0f)) return false;
        int w = Screen.Width, h = Screen.Height;
        var diagonal = MathF.Sqrt((float)w * w + (float)h * h);
        return diagonal / dpi >= 7.0f;
    }

    internal static void ResetForTests()
    {
        IsLaunchNewVersion = false;
        LastAppVersion = null;
    }
}
