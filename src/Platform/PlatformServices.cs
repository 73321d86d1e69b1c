using Engine;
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
    /// <summary>The settings the stand-ins were installed with.</summary>
    public static ServiceSettings Settings { get; private set; } = new();

    public static void Install(ServiceSettings settings)
    {
        Settings = settings;
        JavaBridge.Current = new DesktopJavaBridge(settings);
        AccountLibrary.Current = OpenAccountLibrary(settings.Account, Application.PersistentDataPath);
        Sdk.DesktopGameCenter.Start(settings.GameCenter);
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
