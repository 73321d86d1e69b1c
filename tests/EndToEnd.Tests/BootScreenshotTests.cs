/*
 * Runs the game host as a separate process for 30 headless frames, then checks what it left
 * behind: exit code, log, saved preferences and screenshot. The expected places and colours come
 * from BootScreen itself, so the pixel probes follow its layout.
 */
using App;
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

public class BootScreenshotTests
{
    /// <summary>
    /// Given to the host as --size and to the BootScreen rectangles; both must agree or the probes
    /// land in the wrong place.
    /// </summary>
    private const int Width = 540, Height = 960;

    [DisplayFact]
    public void Headless_run_writes_a_screenshot_of_the_boot_screen()
    {
        using var temp = new TempFolder();
        var png = Path.Combine(temp.Path, "out.png");
        var data = Path.Combine(temp.Path, "data");

        var result = GameHostProcess.Run("--headless", "--frames", "30", "--screenshot", png, "--data-dir", data,
            "--size", $"{Width}x{Height}");

        // Checked first, with the process output in the message, because a failed run would make
        // the later file reads fail less clearly.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("gamehost stopped after 30 frames", result.Output);
        var log = File.ReadAllText(Path.Combine(data, "logs", "gamehost.log"));
        Assert.Contains("gamehost starting", log);
        // Saved by the boot screen's quit hook: the run ended through the engine's orderly shutdown.
        using (var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data }))
        {
            // The data folder is new, so the count must be exactly 1.
            Assert.Equal(1, Preferences.GetInt(BootScreen.RunsKey));
            Assert.Equal(30, Preferences.GetInt(BootScreen.LastFramesKey));
        }

        var image = Texture.FromPng(File.ReadAllBytes(png), "screenshot");
        Assert.Equal((Width, Height), (image.Width, image.Height));
        var card = BootScreen.CardRect(Width, Height);
        var track = BootScreen.TrackRect(Width, Height);
        AssertPixel(image, 4, 4, BootScreen.Background, "screen corner");
        AssertPixel(image, Width - 4, Height / 2, BootScreen.Background, "right edge");
        // 45% down the card is below the title band scanned further on, which ends at 35%.
        AssertPixel(image, card.X + 8, card.Y + card.Height * 0.45f, BootScreen.Card, "card body");
        AssertPixel(image, card.X + card.Width / 2, card.Y + 1, BootScreen.Accent, "card's top stripe");
        // One pixel in from the left, so the probe hits the fill even when the bar is short.
        AssertPixel(image, track.X + 1, track.Y + track.Height / 2, BootScreen.Accent, "loading bar start");

        // The title is drawn in light ink on the card: a good number of its pixels must be bright.
        int bright = 0;
        for (int y = (int)(card.Y + card.Height * 0.14f); y < card.Y + card.Height * 0.35f; y++)
            for (int x = (int)card.X; x < card.X + card.Width; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y).ToRgba32();
                if (r > 200 && g > 200 && b > 190) bright++;
            }
        Assert.True(bright > 500, $"only {bright} bright title pixels");
    }

    /// <summary>
    /// Allows a difference of 2 per channel, so an expected 200 accepts 198 to 202. Alpha is
    /// ignored, and fractional coordinates are cut down to whole pixels.
    /// </summary>
    private static void AssertPixel(Texture image, float x, float y, Color expected, string what)
    {
        var (ar, ag, ab, _) = image.GetPixel((int)x, (int)y).ToRgba32();
        var (r, g, b, _) = expected.ToRgba32();
        bool close = Math.Abs(ar - r) <= 2 && Math.Abs(ag - g) <= 2 && Math.Abs(ab - b) <= 2;
        Assert.True(close, $"{what} at ({(int)x},{(int)y}): expected ({r},{g},{b}), got ({ar},{ag},{ab})");
    }
}
