/*
 * Checks the rotating file sink and the console sink by writing LogLine values and reading back
 * the resulting text. The file tests cover a fresh file per run, rolling over at a size limit and
 * a disk that accepts nothing. The console test covers colouring by level, and the last test holds
 * both sinks to the same removal of colour tags. Line supplies a fixed time and the Info level, so
 * whole output lines can be compared.
 */
using App;
using App.Logging;

namespace EndToEnd.Tests;

public class LogFileTests
{
    private static LogLine Line(string text) => new(new DateTime(2026, 1, 2, 3, 4, 5), Verbosity.Info, text, null, null);

    [Theory]
    [InlineData(1, new[] { "run 1" })]
    [InlineData(3, new[] { "run 3", "run 2", "run 1" })]
    [InlineData(6, new[] { "run 6", "run 5", "run 4", "run 3" })] // three old files kept
    public void Each_run_starts_a_new_file_and_old_ones_are_kept_up_to_the_limit(int runs, string[] newestFirst)
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "logs", "gamehost.log");
        for (int run = 1; run <= runs; run++)
        {
            // Each pass stands for one run of the program: the sink is disposed at the end of the
            // pass, before the next one opens the same path and moves the old file aside.
            using var sink = new RotatingFileLogSink(path, keep: 3);
            sink.Write(Line($"run {run}"));
        }

        // Higher numbers are older. After six runs gamehost.log holds run 6, and gamehost.1.log to
        // gamehost.3.log hold runs 5, 4 and 3.
        var files = new[] { path }.Concat(Enumerable.Range(1, 3).Select(n => Path.Combine(temp.Path, "logs", $"gamehost.{n}.log")))
            .Where(File.Exists).ToList();
        // Splitting at "] " cuts off the time and level, leaving the message as the second piece.
        Assert.Equal(newestFirst, files.Select(f => File.ReadAllText(f).Trim().Split("] ")[1]));
        Assert.False(File.Exists(Path.Combine(temp.Path, "logs", "gamehost.4.log")));
    }

    [Fact]
    public void A_full_file_rolls_over_without_losing_lines()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "gamehost.log");
        using (var sink = new RotatingFileLogSink(path, maxBytes: 200, keep: 10))
            for (int i = 0; i < 20; i++) sink.Write(Line($"line {i:00}"));

        // Files are listed in no promised order, so the lines are sorted; the two-digit numbers
        // make text order equal to number order.
        var all = Directory.GetFiles(temp.Path).SelectMany(File.ReadAllLines).Select(l => l.Split("] ")[1]).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"line {i:00}"), all);
        // The allowance of 60 bytes leaves room for one line that crosses the limit.
        Assert.All(Directory.GetFiles(temp.Path), f => Assert.True(new FileInfo(f).Length < 200 + 60));
    }

    /// <summary>Lines that meet a full disk: short ones held in the buffers, and ones longer than the buffers.</summary>
    public static TheoryData<string, int> FullDiskLines => new()
    {
        { "short lines", 40 },
        { "a line longer than the buffers", 10_000 },
    };

    // /dev/full takes no byte: every write fails with "No space left on device", as on a full disk.
    [Theory, MemberData(nameof(FullDiskLines))]
    public void A_full_disk_is_reported_once_and_neither_writing_nor_closing_throws(string name, int length)
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "gamehost.log");
        var reports = new List<string>();

        var sink = new RotatingFileLogSink(path, report: reports.Add, open: _ => new FileStream("/dev/full", FileMode.Append, FileAccess.Write));
        // Short lines may fail when a buffer is flushed, as late as Dispose, and long ones during
        // the write itself. An exception from either would fail the test here.
        for (int i = 0; i < 5; i++) sink.Write(Line(new string('x', length) + i) with { Level = Verbosity.Error, StackTrace = "   at Somewhere()" });
        sink.Dispose();

        // Five failed lines must lead to exactly one report: none at all fails this as well as
        // two.
        var report = Assert.Single(reports);
        Assert.True(report.Contains(path, StringComparison.Ordinal) && report.Contains("No space left on device", StringComparison.Ordinal), $"{name}: {report}");
    }

    [Fact]
    public void Console_lines_are_coloured_by_level_only_when_asked()
    {
        var plain = new StringWriter();
        new ConsoleLogSink(plain, colour: false).Write(Line("hello") with { Level = Verbosity.Warning });
        Assert.Equal("03:04:05.000 [warning] hello" + Environment.NewLine, plain.ToString());

        var coloured = new StringWriter();
        new ConsoleLogSink(coloured, colour: true).Write(Line("boom") with { Level = Verbosity.Error });
        // The line opens with the terminal code for red and must also contain the reset code,
        // without which later terminal text would stay red.
        Assert.StartsWith("\e[31m", coloured.ToString());
        Assert.Contains("\e[0m", coloured.ToString());
    }

    // Scripts and the download steps wrap words in the engine console's colour tags; a terminal and a log file show
    // them as noise, so both sinks write the words alone and leave other angle brackets be.
    [Theory]
    [InlineData("<color=red>sceneName = Bonus is load finish</color>", "sceneName = Bonus is load finish")]
    [InlineData("<color=#00FF00FF>[net]</color> <color=orange>MD5不匹配 重新下载:a.ab</color>", "[net] MD5不匹配 重新下载:a.ab")]
    [InlineData("<COLOR=Red>up</Color> and <color=red>unclosed", "up and unclosed")]
    [InlineData("a <b>bold</b> x<y>z <color>", "a <b>bold</b> x<y>z <color>")]
    public void Both_sinks_write_the_words_without_colour_tags(string message, string written)
    {
        var console = new StringWriter();
        new ConsoleLogSink(console, colour: false).Write(Line(message));
        Assert.Equal($"03:04:05.000 [info] {written}" + Environment.NewLine, console.ToString());

        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "gamehost.log");
        // The sink is closed before the file is read, so buffered text has reached it.
        using (var sink = new RotatingFileLogSink(path)) sink.Write(Line(message));
        Assert.Equal($"2026-01-02 03:04:05.000 [info] {written}", File.ReadAllText(path).TrimEnd());
    }
}
