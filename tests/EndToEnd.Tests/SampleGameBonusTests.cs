/*
 * Runs the real game twice over: once with no content server, and once in two starts against a
 * server that holds the bonus bundle. Each run is driven by an input script of numbered frames,
 * and is then judged by its log, its screenshots and the files it left in the data folder. In the
 * online test both starts share one data folder and one server, so the first must finish its
 * update before the second can download the bonus. The pixel helpers turn screenshots into counts
 * and colour matches, and read image files that the run must already have written.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ContentServer;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The start screen's bonus level, a scene bundle that only the content server holds.</summary>
public class SampleGameBonusTests
{
    [DisplayFact]
    public void Without_a_content_server_the_bonus_button_says_a_download_is_needed_and_does_nothing_else()
    {
        // The data folder starts empty and no server address is passed. The click at frame 180
        // leaves 50 frames for a wrong download or scene to show up in the log before the
        // screenshot at 230.
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var shot = Path.Combine(temp.Path, "offline.png");
        var start = SampleGame.Panel("Start");
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 240,
            "--input-script", SampleGame.InputScript(temp, (180, start.Click("BonusButton")), (230, "screenshot " + shot)));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        Assert.Contains("[game] bonus button: Bonus needs a download", run.Output);
        Assert.Contains("[game] the bonus needs a download and no content server is known", run.Output);
        Assert.DoesNotContain("[game] bonus download", run.Output);
        Assert.DoesNotContain("[game] bonus scene shown", run.Output);
        Assert.True(LightPixels(shot, start["BonusButton"]) > 150, "the bonus button shows no caption");
    }

    [DisplayFact]
    public async Task Over_the_content_server_the_bonus_button_shows_the_size_downloads_with_progress_and_shows_the_scene()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var tree = ContentServerTrees.Version2;
        // The expected size comes from the served tree's own entry, so rebuilding the content with
        // another bundle size does not break the test.
        long size = ContentServerTrees.Entry(tree, "bonus.scene")["bundleSize"]!.GetValue<long>();
        // The bonus trickles in, so the button shows the download going on for a while.
        await using var server = ContentServerTrees.Serve(tree, 0, new Fault(FaultKind.Slow, "Android/2/bonus.scene", 1, 400));
        string[] online = ["--content-server", server.Url];

        // The first start updates to version 2; the bonus stays on the server and the button tells its size.
        var first = SampleGame.Run(SampleGame.StreamingAssets, data, 400, online);
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        // Dividing by a double keeps the fraction, and the invariant culture fixes the decimal
        // point: 1536 bytes gives "1.5 KB".
        string sizeText = (size / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
        Assert.Contains("[game] bonus button: Bonus · " + sizeText, first.Output);
        // This has to be asked before the second start, which does request the bundle.
        Assert.DoesNotContain("Android/2/bonus.scene", ContentServerTrees.Asked(server));

        // The next start: the button downloads it with the progress on its face, then shows the scene until pressed again.
        var start = SampleGame.Panel("Start");
        var click = start.Click("BonusButton");
        string Shot(string name) => Path.Combine(temp.Path, name + ".png");
        // The frames follow the story: press at 200, picture during the download at 240, picture
        // of the scene at 560, press again at 580, picture after leaving at 640. Changing the
        // server's slowness can move the download past 240 or 560.
        var second = SampleGame.Run(SampleGame.StreamingAssets, data, 660, [.. online, "--input-script", SampleGame.InputScript(temp,
            (200, click), (240, "screenshot " + Shot("downloading")), (560, "screenshot " + Shot("shown")), (580, click), (640, "screenshot " + Shot("left")))]);
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        Assert.DoesNotContain(SampleGame.Errors(second), l => l.Contains("failed", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal));
        Assert.Contains($"[game] bonus download of {size} bytes", second.Output);
        var percents = Regex.Matches(second.Output, @"\[game\] bonus button: Bonus (\d+)%").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        // A jump straight from 0 to 100 fails here, because at least one value must lie strictly
        // between them.
        Assert.True(percents.Count >= 3 && percents.Any(p => p is > 0 and < 100), "progress: " + string.Join(" ", percents));
        // Comparing with a sorted copy proves the progress never falls; repeats are allowed, so 0,
        // 40, 40, 100 passes and 40, 20 fails.
        Assert.Equal(percents.Order(), percents);
        Assert.Contains($"[game] bonus downloaded {size}/{size}", second.Output);
        Assert.Contains("[game] bonus scene shown", second.Output);
        Assert.Contains("[game] bonus scene left", second.Output);
        SampleGame.AssertQuietLog(second, data);
        // The server has seen both starts by now, so this means one request in total.
        Assert.Single(ContentServerTrees.Asked(server), p => p == "Android/2/bonus.scene");
        Assert.True(File.Exists(Path.Combine(data, "Android", "bonus.scene")));

        Assert.True(LightPixels(Shot("downloading"), start["BonusButton"]) > 150, "the button shows no progress");
        // Shown: the band above the title is the bonus's own backdrop with its gold cubes; left: the title scene's again.
        var shown = Texture.FromImage(File.ReadAllBytes(Shot("shown")), "shown");
        Assert.True(Near(shown.GetPixel(12, 250), (59, 31, 99)), $"band while shown: {shown.GetPixel(12, 250).ToRgba32()}");
        int gold = 0;
        for (int x = 0; x < BuiltPanel.Width; x++)
            for (int y = 170; y < 330; y++)
                if (shown.GetPixel(x, y).ToRgba32() is var (r, g, b, _) && r > 230 && g > 150 && b < 140) gold++;
        // The band is 160 rows high, so at a width of 540 it holds 86,400 pixels, and 2000 is a
        // little over two percent of them.
        Assert.True(gold > 2000, $"gold pixels in the band: {gold}");
        var left = Texture.FromImage(File.ReadAllBytes(Shot("left")), "left");
        Assert.False(Near(left.GetPixel(12, 250), (59, 31, 99)), "the bonus's backdrop stayed after leaving");
    }

    private static bool Near(Color c, (int R, int G, int B) want)
    {
        // The limit is inclusive for each channel and alpha is ignored: a wanted red of 59 accepts
        // 49 to 69.
        var (r, g, b, _) = c.ToRgba32();
        return Math.Abs(r - want.R) <= 10 && Math.Abs(g - want.G) <= 10 && Math.Abs(b - want.B) <= 10;
    }

    // Light caption pixels over the button's purple face.
    internal static int LightPixels(string shot, Rect where)
    {
        var image = Texture.FromImage(File.ReadAllBytes(shot), "shot");
        int light = 0;
        // Four pixels are left out on each side, so the button's edge does not count as caption.
        for (int x = (int)where.X + 4; x < (int)(where.X + where.Width) - 4; x++)
            for (int y = (int)where.Y + 4; y < (int)(where.Y + where.Height) - 4; y++)
                if (image.GetPixel(x, y).ToRgba32() is var (r, g, b, _) && r > 220 && g > 220 && b > 220) light++;
        return light;
    }
}
