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
    }
}
