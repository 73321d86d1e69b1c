using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The start screen's bonus level, a scene bundle that only the content server holds.</summary>
public class SampleGameBonusTests
{
    [DisplayFact]
    public void Without_a_content_server_the_bonus_button_says_a_download_is_needed_and_does_nothing_else()
    {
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

    // Light caption pixels over the button's purple face.
    internal static int LightPixels(string shot, Rect where)
    {
        var image = Texture.FromImage(File.ReadAllBytes(shot), "shot");
        int light = 0;
        for (int x = (int)where.X + 4; x < (int)(where.X + where.Width) - 4; x++)
            for (int y = (int)where.Y + 4; y < (int)(where.Y + where.Height) - 4; y++)
                if (image.GetPixel(x, y).ToRgba32() is var (r, g, b, _) && r > 220 && g > 220 && b > 220) light++;
        return light;
    }
}
