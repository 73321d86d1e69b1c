using System.Globalization;
using Scripting;

namespace Qz;

/// <summary>
/// The scripts' date arithmetic: millisecond time stamps counted from <see cref="Begin"/> (most of them from its
/// local form, the local epoch), date-time values, daily resets at local midnight and countdown texts. Every
/// conversion to local time goes through <see cref="Zone"/>, and "now" is <see cref="UtcNow"/>, so tests pin both.
/// </summary>
[ScriptClass(Module = "Qz")]
public class TimeUtils
{
    /// <summary>The epoch of the time stamps; scripts may replace it.</summary>
    public static DateTime Begin = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The default display format.</summary>
    public static string timeformat = "yyyy-MM-dd/HH:mm:ss";

    /// <summary>The current UTC time; tests pin it.</summary>
    internal static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>The device's time zone; tests pin it.</summary>
    internal static TimeZoneInfo Zone = TimeZoneInfo.Local;

    private static readonly DateTime Unix = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // ---------------- conversions everything goes through ----------------

    /// <summary>A UTC or unspecified value as local wall-clock time in <see cref="Zone"/>; a local value is unchanged.</summary>
    [ScriptIgnore]
    public static DateTime ToLocal(DateTime t)
    {
        if (t.Kind == DateTimeKind.Local) return t;
        var offset = Zone.GetUtcOffset(DateTime.SpecifyKind(t, DateTimeKind.Utc));
        return DateTime.SpecifyKind(t.Add(offset), DateTimeKind.Local);
    }

    // Fractions round to the nearest millisecond, as the scripts' arithmetic expects.
    private static DateTime AddMs(DateTime t, double ms) => t.AddTicks((long)Math.Round(ms, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond);

    private static DateTime LocalEpoch => ToLocal(Begin);

    private static DateTime LocalNow => ToLocal(UtcNow());

    private static string Format(DateTime t, string? format) => t.ToString(format, CultureInfo.InvariantCulture);

    // ---------------- time stamps of now ----------------

    public static long GetTimeStamp() => (long)Math.Round((UtcNow() - Begin).TotalMilliseconds, MidpointRounding.ToEven);

    public static long GetUtcTimeStamp() => GetUtcTimeStamp(UtcNow());

    /// <summary>Ticks (not milliseconds) from <see cref="Begin"/> to <paramref name="t"/>.</summary>
    public static long GetUtcTimeStamp(DateTime t) => (t - Begin).Ticks;

    /// <summary>From now to <see cref="Begin"/> + <paramref name="ticks"/>: positive while that moment lies ahead.</summary>
    public static TimeSpan GetTimeSpan(long ticks) => Begin.AddTicks(ticks) - UtcNow();

    public static long GetMillisecond(int seconds) => seconds * 1000L;

    // ---------------- date-time to time stamp ----------------

    /// <summary>Milliseconds from the local epoch to <paramref name="t"/>, truncated.</summary>
    public static long ConvertDateTimeToInt(DateTime t) => (t.Ticks - LocalEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static string GetTimeStamp(DateTime t) => ConvertDateTimeToInt(t).ToString(CultureInfo.InvariantCulture);

    /// <summary>Milliseconds (not seconds) from local 1970-01-01 to <paramref name="t"/>, as text.</summary>
    public static string GetUtcTimeStampSeconds(DateTime t) =>
        ((t.Ticks - ToLocal(Unix).Ticks) / TimeSpan.TicksPerMillisecond).ToString(CultureInfo.InvariantCulture);

    public static long GetUnixTime(DateTime t) =>
        (long)Math.Round((t.Ticks - ToLocal(Unix).Ticks) / (double)TimeSpan.TicksPerSecond, MidpointRounding.AwayFromZero);

    public static long ConvertLocalTimeToInt64(DateTime t) => ConvertDateTimeToInt(t);

    /// <summary>Unix seconds plus the zone's offset in force at that instant.</summary>
    public static long ConvertToLocalTimeStamp(long seconds) => (ToLocal(Begin.AddSeconds(seconds)).Ticks - Begin.Ticks) / TimeSpan.TicksPerSecond;

    // ---------------- time stamp to date-time ----------------

    public static DateTime ConvertLongToDateTime(long ms) => AddMs(LocalEpoch, ms);

    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    public static DateTime ConvertStringToDateTime(string text) => ConvertLongToDateTime(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));

    /// <summary>The first ten characters as Unix seconds (a millisecond text is thereby cut to seconds), local.</summary>
    public static DateTime ConvertStringToDateTimeBySecond(string text) => ToLocal(Begin.AddSeconds(FirstTen(text)));

    public static DateTime ConvertStringToDateTimeBySecondNotLocalTime(string text) => Begin.AddSeconds(FirstTen(text));

    public static DateTime ConvertInt64ToLocalTime(long ms) => AddMs(LocalEpoch, ms);

    public static DateTime ConvertToLocalDateTime(double ms) => ToLocal(AddMs(Begin, ms));

    public static DateTime GetUtcTime(long ms) => AddMs(Begin, ms);

    public static DateTime GetUtcDateTime() => UtcNow();

    public static DateTime GetLocalDateTime() => LocalNow;

    private static long FirstTen(string text)
    {
        if (text.Length < 10) throw new ArgumentException($"\"{text}\" is shorter than the ten digits of a time stamp in seconds", nameof(text));
        return long.Parse(text.AsSpan(0, 10), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    // ---------------- days and midnights ----------------

    /// <summary>0 on today's calendar day, else the signed milliseconds from today's local midnight to <paramref name="t"/>.</summary>
    public static long IsToday(DateTime t)
    {
        var today = LocalNow.Date;
        if (t.Year == today.Year && t.Month == today.Month && t.Day == today.Day) return 0;
        return (t.Ticks - today.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    public static long IsToday(long ms) => ms > 0 ? IsToday(ConvertLongToDateTime(ms)) : ms - GetTimeStamp();

    public static bool IsSameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;

    /// <summary>-1 when x's local day is earlier than y's, 1 when later, 0 when the same.</summary>
    public static int IsSameDayInMillisecond(long x, long y)
    {
        var a = ConvertInt64ToLocalTime(x);
        var b = ConvertInt64ToLocalTime(y);
        if (a.Year != b.Year) return a.Year < b.Year ? -1 : 1;
        if (a.Month != b.Month) return a.Month < b.Month ? -1 : 1;
        if (a.Day != b.Day) return a.Day < b.Day ? -1 : 1;
        return 0;
    }

    public static int IsSameDayInSecond(long x, long y) => IsSameDayInMillisecond(x * 1000, y * 1000);

    public static DateTime GetNextDay() => LocalNow.AddDays(1);

    public static DateTime GetNextDay(DateTime t) => t.AddDays(1);

    public static DateTime GetNextDay(long ms) => ConvertLongToDateTime(ms).AddDays(1);

    public static DateTime GetNextDayForNow() => LocalNow.AddDays(1);

    public static DateTime GetLastDay() => LocalNow.AddDays(-1);

    public static DateTime GetLastDay(DateTime t) => t.AddDays(-1);

    public static DateTime AddSeconds(DateTime t, int seconds) => t.AddSeconds(seconds);

    /// <summary>The stamp of the local midnight that starts <paramref name="t"/>'s day.</summary>
    public static long GetDawnTimeLong(DateTime t) => ConvertDateTimeToInt(t.Date);

    public static long GetDawnTimeLong(long ms) => GetDawnTimeLong(ConvertLongToDateTime(ms));

    public static long GetDawnTimeLong() => GetDawnTimeLong(LocalNow);

    public static long GetNextDayDawnTimeLong() => GetDawnTimeLong(LocalNow.AddDays(1));

    public static long GetNextDayForNowDawnTimeLong() => GetNextDayDawnTimeLong();

    public static long GetTimeLeft(long ms) => ms - GetTimeStamp();

    public static long GetTimeLeft(DateTime t) => GetTimeLeft(ConvertDateTimeToInt(t));

    public static double GetDateTimeInterval(DateTime a, DateTime b) => (a - b).TotalSeconds;

    /// <summary>The UTC hour of <see cref="Begin"/> + <paramref name="seconds"/>.</summary>
    public static int GetCurDayHour(long seconds) => Begin.AddSeconds(seconds).Hour;

    /// <summary>Whole days from a moment (Unix milliseconds as text; unparsable counts as the epoch) to now, in UTC.</summary>
    public static int GetTimeSpanForFirstTime(string? ms)
    {
        if (!long.TryParse(ms, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)) value = 0;
        return (int)(UtcNow() - AddMs(Begin, value)).TotalDays;
    }

    // ---------------- display texts ----------------

    public static string GetFormatTime(DateTime t) => Format(t, timeformat);

    public static string GetFormatTime(long ms) => Format(ConvertLongToDateTime(ms), timeformat);

    public static string GetFormatTime() => Format(LocalNow, timeformat);

    public static string GetFormatTimeForNow() => Format(LocalNow.Date, timeformat);

    /// <summary>The next day's midnight (the millisecond form cuts to midnight).</summary>
    public static string GetNextDayDawnTime(long ms) => Format(GetNextDay(ms).Date, timeformat);

    /// <summary>The next day at the same time of day.</summary>
    public static string GetNextDayDawnTime(DateTime t) => Format(t.AddDays(1), timeformat);

    public static string GetNextDayDawnTime() => Format(LocalNow.AddDays(1), timeformat);

    public static string GetNextDayForNowDawnTime() => GetNextDayDawnTime();

    public static string GetFutureTime(long ms, string? format) =>
        Format(AddMs(LocalNow, ms), string.IsNullOrEmpty(format) ? timeformat : format);

    public static string ToString(DateTime t, string? format) => Format(t, format);

    /// <summary>A countdown: days and hours, hours and minutes, or minutes and seconds, with unit words from the
    /// language texts (338 day, 339 hour, 1097 minute, 882 a seconds format) unless <paramref name="colon"/> is set.</summary>
    public static string CommonTimeFormat(long totalSeconds, bool colon)
    {
        var span = TimeSpan.FromSeconds(totalSeconds);
        int days = span.Days, hours = span.Hours, minutes = span.Minutes, seconds = span.Seconds;
        var texts = LanguageTextManager.Instance;
        var inv = CultureInfo.InvariantCulture;
        if (days >= 1)
            return colon ? string.Format(inv, "{0} d {1} h", days, hours) : string.Format(inv, "{0} {1} {2} {3}", days, texts.GetText(338), hours, texts.GetText(339));
        if (hours >= 1)
            return colon ? string.Format(inv, "{0} h {1} m", hours, minutes) : string.Format(inv, "{0} {1} {2} {3}", hours, texts.GetText(339), minutes, texts.GetText(1097));
        if (minutes >= 1)
            return colon ? string.Format(inv, "{0:D2}:{1:D2}", minutes, seconds)
                : string.Format(inv, "{0} {1} {2}", minutes, texts.GetText(1097), string.Format(inv, texts.GetText(882), seconds));
        if (seconds < 0) return string.Empty;
        return colon ? string.Format(inv, "{0:D2}:{1:D2}", 0, seconds) : string.Format(inv, texts.GetText(882), seconds);
    }

    public static int GetTimeSpanMinutes(long totalSeconds) => TimeSpan.FromSeconds(totalSeconds).Minutes;

    public static void DebugDateTime(DateTime t) => Engine.Log.Info(t.ToString(CultureInfo.InvariantCulture));

    public static bool DebugDailyTask_IsIn10Mins(DateTime start, DateTime end) => false;

    public static bool Debug_IsIn5Mins(DateTime start, DateTime end) => false;

    public static bool Debug_IsIn30Mins(DateTime start, DateTime end) => false;

    internal static void ResetForTests()
    {
        Begin = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        timeformat = "yyyy-MM-dd/HH:mm:ss";
        UtcNow = () => DateTime.UtcNow;
        Zone = TimeZoneInfo.Local;
    }
}
