using Engine;

/// <summary>The delay of a queued dispatcher entry, measured in real time since start.</summary>
public struct TimeProcess
{
    /// <summary>Real time since start, in seconds, at which the delay began (0 without a delay).</summary>
    /// <remarks>Kept in double precision: a 32-bit float loses whole milliseconds after a few hours of play.</remarks>
    public double latestTime;

    /// <summary>The delay in milliseconds (0 without a delay).</summary>
    public long serverTime;

    /// <summary>Milliseconds still to wait, read on the main thread; 0 when due.</summary>
    public readonly long leftTime => LeftTimeAt(Time.RealTimeSinceStartup);

    /// <summary>Milliseconds still to wait at the given real time since start; 0 when due.</summary>
    public readonly long LeftTimeAt(double now)
    {
        if (serverTime <= 0) return 0;
        var left = serverTime - (long)((now - latestTime) * 1000.0);
        return left > 0 ? left : 0;
    }
}
