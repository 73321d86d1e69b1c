using System.Diagnostics;

namespace Engine;

/// <summary>A source of monotonic seconds for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double Now { get; }
}

/// <summary>The real monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told: by <see cref="Advance"/> or by <see cref="AutoStep"/> once per frame.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Seconds added at the start of every frame; 0 leaves time to <see cref="Advance"/> alone.</summary>
    public double AutoStep { get; set; } = 1.0 / 60.0;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time cannot go back");
        Now += seconds;
    }

    internal void FrameStep() { if (AutoStep > 0) Now += AutoStep; }
}
