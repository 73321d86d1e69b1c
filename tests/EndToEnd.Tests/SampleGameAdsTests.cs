/*
 * Plays the sample game headless against a simulated ad network whose fill, watch time and banner
 * unit are set through services.json, and checks what the player gets for an ad. Three tests share
 * a path: OutOfMoves uses up the level's moves, later steps answer the offer that follows, and the
 * console shows whether moves were given or the level was lost. The other two look at ad loading
 * and at the banner on the start screen. Steps are tied to frame numbers, so a changed frame must
 * still leave room for the ad's watch time and for the end of the run.
 */
using Engine;
using Engine.Rendering;
using Platform.Analytics;

namespace EndToEnd.Tests;

/// <summary>Five more moves for a rewarded ad, shown by the simulated ad network in the window.</summary>
public class SampleGameAdsTests
{
    // The simulated ad's close button: 80 pixels square, 56 pixels in from the window's top right corner.
    private static readonly string CloseAd = $"click {BuiltPanel.Width - 56} 56";

    /// <summary>
    /// Starts a level and taps one cell at frames 180, 200 and so on up to 400. Callers append
    /// their own steps from frame 480 on, which lets the offer appear first; InputScript writes
    /// steps in the order given, so appended frames should keep rising.
    /// </summary>
    private static List<(int, string)> OutOfMoves()
    {
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        var (x, y) = SampleGame.Cell(1, 1); // a lone tile: twelve taps use up the moves
        for (int i = 0; i < 12; i++) steps.Add((180 + 20 * i, $"click {x} {y}"));
        return steps;
    }

    // A scripted run's clock moves 1/60 s a frame, however busy the machine: a 2 s ad opened at frame 490 has run out
    // long before its close at frame 700, and a 600 s one never does.
    private static string Services(TempFolder temp, string json)
    {
        var file = Path.Combine(temp.Path, "services.json");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// The offer card is a part of the game panel that the scripts show later, so its button is
    /// located in a layout with the Offer object active. That layout is cached apart from the plain
    /// Game panel used by Cell.
    /// </summary>
    private static string Watch => SampleGame.Panel("Game", "Offer").Click("Offer/Card/WatchButton");

    [DisplayFact]
    public void A_normal_start_loads_both_ads_and_every_ad_handler_the_host_calls_is_defined()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        // A scripted run, so that its clock passes the glue's first requests and their loads in 400 frames.
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 400,
            "--input-script", SampleGame.InputScript(temp, (390, "screenshot " + Path.Combine(temp.Path, "start.png"))));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The sdk name is tested first, so properties and data are read only from records of that
        // sdk; GetProperty throws when a name is missing. A record with scene=5 counts as rewarded
        // and the others as interstitial. Sorting removes the order of loading, and the comparison
        // then demands exactly one of each.
        var loaded = EventFile.Read(Path.Combine(data, "analytics", "events.jsonl"))
            .Where(e => e.GetProperty("sdk").GetString() == "ZelqaReport" && e.GetProperty("properties").GetProperty("data").GetString()!.Contains("&action=103&", StringComparison.Ordinal))
            .Select(e => e.GetProperty("properties").GetProperty("data").GetString()!.Contains("&scene=5&", StringComparison.Ordinal) ? "rewarded" : "interstitial")
            .Order().ToArray();
        Assert.Equal(["interstitial", "rewarded"], loaded);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.Contains("AdsManager.", StringComparison.Ordinal) && l.Contains("not a lua function", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same run is made with a unit and with an empty one, so the second case shows that the
    /// strip is not simply part of the start screen. The first picture is taken at frame 450,
    /// before the Play click at 460, and the second 80 frames after it.
    /// </summary>
    [DisplayTheory]
    [InlineData("b0a1c2d3e4f50617", true)]
    [InlineData("", false)]
    public void With_a_banner_unit_set_the_start_screen_shows_the_banner_and_play_hides_it(string unit, bool banner)
    {
        using var temp = new TempFolder();
        var start = Path.Combine(temp.Path, "start.png");
        var playing = Path.Combine(temp.Path, "playing.png");
        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 560,
            "--services", Services(temp, $$"""{ "ads": { "bannerId": "{{unit}}" } }"""),
            "--input-script", SampleGame.InputScript(temp, (450, "screenshot " + start), (460, SampleGame.ClickPlay), (540, "screenshot " + playing)));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.True(SampleGame.Errors(run).Length == 0, string.Join("\n", SampleGame.Errors(run)));
        Assert.DoesNotContain("not a lua function", run.Output);
        // The simulated banner: a dark blue strip 50 pixels high along the bottom of the window.
        Assert.Equal(banner, BannerAtBottom(start));
        Assert.False(BannerAtBottom(playing));
    }

    /// <summary>
    /// Samples every eighth pixel along a row 6 pixels above the bottom edge, inside the 50 pixel
    /// strip, and wants more than three quarters in the banner's exact colour, whatever the alpha.
    /// For a width of 640 that is 79 samples and a limit of 79 * 3 / 4 = 59 in whole numbers, so 60
    /// must match. The slack leaves room for the banner's own text or buttons.
    /// </summary>
    private static bool BannerAtBottom(string screenshot)
    {
        var shot = Texture.FromImage(File.ReadAllBytes(screenshot), "shot");
        int strip = 0;
        for (int px = 4; px < BuiltPanel.Width - 4; px += 8)
            if (shot.GetPixel(px, BuiltPanel.Height - 6).ToRgba32() is (0x22, 0x2A, 0x44, _)) strip++;
        return strip > (BuiltPanel.Width - 8) / 8 * 3 / 4;
    }

    [DisplayFact]
    public void A_watched_rewarded_ad_gives_five_more_moves_once()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var offer = Path.Combine(temp.Path, "offer.png");
        var ad = Path.Combine(temp.Path, "ad.png");
        var steps = OutOfMoves();
        // Watch is clicked at 490 and the 2 s ad lasts 120 frames, so it has run out by about
        // frame 610. The picture at 560 therefore shows it still playing, and the close at 700
        // comes after the reward is due.
        steps.AddRange([(480, "screenshot " + offer), (490, Watch), (560, "screenshot " + ad), (700, CloseAd)]);

        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 760, "--services", Services(temp, """{ "ads": { "watchSeconds": 2 } }"""),
            "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.True(SampleGame.Errors(run).Length == 0, string.Join("\n", SampleGame.Errors(run)));
        string[] expected = ["[game] offer: 5 more moves for a rewarded ad", "[game] rewarded ad opening", "[game] rewarded ad reward 1",
            "[game] rewarded ad closed", "[game] 5 more moves from a rewarded ad"];
        // Reduces the output to the expected messages in the order they were printed and drops
        // other lines. Comparing the whole list checks the order and also that each came once: a
        // second reward would add an entry and fail.
        var seen = run.Output.Split('\n').Select(l => expected.FirstOrDefault(e => l.Contains(e, StringComparison.Ordinal))).Where(e => e is not null).ToList();
        Assert.Equal(expected, seen);
        Assert.DoesNotContain("ended (moves)", run.Output);
        var events = EventFile.Read(Path.Combine(data, "analytics", "events.jsonl"));
        // The reward must also reach the analytics file as a single event that carries the 5
        // moves.
        var reward = Assert.Single(events, e => e.GetProperty("event").ToString() == "ad_reward");
        Assert.Equal(5, reward.GetProperty("properties").GetProperty("moves").GetInt32());
        // The simulated ad covers the game: its dark backdrop fills the middle of the window.
        var shot = Texture.FromImage(File.ReadAllBytes(ad), "ad");
        var (r, g, b, _) = shot.GetPixel(BuiltPanel.Width / 2, BuiltPanel.Height * 3 / 4).ToRgba32();
        Assert.True(r < 50 && g < 50 && b < 70, $"the ad's backdrop is ({r},{g},{b})");
        Assert.True(File.Exists(offer));
    }

    [DisplayFact]
    public void An_early_close_gives_no_moves_and_the_level_is_lost()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var steps = OutOfMoves();
        // The close comes 110 frames after Watch, less than 2 s into a 600 s ad, so no reward is
        // due and the level must end for lack of moves.
        steps.AddRange([(490, Watch), (600, CloseAd)]);

        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 700, "--services", Services(temp, """{ "ads": { "watchSeconds": 600 } }"""),
            "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("[game] rewarded ad closed", run.Output);
        Assert.DoesNotContain("rewarded ad reward", run.Output);
        Assert.Contains("[game] level 1 ended (moves)", run.Output);
    }

    [DisplayFact]
    public void Without_fill_the_offer_cannot_be_taken_and_no_thanks_loses_the_level()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var services = Services(temp, """{ "ads": { "fill": "no-fill" } }""");
        var steps = OutOfMoves();
        // With no ad to show, the Watch click must leave the offer standing, so that the Skip
        // click 30 frames later still finds its button and ends the level.
        steps.AddRange([(490, Watch), (520, SampleGame.Panel("Game", "Offer").Click("Offer/Card/SkipButton"))]);

        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 600, "--services", services, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("[game] offer: 5 more moves for a rewarded ad", run.Output);
        Assert.DoesNotContain("rewarded ad opening", run.Output);
        Assert.Contains("[game] level 1 ended (moves)", run.Output);
    }
}
