using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The sample game's use of the phone services' desktop stand-ins: the device bridge and the user data.</summary>
public class SampleGameServicesTests
{
    [DisplayFact]
    public void Copy_score_fills_the_clipboard_with_a_toast_and_the_start_screen_counts_the_games_played()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var toast = Path.Combine(temp.Path, "toast.png");
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        var (x, y) = SampleGame.Cell(1, 1); // a lone tile: twelve taps lose the level
        for (int i = 0; i < 12; i++) steps.Add((180 + 20 * i, $"click {x} {y}"));
        var result = SampleGame.Panel("Result");
        steps.Add((520, result.Click("Card/CopyButton")));
        steps.Add((540, "screenshot " + toast));
        steps.Add((560, result.Click("Card/HomeButton")));

        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 620, "--input-script", SampleGame.InputScript(temp, [.. steps]));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        Assert.Contains("[game] games played 0, last play -", run.Output);
        Assert.Contains("[game] score copied: I scored 0 on level 1 in Color Pop!", run.Output);
        var today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"[game] games played 1, last play {today}", run.Output);

        // The toast: a dark strip with white text, low in the middle of the window.
        var shot = Texture.FromImage(File.ReadAllBytes(toast), "toast");
        int white = 0, dark = 0, cy = (int)(BuiltPanel.Height * 0.88f);
        for (int py = cy - 18; py < cy + 18; py++)
            for (int px = BuiltPanel.Width / 2 - 60; px < BuiltPanel.Width / 2 + 60; px++)
            {
                var (r, g, b, _) = shot.GetPixel(px, py).ToRgba32();
                if (r > 200 && g > 200 && b > 200) white++;
                else if (r < 50 && g < 50 && b < 50) dark++;
            }
        Assert.True(white > 40 && dark > 1500, $"toast: {white} white and {dark} dark pixels");

        var again = SampleGame.Run(SampleGame.StreamingAssets, data, 60);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains($"[game] games played 1, last play {today}", again.Output);
    }
}
