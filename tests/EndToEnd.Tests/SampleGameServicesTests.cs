/*
 * Runs the sample game with simulated phone services and checks what it makes of them: the quality
 * tier chosen from device settings, the clipboard and toast, the stored play count, and the
 * analytics event file. Most tests write their inputs into a temporary folder, run the game for a
 * fixed number of frames, and then read its log, screenshots or files. The kill test instead
 * starts the process itself, because it has to end it in the middle of writing. Scripted taps rely
 * on the layout of level 1's first board, so a change to that board invalidates them.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Platform.Analytics;

namespace EndToEnd.Tests;

/// <summary>The sample game's use of the phone services' desktop stand-ins: the device bridge and the user data.</summary>
public class SampleGameServicesTests
{
    /// <summary>
    /// FAST and LOW both run at 30 frames per second, so timing alone could not tell them apart;
    /// the tier's name is checked as well.
    /// </summary>
    [DisplayTheory]
    [InlineData("""{ "memoryMb": 1024 }""", "FAST", 30)]
    [InlineData("""{ "memoryMb": 2048, "graphicsMemoryMb": 512 }""", "LOW", 30)]
    [InlineData("""{ "memoryMb": 8192, "processorCount": 8, "graphicsMemoryMb": 2048 }""", "MID", 60)]
    public void The_device_settings_choose_the_quality_tier_and_the_window_runs_at_its_frame_rate(string device, string tier, int rate)
    {
        using var temp = new TempFolder();
        var services = Path.Combine(temp.Path, "services.json");
        // With two dollar signs only the doubled braces are filled in, so the single ones stay as
        // JSON and the device object is inserted unquoted.
        File.WriteAllText(services, $$"""{ "device": {{device}} }""");
        const int frames = 240;
        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), frames, "--services", services);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("current Quality:" + tier, run.Output);
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("Color Pop: quality ", StringComparison.Ordinal));
        // The groups are the line's timestamp, the tier, the rate and the frame at which the tier
        // was chosen. The timestamp and frame are the starting point for the timing below.
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^(\S+) .*Color Pop: quality (\w+), (\d+) frames per second at frame (\d+)");
        Assert.True(m.Success, line);
        Assert.Equal((tier, rate), (m.Groups[2].Value, int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)));
        // The window holds the rate: the frames after the tier was chosen take at least their time at that rate
        // (a slower machine only takes longer; a 60-frame window would take half of it).
        int after = frames - int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        var end = Assert.Single(run.Output.Split('\n'), l => l.Contains($"gamehost stopped after {frames} frames", StringComparison.Ordinal));
        // Both times are read from the game's own log, so the start and shutdown of the process
        // outside those two lines are not measured.
        var elapsed = TimeSpan.Parse(end.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)
            - TimeSpan.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Too few remaining frames would make the timing meaningless, so a late choice of tier
        // fails by itself.
        Assert.True(after > 60, $"the tier came at frame {m.Groups[4].Value}");
        // Example: a tier chosen at frame 100 leaves 140 frames, which take 4.67 s at 30 per
        // second, and 85 percent of that is 3.97 s. A window running at 60 would need only 2.33 s
        // and fail.
        Assert.True(elapsed.TotalSeconds >= 0.85 * after / rate, $"{after} frames in {elapsed.TotalSeconds:0.00} s");
    }

    [DisplayFact]
    public void Copy_score_fills_the_clipboard_with_a_toast_and_the_start_screen_counts_the_games_played()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var toast = Path.Combine(temp.Path, "toast.png");
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        var (x, y) = SampleGame.Cell(1, 1); // a lone tile: twelve taps lose the level
        // The taps fall on frames 180 to 400, which leaves 50 frames before the offer's skip
        // button is pressed at 450.
        for (int i = 0; i < 12; i++) steps.Add((180 + 20 * i, $"click {x} {y}"));
        steps.Add((450, SampleGame.Panel("Game", "Offer").Click("Offer/Card/SkipButton"))); // no ad for more moves
        var result = SampleGame.Panel("Result");
        steps.Add((520, result.Click("Card/CopyButton")));
        // The toast is pictured 20 frames after the copy and 20 before Home is pressed, while it
        // should still be up.
        steps.Add((540, "screenshot " + toast));
        steps.Add((560, result.Click("Card/HomeButton")));

        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 620, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        // This line comes from the start screen before the game is played; the count of 1 below
        // needs the return through Home.
        Assert.Contains("[game] games played 0, last play -", run.Output);
        Assert.Contains("[game] score copied: I scored 0 on level 1 in Color Pop!", run.Output);
        var today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"[game] games played 1, last play {today}", run.Output);

        // The toast: a dark strip with white text, low in the middle of the window.
        var shot = Texture.FromImage(File.ReadAllBytes(toast), "toast");
        // At a height of 960 the centre row is 844, so the sample covers rows 826 to 861 and 120
        // columns, 4320 pixels in all. Pixels between the two brightness limits, such as smoothed
        // letter edges, count as neither.
        int white = 0, dark = 0, cy = (int)(BuiltPanel.Height * 0.88f);
        for (int py = cy - 18; py < cy + 18; py++)
            for (int px = BuiltPanel.Width / 2 - 60; px < BuiltPanel.Width / 2 + 60; px++)
            {
                var (r, g, b, _) = shot.GetPixel(px, py).ToRgba32();
                if (r > 200 && g > 200 && b > 200) white++;
                else if (r < 50 && g < 50 && b < 50) dark++;
            }
        Assert.True(white > 40 && dark > 1500, $"toast: {white} white and {dark} dark pixels");

        // A second start over the same data folder, with no input, shows that the count was stored
        // and that starting alone does not raise it.
        var again = SampleGame.Run(SampleGame.StreamingAssets, data, 60);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains($"[game] games played 1, last play {today}", again.Output);
    }

    /// <summary>
    /// The order matters: each position is chosen for the board that the earlier taps leave behind.
    /// </summary>
    private static readonly (int Column, int Row)[] WinningTaps = [(4, 4), (3, 3), (1, 6), (1, 3)];

    /// <summary>
    /// Sorting the names makes the text independent of the order in which the game wrote them:
    /// score 1520 and level 1 become "{level=1,score=1520}". String values appear without quotes.
    /// </summary>
    private static string Props(JsonElement e) =>
        "{" + string.Join(",", e.GetProperty("properties").EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => p.Name + "=" + p.Value)) + "}";

    [DisplayFact]
    public void A_won_level_is_reported_to_analytics_and_attribution_in_the_event_file()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        int frame = 180;
        foreach (var (c, r) in WinningTaps)
        {
            var (x, y) = SampleGame.Cell(c, r);
            steps.Add((frame, $"click {x} {y}"));
            frame += 50;
        }

        // Four taps 50 frames apart from 180 leave the counter at 380, so the run ends at frame
        // 440.
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, frame + 60, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        // Records of other services are dropped here, so they may appear in the file without
        // upsetting the exact list below.
        var lines = EventFile.Read(Path.Combine(data, "analytics", "events.jsonl"))
            .Where(e => e.GetProperty("sdk").GetString() is "ThinkingData" or "AppsFlyer")
            .Select(e => $"{e.GetProperty("sdk").GetString()} {e.GetProperty("call").GetString()} {e.GetProperty("event")} {Props(e)}")
            .ToList();
        // Order and completeness both count. The level allows twelve moves and four were used,
        // hence moves_left=8. The user record's event prints as nothing, which leaves the two
        // spaces after UserSet.
        Assert.Equal([
            "ThinkingData Track level_start {level=1}",
            "ThinkingData Track level_end {level=1,moves_left=8,result=won,score=1520}",
            "ThinkingData UserSet  {best_score=1520}",
            "AppsFlyer logEvent level_complete {level=1,score=1520}",
        ], lines);
    }

    [DisplayFact]
    public void The_event_file_parses_after_a_kill_mid_burst()
    {
        using var temp = new TempFolder();
        // The script is changed in a copy, so the content used by other tests stays as it was.
        var content = SampleGame.CopyContent(temp);
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "GameMain.lua"), """

            -- a burst of analytics events every frame, until the process is killed
            UpdateBeat:Add(function()
              for i = 1, 50 do ThinkingDataAnalytics.Track("burst", { i = i, text = string.rep("x", 200) }) end
            end)
            """);
        var data = Path.Combine(temp.Path, "data");
        var file = Path.Combine(data, "analytics", "events.jsonl");
        // The host is started directly because the test needs a handle on the running process to
        // kill it.
        using var process = GameHostProcess.Start("--headless", "--streaming-assets", SampleGame.StreamingAssets, "--data-dir", data,
            "--scripts", Path.Combine(content, "lua"));
        // Each frame adds at least 10,000 characters of text, so about twenty frames reach the
        // size awaited here. The deadline and the exit check keep a stuck or ended program from
        // hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((!File.Exists(file) || new FileInfo(file).Length < 200_000) && DateTime.UtcNow < deadline && !process.HasExited) Thread.Sleep(20);
        Assert.False(process.HasExited, "the program ended before the burst");
        process.Kill();
        // Killing does not wait, so the file is read only once the process is gone and can no
        // longer write to it.
        process.WaitForExit();
        var records = EventFile.Read(file);
        // Every line parses; the ads, started by the consent answer, add their own report records among the burst.
        var burst = records.Count(r => r.GetProperty("sdk").GetString() == "ThinkingData");
        // At 50 records a frame, this asks for more than ten frames' worth.
        Assert.True(burst > 500, $"{burst} burst records");
        Assert.All(records, r => Assert.False(string.IsNullOrEmpty(r.GetProperty("sdk").GetString())));
    }
}
