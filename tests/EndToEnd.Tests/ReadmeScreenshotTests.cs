using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The README's pictures of the sample game, taken from the real program. scripts/screenshots.sh runs them
/// into docs/screenshots; a plain test run takes them into a temporary folder and compares them with the committed
/// ones, so a screen that changed, or that the game no longer reaches, fails here instead of going stale.</summary>
[Trait("Category", "Screenshot")]
public partial class ReadmeScreenshotTests
{
    /// <summary>How a picture is taken: the content server (null, "down": a port nothing answers on, "v2", "v2-slow":
    /// version 2 with the backdrop trickling in, "new-app"), the language, more options, a run that comes first (an
    /// update, say), the input steps, the frames to shoot, which of them shows the screen (null: the first), the run's
    /// length and a line its output must have.</summary>
    public sealed record Picture(string Name, string? Server, string? Lang, string[] Extra, int Before,
        Func<List<(int, string)>> Steps, int[] Shots, Func<string, bool>? Shows, int Frames, string? Proof)
    {
        public override string ToString() => Name;
    }

    private static List<(int, string)> None() => [];

    private static List<(int, string)> Play(params (int, string)[] more) => [(120, SampleGame.ClickPlay), .. more];

    private static List<(int, string)> Won()
    {
        var steps = Play();
        SampleGameTests.AddWinningTaps(steps, 180);
        return steps;
    }

    // Which of the frames shot shows the screen, each told by its picture file.
    private static bool Unpacking(string png) => new LoadingScreenShot(png) is var s && s.TitlePixels > 300 && s.ProgressTextPixels > 50 && s.TrackAt(0.98f);

    private static bool Downloading(string png) =>
        new LoadingScreenShot(png) is var s && s.TitlePixels > 300 && s.ProgressTextPixels > 50 && s.FilledAt(0.3f) && s.TrackAt(0.98f);

    private static bool Dialog(string png) => new LoadingScreenShot(png).DialogShown;

    public static TheoryData<Picture> Pictures => new()
    {
        new("game-extracting.png", null, null, [], 0, None, [.. Enumerable.Range(2, 16)], Unpacking, 20, null),
        new("game-start.png", null, null, [], 0, None, [150], null, 150, "[game] start screen shown"),
        new("game-start-zh.png", null, "zh_CN.UTF-8", [], 0, None, [150], null, 150, "[game] start screen shown"),
        new("game-play.png", null, null, [], 0, () => Play((180, Click(SampleGame.Cell(4, 4)))), [200], null, 200, "[game] level 1 begins"),
        new("game-pause.png", null, null, [], 0, () => Play((180, SampleGame.Panel("Game").Click("PauseButton"))), [220], null, 220, "[game] paused"),
        new("game-result.png", null, null, [], 0, Won, [480], null, 480, "[game] level 1 ended (won)"),
        new("game-update-download.png", "v2-slow", null, [], 0, None, [.. Enumerable.Range(0, 30).Select(i => 40 + 15 * i)], Downloading, 480, null),
        new("game-update-v2.png", "v2", null, [], 0, None, [300], null, 300, "[game] news: New in version 2"),
        new("game-bonus.png", "v2", null, [], 400, () => [(200, SampleGame.Panel("Start").Click("BonusButton"))], [560], null, 560, "[game] bonus scene shown"),
        new("dialog-no-network.png", "down", null, [], 0, None, [200], Dialog, 200, null),
        new("dialog-mobile-data.png", "v2", null, ["--device", "network=carrier"], 0, None, [200], Dialog, 200, null),
        new("dialog-new-version.png", "new-app", null, [], 0, None, [200], Dialog, 200, null),
        new("dialog-disk-full.png", null, null, ["--services", "disk-full"], 0, None, [200], Dialog, 200, null),
    };

    private static string Click((int X, int Y) at) => $"click {at.X} {at.Y}";

    [DisplayTheory]
    [MemberData(nameof(Pictures))]
    public async Task The_picture_shows_its_screen(Picture p)
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        await using var server = ContentServerTrees.ServeNamed(p.Server);
        var args = SampleGame.Options(temp, [.. ContentServerTrees.Options(p.Server, server), .. p.Extra]);
        if (p.Before > 0)
        {
            var before = SampleGame.RunIn(p.Lang, SampleGame.StreamingAssets, data, p.Before, [.. args]);
            Assert.True(before.ExitCode == 0, before.Output + before.Error);
        }
        string Shot(int frame) => Path.Combine(temp.Path, $"frame{frame}.png");
        var steps = p.Steps();
        steps.AddRange(p.Shots.Select(f => (f, "screenshot " + Shot(f))));
        steps.Sort((a, b) => a.Item1.CompareTo(b.Item1));

        var run = SampleGame.RunIn(p.Lang, SampleGame.StreamingAssets, data, p.Frames, [.. args, "--input-script", SampleGame.InputScript(temp, [.. steps])]);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        if (p.Proof != null) Assert.Contains(p.Proof, run.Output);
        int shown = p.Shows == null ? p.Shots[0] : Array.Find(p.Shots, f => p.Shows(Shot(f)));
        Assert.True(shown > 0, $"no frame of {string.Join(' ', p.Shots)} shows the screen of {p.Name}");
        File.Copy(Shot(shown), ScreenshotFolder.PathFor(p.Name, Path.Combine(temp.Path, "pictures")), overwrite: true);
        DocumentPicture.AssertCurrent(Shot(shown), p.Name);
    }

    /// <summary>The pictures the README shows are exactly those taken here and by the other screenshot tests.</summary>
    [Fact]
    public void Every_picture_the_README_shows_is_taken_here()
    {
        var readme = File.ReadAllText(Path.Combine(DocumentPicture.Folder, "..", "..", "README.md"));
        var shown = PictureLink().Matches(readme).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal);
        var taken = Pictures.Cast<object[]>().Select(row => ((Picture)row[0]).Name).Append("languages.png").Order(StringComparer.Ordinal);
        Assert.Equal(taken, shown);
    }

    [GeneratedRegex(@"docs/screenshots/([\w.-]+\.png)", RegexOptions.CultureInvariant)]
    private static partial Regex PictureLink();
}
