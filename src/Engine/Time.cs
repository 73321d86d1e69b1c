namespace Engine;

/// <summary>Frame time of the current engine. (Scaled time since start is <see cref="ScaledTime"/>: a C# member
/// cannot share its class's name.)</summary>
public static class Time
{
    private static EngineLoop E => EngineLoop.Require();

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => E.InFixedStep ? E.FixedDeltaTime : E.DeltaTime;
    public static float UnscaledDeltaTime => E.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float ScaledTime => (float)E.ScaledTime;
    public static float UnscaledTime => (float)E.UnscaledTime;
    /// <summary>Real seconds since the engine started, read from the clock now.</summary>
    public static float RealTimeSinceStartup => (float)(E.Clock.Now - E.StartNow);
    /// <summary>The same in double precision: exact to the microsecond after months of running.</summary>
    public static double RealTimeSinceStartupAsDouble => E.Clock.Now - E.StartNow;
    public static float TimeScale
    {
        get => E.TimeScale;
        set => E.TimeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is >= 0");
    }
    public static int FrameCount => E.FrameCount;
    public static float FixedDeltaTime
    {
        get => E.FixedDeltaTime;
        set => E.FixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step is > 0");
    }
}
