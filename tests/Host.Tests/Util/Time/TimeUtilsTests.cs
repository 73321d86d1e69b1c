/*
 * Checks time stamps, day boundaries, time texts and countdowns against a fixed zone and a fixed
 * "now". Pin sets both in TimeUtils' static fields, and only then does a test run the delegate
 * held in its Case; running it earlier would use the machine's own zone and clock. East8 has a
 * constant offset and keeps the expected numbers simple, while Central brings in daylight saving.
 * The remaining tests cover stopwatch texts, a millisecond clock that must not follow wall-clock
 * changes, and access from scripts.
 */
using Engine;
using Host.Tests.Framework;
using Host.Tests.Localization;
using Qz;

namespace Host.Tests.Clocks;

public class TimeUtilsTests
{
    /// <summary>UTC+8 all year, as in the device zone of the game's main market.</summary>
    internal static readonly TimeZoneInfo East8 = TimeZoneInfo.CreateCustomTimeZone("UTC+8 test", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    /// <summary>UTC+1, and +2 from the last Sunday of March (02:00 local) to the last Sunday of October (03:00 local).</summary>
    internal static readonly TimeZoneInfo Central = TimeZoneInfo.CreateCustomTimeZone("CET test", TimeSpan.FromHours(1), "CET", "CET", "CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>Now: 2026-03-15 05:00:00 UTC, 13:00 at UTC+8.</summary>
    internal static readonly DateTime Now = new(2026, 3, 15, 5, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Comes to 1,773,550,800,000. Static fields are initialised in the order they are written, so
    /// this one must stay below Now.
    /// </summary>
    private static readonly long NowMs = (long)(Now - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Builds a wall-clock time in whatever zone is pinned. DateTime equality compares ticks and
    /// ignores Kind, so the kind of a converted stamp has a case of its own.
    /// </summary>
    private static DateTime Local(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) => new(y, mo, d, h, mi, s, DateTimeKind.Local);

    private static HostScope Pin(TimeZoneInfo zone, DateTime? now = null)
    {
        var scope = new HostScope(frameworkObject: false);
        TimeUtils.Zone = zone;
        // An optional parameter cannot default to a DateTime other than its default value, so null
        // stands for Now. The local copy gives every later call the same instant.
        var at = now ?? Now;
        TimeUtils.UtcNow = () => at;
        return scope;
    }

    /// <summary>
    /// Act runs late, inside the pinned scope. Both sides are boxed, and a boxed int does not equal
    /// a boxed long, so an expected number is written in the result's type: -1, 0L or 60.0.
    /// </summary>
    public sealed record Case(string Name, Func<object> Act, object Expected);

    /// <summary>
    /// IsToday answers 0 for today, otherwise a distance: yesterday 23:00 lies 3,600,000 ms before
    /// today's midnight, but a non-positive stamp is measured from now. From 13:00 the next
    /// midnight is 11 hours ahead and the last one 13 hours back. GetUnixTime takes half a second
    /// up to the next second. Elapsed days are cut to whole ones, so three days and 1 ms give 3,
    /// and an unparsable text counts from 1970, 20,527 days back.
    /// </summary>
    public static TheoryData<Case> East8Cases => new()
    {
        new("local now as a stamp is the Unix time", () => TimeUtils.ConvertDateTimeToInt(TimeUtils.GetLocalDateTime()), NowMs),
        new("GetTimeStamp", () => TimeUtils.GetTimeStamp(), NowMs),
        new("stamp 0 is 08:00 local", () => TimeUtils.ConvertLongToDateTime(0), Local(1970, 1, 1, 8)),
        new("stamp 0 is local", () => TimeUtils.ConvertLongToDateTime(0).Kind, DateTimeKind.Local),
        new("UTC stamp in ticks", () => TimeUtils.GetUtcTimeStamp(), NowMs * 10_000),
        new("today 13:00 is today", () => TimeUtils.IsToday(TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 15, 13))), 0L),
        new("yesterday 23:00", () => TimeUtils.IsToday(TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 14, 23))), -3_600_000L),
        new("a non-positive stamp", () => TimeUtils.IsToday(-5L), -5L - NowMs),
        new("one second before midnight, then after", () => TimeUtils.IsSameDayInMillisecond(
            TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 15, 23, 59, 59)), TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 16))), -1),
        new("the same, swapped", () => TimeUtils.IsSameDayInMillisecond(
            TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 16)), TimeUtils.ConvertDateTimeToInt(Local(2026, 3, 15, 23, 59, 59))), 1),
        new("same day in seconds", () => TimeUtils.IsSameDayInSecond(NowMs / 1000, NowMs / 1000 + 3600), 0),
        // local midnights at UTC+8 are 16:00 UTC of the day before
        new("the coming midnight", () => TimeUtils.GetNextDayDawnTimeLong(), NowMs + 11 * 3_600_000L),
        new("midnight of a stamp's day", () => TimeUtils.GetDawnTimeLong(NowMs), NowMs - 13 * 3_600_000L),
        new("colon 59 s", () => TimeUtils.CommonTimeFormat(59, true), "00:59"),
        new("colon 61 s", () => TimeUtils.CommonTimeFormat(61, true), "01:01"),
        new("colon 3661 s", () => TimeUtils.CommonTimeFormat(3661, true), "1 h 1 m"),
        new("colon 90061 s", () => TimeUtils.CommonTimeFormat(90061, true), "1 d 1 h"),
        new("colon -5 s", () => TimeUtils.CommonTimeFormat(-5, true), ""),
        new("words -5 s", () => TimeUtils.CommonTimeFormat(-5, false), ""),
        new("minutes of a span", () => TimeUtils.GetTimeSpanMinutes(3661), 1),
        new("next day's dawn of a stamp", () => TimeUtils.GetNextDayDawnTime(NowMs), "2026-03-16/00:00:00"),
        new("next day of a date-time keeps the time", () => TimeUtils.GetNextDayDawnTime(Local(2026, 3, 15, 13, 5, 9)), "2026-03-16/13:05:09"),
        new("format of now", () => TimeUtils.GetFormatTime(), "2026-03-15/13:00:00"),
        new("today's midnight", () => TimeUtils.GetFormatTimeForNow(), "2026-03-15/00:00:00"),
        new("a future time in a format", () => TimeUtils.GetFutureTime(90_000, "HH:mm:ss"), "13:01:30"),
        new("a future time without a format", () => TimeUtils.GetFutureTime(0, ""), "2026-03-15/13:00:00"),
        new("hour of second 0, in UTC", () => TimeUtils.GetCurDayHour(0), 0),
        new("seconds to local seconds", () => TimeUtils.ConvertToLocalTimeStamp(100), 100L + 8 * 3600),
        new("a millisecond text cut to seconds", () => TimeUtils.ConvertStringToDateTimeBySecond("1773550800123"), Local(2026, 3, 15, 13)),
        new("the same, not converted", () => TimeUtils.ConvertStringToDateTimeBySecondNotLocalTime("1773550800"), new DateTime(2026, 3, 15, 5, 0, 0)),
        new("Unix seconds of a local time", () => TimeUtils.GetUnixTime(Local(2026, 3, 15, 13, 0, 0).AddMilliseconds(500)), NowMs / 1000 + 1),
        new("days since a text stamp", () => TimeUtils.GetTimeSpanForFirstTime((NowMs - 3 * 86_400_000L - 1).ToString()), 3),
        new("an unparsable text counts as the epoch", () => TimeUtils.GetTimeSpanForFirstTime("soon"), 20527),
        new("left until a stamp", () => TimeUtils.GetTimeLeft(NowMs + 5000), 5000L),
        new("interval in seconds", () => TimeUtils.GetDateTimeInterval(Local(2026, 1, 1, 0, 1), Local(2026, 1, 1)), 60.0),
        new("span to a tick stamp", () => TimeUtils.GetTimeSpan((NowMs + 2000) * 10_000), TimeSpan.FromSeconds(2)),
    };

    [Theory, MemberData(nameof(East8Cases))]
    public void Time_stamps_and_texts_at_UTC_plus_8(Case c)
    {
        // The scope must exist before c.Act() is called, since the delegate reads the zone and the
        // time that Pin sets.
        using var scope = Pin(East8);
        Assert.Equal(c.Expected, c.Act());
    }

    /// <summary>
    /// In 2026 the spring change falls on 29 March at 02:00 local, which is 01:00 UTC. So 00:30 UTC
    /// still gets 3,600 s, while 01:30 UTC gets 7,200 s and reads 03:30 on the wall. The offset
    /// must come from the converted instant and not from now, which the test pins to July.
    /// </summary>
    public static TheoryData<Case> DaylightCases => new()
    {
        // The local epoch is 01:00 (winter time); in summer a local stamp runs an hour ahead of Unix time.
        new("a winter local time is Unix time", () => TimeUtils.ConvertDateTimeToInt(TimeUtils.ConvertLongToDateTime(1_000)), 1_000L),
        new("summer now as a local stamp", () => TimeUtils.ConvertDateTimeToInt(TimeUtils.GetLocalDateTime()) - TimeUtils.GetTimeStamp(), 3_600_000L),
        new("seconds before the spring change", () => TimeUtils.ConvertToLocalTimeStamp(Unix(2026, 3, 29, 0, 30)) - Unix(2026, 3, 29, 0, 30), 3600L),
        new("seconds after the spring change", () => TimeUtils.ConvertToLocalTimeStamp(Unix(2026, 3, 29, 1, 30)) - Unix(2026, 3, 29, 1, 30), 7200L),
        new("the wall clock across the change", () => TimeUtils.ConvertToLocalDateTime(Unix(2026, 3, 29, 1, 30) * 1000.0), Local(2026, 3, 29, 3, 30)),
        new("hour of second 0 is still 0", () => TimeUtils.GetCurDayHour(0), 0),
    };

    /// <summary>
    /// Reads its arguments as UTC, unlike Local, and answers in seconds; callers multiply by 1000
    /// where a method wants milliseconds.
    /// </summary>
    private static long Unix(int y, int mo, int d, int h, int mi) => (long)(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;

    [Theory, MemberData(nameof(DaylightCases))]
    public void Conversions_follow_the_offset_in_force_in_a_zone_with_daylight_saving(Case c)
    {
        // A summer "now", so a method that wrongly used the current offset for a March instant
        // would give 7,200 s in the 00:30 case.
        using var scope = Pin(Central, new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(c.Expected, c.Act());
    }

    [Fact]
    public void Countdown_words_come_from_the_language_texts()
    {
        using var rig = new LocalizationRig();
        // Text 882 is a pattern with a place for the number, while the other three are plain words
        // written after it.
        var words = new Dictionary<int, string> { [338] = "days", [339] = "h", [882] = "{0} s", [1097] = "min" };
        // The table holds ids 1 to 1097 without a gap, and ids that have no word here get an empty
        // text. It is written before Init is called.
        rig.WriteTable("Language_languagetable", [.. Enumerable.Range(1, 1097).Select(i => LocalizationRig.En(i, words.GetValueOrDefault(i, "")))]);
        LanguageTextManager.Instance.Init();
        TimeUtils.Zone = East8;
        // 90,061 s is 1 day, 1 hour, 1 minute and 1 second; just the two largest units are
        // written. In the same way 3,661 s loses its last second, and below a minute the seconds
        // stand alone.
        Assert.Equal("1 days 1 h", TimeUtils.CommonTimeFormat(90061, false));
        Assert.Equal("1 h 1 min", TimeUtils.CommonTimeFormat(3661, false));
        Assert.Equal("2 min 5 s", TimeUtils.CommonTimeFormat(125, false));
        Assert.Equal("7 s", TimeUtils.CommonTimeFormat(7, false));
    }

    /// <summary>
    /// Each case yields the type of the exception, so the match is exact and a derived type would
    /// not pass. If nothing is thrown, Record.Exception returns null and the GetType call fails the
    /// test. "12345abcde" has the ten characters needed for seconds, so it gets past the length
    /// check that stops "123" and fails as a number.
    /// </summary>
    public static TheoryData<Case> Faults => new()
    {
        new("not a number", () => Record.Exception(() => TimeUtils.ConvertStringToDateTime("12a"))!.GetType(), typeof(FormatException)),
        new("too short for seconds", () => Record.Exception(() => TimeUtils.ConvertStringToDateTimeBySecond("123"))!.GetType(), typeof(ArgumentException)),
        new("ten characters that are no number", () => Record.Exception(() => TimeUtils.ConvertStringToDateTimeBySecond("12345abcde"))!.GetType(), typeof(FormatException)),
        new("past year 9999", () => Record.Exception(() => TimeUtils.GetNextDay(DateTime.MaxValue))!.GetType(), typeof(ArgumentOutOfRangeException)),
    };

    [Theory, MemberData(nameof(Faults))]
    public void Bad_input_fails_with_its_kind_of_error(Case c)
    {
        using var scope = Pin(East8);
        Assert.Equal(c.Expected, c.Act());
    }

    /// <summary>
    /// The first flag adds hundredths, which are cut and not rounded: 0.045 gives .04. The second
    /// writes the hours even when they are zero; without it they appear from one hour on, and
    /// 360,000 s gives 100 hours with no wrap into days. A negative time keeps its sign in front.
    /// NaN, infinity and a value as large as 1e30 give a lone dash.
    /// </summary>
    public static TheoryData<float, bool, bool, string> HumanTimes => new()
    {
        { 3725.5f, true, false, "01:02:05.50" },
        { 65f, false, false, "01:05" },
        { 65f, false, true, "00:01:05" },
        { 0.045f, true, false, "00:00.04" },
        { 0.005f, true, false, "00:00.00" },
        { 0.123f, true, false, "00:00.12" },
        { 360000f, false, false, "100:00:00" },
        { -5f, false, false, "-00:05" },
        { -3725.5f, true, true, "-01:02:05.50" },
        { float.NaN, true, true, "-" },
        { float.PositiveInfinity, false, false, "-" },
        { 1e30f, false, false, "-" },
    };

    [Theory, MemberData(nameof(HumanTimes))]
    public void HumanTime_writes_a_stopwatch_text(float seconds, bool millis, bool zeroHours, string expected) =>
        Assert.Equal(expected, Utils.HumanTime(seconds, millis, zeroHours));

    [Fact]
    public void TimestampMillis_follows_the_real_time_clock_exactly_for_thirty_days()
    {
        using var scope = new HostScope(frameworkObject: false);
        TimeUtils.UtcNow = () => Now;
        // The real-time clock has already moved 12.25 s, yet the first reading is exactly the wall
        // time: the two clocks are tied together at that reading.
        scope.Clock.Advance(12.25);
        long first = Utils.TimestampMillis();
        Assert.Equal(NowMs, first);
        TimeUtils.UtcNow = () => Now.AddDays(-400); // a wall-clock change is not followed
        long last = first;
        // Thirty days are 2,592,000,000 ms. From day 25 on, the elapsed time no longer fits in an
        // int, so the loop also covers that limit.
        for (int day = 1; day <= 30; day++)
        {
            // The day is advanced in two parts, 86,399.999 s and 0.001 s, so that a millisecond
            // added to a large total must not get lost.
            scope.Clock.Advance(86_400 - 0.001);
            scope.Clock.Advance(0.001);
            long t = Utils.TimestampMillis();
            Assert.True(t > last);
            Assert.Equal(first + day * 86_400_000L, t);
            last = t;
        }
        scope.Clock.Advance(0.007);
        Assert.Equal(first + 30 * 86_400_000L + 7, Utils.TimestampMillis());
        // Timestamp answers in whole seconds, so the 7 ms just added do not show.
        Assert.Equal((first + 30 * 86_400_000L) / 1000, Utils.Timestamp());
    }

    [Fact]
    public void Scripts_read_and_replace_the_epoch()
    {
        using var scope = Pin(East8);
        using var state = new Scripting.ScriptState();
        // Bind makes the Qz classes visible to the script state, so it comes before the first
        // DoString.
        LuaBinder.Bind(state);
        Assert.Equal(new DateTime(1970, 1, 1), state.DoString<object>("return Qz.TimeUtils.Begin"));
        Assert.Equal(NowMs, state.DoString<long>("return Qz.TimeUtils.GetTimeStamp()"));
        // 86,400,000 ms after the epoch is 2 January 1970. Stamps count from Begin, so the same
        // "now" gives a stamp smaller by that amount. The readings with the first epoch have to
        // come before this line.
        state.DoString("Qz.TimeUtils.Begin = Qz.TimeUtils.GetUtcTime(86400000)");
        Assert.Equal(new DateTime(1970, 1, 2), TimeUtils.Begin);
        Assert.Equal(NowMs - 86_400_000, TimeUtils.GetTimeStamp());
        Assert.Equal("00:59", state.DoString<string>("return Qz.TimeUtils.CommonTimeFormat(59, true)"));
        Assert.Equal("01:05", state.DoString<string>("return Qz.Utils.HumanTime(65, false, false)"));
        Assert.NotNull(state.DoString<object>("return Qz.TimeUtils.New()"));
    }
}
