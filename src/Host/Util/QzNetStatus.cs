using System.Collections;
using Engine;
using Qz;

/// <summary>
/// The device's connection kind: three queries read it anew on every call, and the component polls it (every
/// <see cref="Time"/> seconds of game time) and reports each change to <see cref="OnNetSwitch"/>, then to the
/// scripts as the broadcast "QzNetStatus" with the new <see cref="NetWorkType"/> as an integer.
/// </summary>
public class QzNetStatus : Behaviour
{
    /// <summary>Called on the main thread with each new connection kind; adding and removing is safe from any thread.</summary>
    public static event Action<NetWorkType>? OnNetSwitch;

    public static bool IsWifi => Device.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsMobileSignals => Device.Reachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    public static bool IsNetAvailable => IsWifi || IsMobileSignals;

    private bool _listerSwitch = true;

    /// <summary>Seconds of game time between polls.</summary>
    public float Time = 1f;

    private NetworkReachability lastReachability;
    private FrameTask? refresh;

    /// <summary>Whether polling runs; switching it on takes the current state as the reference.</summary>
    public bool ListerSwitch
    {
        get => _listerSwitch;
        set
        {
            if (value != _listerSwitch) Apply(value);
        }
    }

    protected override void OnStart() => Apply(_listerSwitch);

    protected override void OnDestroy() => Apply(false);

    private void Apply(bool on)
    {
        _listerSwitch = on;
        if (refresh != null)
        {
            StopTask(refresh);
            refresh = null;
        }
        if (!on || !IsAlive) return;
        lastReachability = Device.Reachability;
        refresh = StartTask(Refresh());
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            var r = Device.Reachability;
            if (r != lastReachability)
            {
                lastReachability = r;
                var type = TypeOf(r);
                OnNetSwitch?.Invoke(type);
                QzLuaGlobalEvent.Brocast("QzNetStatus", (int)type);
            }
            yield return Wait.Seconds(Time);
        }
    }

    public static NetWorkType TypeOf(NetworkReachability r) => r switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => NetWorkType.WIFI,
        NetworkReachability.ReachableViaCarrierDataNetwork => NetWorkType.MobileSignals,
        _ => NetWorkType.Unavailable,
    };
}
