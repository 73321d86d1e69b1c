using Engine;

namespace Platform.Sdk;

/// <summary>Watches the device's reachability each frame and reports its return to the registered object.</summary>
public sealed class NetworkChangeReceiver : Behaviour
{
    private NetworkReachability _last;

    public string Target { get; set; } = "";

    protected override void OnCreate() => _last = Device.Reachability;

    protected override void OnUpdate()
    {
        var now = Device.Reachability;
        if (now != _last && _last == NetworkReachability.NotReachable)
            EngineLoop.Current!.PostMessage(Target, "onNetWorkAviable", now == NetworkReachability.ReachableViaLocalAreaNetwork ? "wifi" : "mobile");
        _last = now;
    }
}
