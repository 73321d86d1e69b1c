using Engine;
using Platform.Ads;
using Platform.Analytics;
using Platform.Account;
using Platform.Java;
using Platform.Settings;

namespace Platform;

/// <summary>
/// The one place where the program picks its phone-service stand-ins: every seam is set here from the services
/// settings, at start, before anything calls a service.
/// </summary>
public static class PlatformServices
{
    private static DesktopAnalytics? _analytics;
    private static DesktopAttribution? _attribution;
    private static Sdk.DesktopTracking? _tracking;

    /// <summary>The settings the stand-ins were installed with.</summary>
    public static ServiceSettings Settings { get; private set; } = new();

    /// <summary>The event-analytics stand-in; without an install, one over the default event file of the current engine.</summary>
    public static DesktopAnalytics Analytics
    {
        get => _analytics ??= new DesktopAnalytics(DefaultEventFile());
        set => _analytics = value;
    }

    /// <summary>The install-attribution stand-in; without an install, one over the default event file of the current engine.</summary>
    public static DesktopAttribution Attribution
    {
        get => _attribution ??= new DesktopAttribution(Analytics.File);
        set => _attribution = value;
    }

    /// <summary>The tracking-authorisation service.</summary>
    public static Sdk.DesktopTracking Tracking
    {
        get => _tracking ??= new Sdk.DesktopTracking(Settings.Tracking);
        set => _tracking = value;
    }

    /// <summary>Sets every seam; the engine must run on this thread (the files go under its data folder).
    /// <paramref name="signInHeard"/> tells the one stand-in that answers unasked, the game-centre plug-in, when
    /// the game's scripts can hear its sign-in (default: at once).</summary>
    public static void Install(ServiceSettings settings, Func<bool>? signInHeard = null)
    {
        Settings = settings;
        JavaBridge.Current = new DesktopJavaBridge(settings);
        MediationSdk.Current = new SimulatedMediationSdk(settings.Ads);
        var file = EventFileOf(settings.Analytics);
        _analytics = new DesktopAnalytics(file);
        _attribution = new DesktopAttribution(file);
        AccountLibrary.Current = OpenAccountLibrary(settings.Account, Application.PersistentDataPath);
        Sdk.DesktopGameCenter.Start(settings.GameCenter, signInHeard);
    }

    /// <summary>The event file the settings name, relative paths under the data folder.</summary>
    public static EventFile EventFileOf(AnalyticsSettings settings) =>
        new(Path.GetFullPath(Path.Combine(Application.PersistentDataPath, settings.File)));

    private static EventFile DefaultEventFile() => EventFileOf(Settings.Analytics);

    /// <summary>Forgets the measurement stand-ins so that the next use opens the current engine's file.</summary>
    public static void ResetMeasurement()
    {
        _analytics = null;
        _attribution = null;
    }

    /// <summary>The native library the settings name (a file that will not load throws
    /// <see cref="AccountLibraryException"/> naming it: the program never falls back silently), else the in-process
    /// stand-in over its store.</summary>
    public static IAccountLibrary OpenAccountLibrary(AccountSettings settings, string dataFolder)
    {
        if (settings.Library.Length > 0) return new NativeAccountLibrary(settings.Library);
        DesktopAccountLibrary.ResetService();
        return new DesktopAccountLibrary(new DesktopAccountService(settings, dataFolder));
    }
}
