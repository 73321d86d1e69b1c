using Engine;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>The phone's tracking-authorisation service on the desktop: answers a request on a later frame with
/// the status of the `tracking` settings.</summary>
public sealed class DesktopTracking(TrackingSettings settings)
{
    public void RequestAuthorization(Action<int> answer)
    {
        var engine = EngineLoop.Current ?? throw new InvalidOperationException("the tracking service answers on the main thread of a running engine");
        int status = settings.Status;
        engine.Post(() => answer(status));
    }
}
