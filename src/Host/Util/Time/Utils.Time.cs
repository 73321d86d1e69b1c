using System.Text;
using Engine;

namespace Qz;

// The clock and duration functions of the toolbox.
public static partial class Utils
{
    /// <summary>Unix milliseconds at the first <see cref="TimestampMillis"/>.</summary>
    private static long firstTimestamp;

    /// <summary>Seconds of real time since start at that first reading.</summary>
    private static double firstTimestampFloat;

    private static readonly StringBuilder humanTimeStr = new(32);

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>From 1970-01-01 00:00:00 UTC to now.</summary>
    public static TimeSpan TimestampSpan() => DateTime.SpecifyKind(TimeUtils.UtcNow(), DateTimeKind.Utc) - UnixEpoch;

    /// <summary>
    /// Unix milliseconds that follow the engine's real-time counter after the first call, so later changes of the
    /// wall clock do not move it. Kept in 64 bits and read in double precision: a float of seconds would lose
    /// milliseconds within hours and overflow a 32-bit millisecond count after about 24.8 days.
    /// </summary>
    public static long TimestampMillis()
    {
        if (firstTimestamp == 0)
        {
            firstTimestampFloat = Time.RealTimeSinceStartupAsDouble;
            firstTimestamp = (long)TimestampSpan().TotalMilliseconds;
        }
        return firstTimestamp + (long)Math.Floor((Time.RealTimeSinceStartupAsDouble - firstTimestampFloat) * 1000.0 + 1e-6);
    }

    /// <summary>Unix seconds of <see cref="TimestampMillis"/>.</summary>
    public static long Timestamp() => TimestampMillis() / 1000;

    public static int TimestampInt() => (int)Timestamp();

    /// <summary>A stopwatch text: [hh:]mm:ss[.hundredths]; hours appear when non-zero or asked for; "-" for no duration.</summary>
    public static string HumanTime(float seconds, bool showMilliseconds, bool showZeroHours)
    {
        double s = seconds;
        if (!(s > TimeSpan.MinValue.TotalSeconds && s < TimeSpan.MaxValue.TotalSeconds)) return "-";
        // A negative span reads as a minus sign before the text of its length.
        if (s < 0) return "-" + HumanTime(-seconds, showMilliseconds, showZeroHours);
        var span = TimeSpan.FromMilliseconds(Math.Round(s * 1000.0, MidpointRounding.AwayFromZero));
        humanTimeStr.Clear();
        long h = (long)span.TotalHours;
        if (h > 0 || showZeroHours)
        {
            if (h <= 9) humanTimeStr.Append('0');
            humanTimeStr.Append(h).Append(':');
        }
        if (span.Minutes <= 9) humanTimeStr.Append('0');
        humanTimeStr.Append(span.Minutes).Append(':');
        if (span.Seconds <= 9) humanTimeStr.Append('0');
        humanTimeStr.Append(span.Seconds);
        if (showMilliseconds)
        {
            int m = span.Milliseconds;
            humanTimeStr.Append('.');
            if (m < 10) humanTimeStr.Append("00");
            else if (m < 100) humanTimeStr.Append('0').Append(m / 10);
            else humanTimeStr.Append(m / 10);
        }
        return humanTimeStr.ToString();
    }

    internal static void ResetClockForTests()
    {
        firstTimestamp = 0;
        firstTimestampFloat = 0;
    }
}
