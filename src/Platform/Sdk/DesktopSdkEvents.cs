namespace Platform.Sdk;

/// <summary>Where the desktop SDK classes send what the phone would report (event reports, data events): the
/// analytics event file, one line per call, names only (their arguments, such as the attribution id, are not
/// recorded).</summary>
internal static class DesktopSdkEvents
{
    public static void Write(string sdk, string call, string? eventName) => PlatformServices.Analytics.File.Append(sdk, call, eventName, null);
}
