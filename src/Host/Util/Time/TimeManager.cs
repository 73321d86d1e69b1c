using Engine;
using LuaFramework;

/// <summary>
/// A clock that follows the time service: seeded by <see cref="Init"/>, advanced by unscaled frame time (so a
/// paused game's clock still runs), re-synchronised every five minutes, and reported to the script module
/// "TimeManager" every second ("OnSecondsChanage") and every minute ("OnMinutesChanage").
/// </summary>
public class TimeManager : Behaviour
{
    public static TimeManager? Instance;

    public static readonly object objlock = new();

    public event Action<DateTime>? OnSecondsChanage;

    public event Action<DateTime>? OnMinutesChanage;

    /// <summary>Seconds between re-synchronisations.</summary>
    public float timeToGetServerTime = 300f;

    public DateTime currentDateTime = DateTime.MinValue;

    private float _currentCount;
    private float _minutesTiming;
    private float _synchronousServerTimeTiming;
    private bool _isFromServer;

    // Made once, so a re-synchronisation finds the same callback already waiting and nothing is allocated per frame.
    private Action<DateTime, bool>? getServeTime;

    /// <summary>Whether <see cref="currentDateTime"/> stems from the service.</summary>
    public bool IsFromServer => _isFromServer;

    protected override void OnCreate()
    {
        getServeTime = GetServeTime;
        if (Instance is { IsAlive: true } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Blocking synchronisation (up to the fetch's time-out).</summary>
    public void Init()
    {
        currentDateTime = ServerTimeUtils.GetServerTime();
        _isFromServer = ServerTimeUtils.isFromServer;
        _currentCount = 0;
        _minutesTiming = 0;
        _synchronousServerTimeTiming = 0;
    }

    public void GetServerTimeLocalAsync()
    {
        _synchronousServerTimeTiming = 0;
        ServerTimeUtils.RequestServerTime(getServeTime!);
    }

    public void SynchronizationServerTimeImmediately()
    {
        currentDateTime = ServerTimeUtils.GetServerTime();
        _synchronousServerTimeTiming = 0;
        _currentCount = 0;
    }

    /// <summary>The reply of a re-synchronisation: a failed one keeps the running clock.</summary>
    public void GetServeTime(DateTime dateTime, bool fromServer)
    {
        lock (objlock)
        {
            if (fromServer)
            {
                _isFromServer = true;
                currentDateTime = dateTime;
            }
            _currentCount = 0;
            _synchronousServerTimeTiming = 0;
        }
    }

    protected override void OnUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>One frame's steps for <paramref name="d"/> seconds of unscaled time.</summary>
    internal void Step(float d)
    {
        _currentCount += d;
        if (_currentCount >= 1f)
        {
            lock (objlock)
            {
                currentDateTime = currentDateTime.AddTicks((long)Math.Round(_currentCount * 1000.0, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond);
                _currentCount = 0;
            }
            OnSecondsChanage?.Invoke(currentDateTime);
            if (!_isFromServer) _isFromServer = ServerTimeUtils.isFromServer;
            Util.CallMethod("TimeManager", "OnSecondsChanage", currentDateTime, _isFromServer);
        }
        _minutesTiming += d;
        if (_minutesTiming >= 60f)
        {
            OnMinutesChanage?.Invoke(currentDateTime);
            _minutesTiming = 0;
            if (!_isFromServer) _isFromServer = ServerTimeUtils.isFromServer;
            Util.CallMethod("TimeManager", "OnMinutesChanage", currentDateTime, _isFromServer);
        }
        _synchronousServerTimeTiming += d;
        if (timeToGetServerTime <= _synchronousServerTimeTiming)
        {
            ServerTimeUtils.RequestServerTime(getServeTime!);
            _synchronousServerTimeTiming = 0;
        }
    }
}
