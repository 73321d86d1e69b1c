/*
 * Runs the sample game under a chosen locale and data folder and reads the language it picked from
 * the lines it prints. One test starts with an empty data folder, where the locale decides. The
 * other clicks the language button in a first run, compares pictures taken before and after, and
 * starts the game again on the same folder to see that the stored choice wins over the locale.
 */
using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

public class LanguageTests
{
    [DisplayTheory]
    [InlineData("C", 0)]
    [InlineData("en_US.UTF-8", 0)]
    [InlineData("zh_CN.UTF-8", 2)]
    // the sheet has no Italian column: English
    [InlineData("it_IT.UTF-8", 0)]
    public void The_game_starts_in_the_device_language(string lang, int expected)
    {
        using var temp = new TempFolder();
        var run = SampleGame.RunIn(lang, SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 150);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // The newline closes the number, so an expected 2 would not be met by a line ending in 20.
        Assert.Contains($"[game] language {expected}\n", run.Output);
        Assert.Empty(SampleGame.Errors(run));
        // the shipped tables were put where downloaded ones live
        Assert.True(File.Exists(Path.Combine(temp.Path, "data", "Android", "ExcelData", "Language_languagetable.bytes")));
    }

    [DisplayFact]
    public void A_click_switches_the_language_and_the_choice_survives_a_restart()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var english = Path.Combine(temp.Path, "english.png");
        var chinese = Path.Combine(temp.Path, "chinese.png");
        // The click lies between the two pictures, and the 40 steps after it give the labels time
        // to be redrawn.
        var input = SampleGame.InputScript(temp, (100, "screenshot " + english), (110, SampleGame.ClickLanguage), (150, "screenshot " + chinese));

        var first = SampleGame.RunIn("C", SampleGame.StreamingAssets, data, 160, "--input-script", input);
        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        Assert.Contains("[game] language 0\n", first.Output);
        Assert.Contains("[game] language switched to 2", first.Output);
        // the labels changed where they stand: the title's line differs between the two pictures
        var before = Texture.FromImage(File.ReadAllBytes(english), "en");
        var after = Texture.FromImage(File.ReadAllBytes(chinese), "zh");
        int changed = 0;
        // The area is 420 by 80, or 33,600 pixels, so the test asks for a change in about 6% of
        // them.
        for (int py = 280; py < 360; py++)
            for (int px = 60; px < 480; px++)
                if (before.GetPixel(px, py) != after.GetPixel(px, py)) changed++;
        Assert.True(changed > 2000, $"only {changed} title pixels changed");

        // The locale is still "C", which gives language 0 on an empty data folder, so a 2 here has
        // to come from what the first run saved.
        var again = SampleGame.RunIn("C", SampleGame.StreamingAssets, data, 90);
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains("[game] language 2\n", again.Output);
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data });
        Assert.Equal(2, Preferences.GetInt("colorpop.language"));
    }
}
