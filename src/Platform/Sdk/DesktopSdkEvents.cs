using Engine;

namespace Platform.Sdk;

/// <summary>
/// Where the desktop SDK classes send what the phone would report (event reports, data events). Until the
/// analytics event file is part of this build the records go to the engine log, names only; the properties
/// never do.
/// </summary>
public static class DesktopSdkEvents
{
    /// <summary>Receives each record (sdk, call, event); tests listen here.</summary>
    public static event Action<string, string, string>? Recorded;

    public static void Write(string sdk, string call, string eventName)
    {
        Log.Info($"sdk event: {sdk} {call} {eventName}");
        Recorded?.Invoke(sdk, call, eventName);
    }
}
