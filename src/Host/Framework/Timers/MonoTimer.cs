/// <summary>An interval timer run by <see cref="MonoTimerManager"/>, in real time.</summary>
public sealed class MonoTimer
{
    private float interval;

    /// <summary>Creates an idle timer; <paramref name="interval"/> must be greater than 0.</summary>
    public MonoTimer(float interval, bool loop)
    {
        Interval = interval;
        Loop = loop;
    }

    /// <summary>Seconds of real time between firings; greater than 0.</summary>
    public float Interval
    {
        get => interval;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException("interval", value, "interval must be greater than 0");
            interval = value;
        }
    }

    /// <summary>False: the timer fires once.</summary>
    public bool Loop { get; set; }

    /// <summary>When set, <see cref="Stop"/> fires <see cref="Elapsed"/> once more.</summary>
    public bool InvokeOnStop { get; set; } = true;

    public bool IsRunning { get; internal set; }

    /// <summary>Called at every firing.</summary>
    public Action? Elapsed { get; set; }

    /// <summary>Starts the timer unless it runs already.</summary>
    public void Begin()
    {
        if (IsRunning) return;
        IsRunning = true;
        MonoTimerManager.Instance.StartTimer(this);
    }

    /// <summary>Stops a running timer, firing it once more when <see cref="InvokeOnStop"/> is set.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        MonoTimerManager.Instance.StopTimer(this);
        StopNotice();
    }

    internal void StopNotice()
    {
        try
        {
            if (InvokeOnStop) Elapsed?.Invoke();
        }
        finally
        {
            IsRunning = false;
        }
    }
}
