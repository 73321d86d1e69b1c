using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The sample game's sign-in and welcome gift over the account library's in-process stand-in.</summary>
public class SampleGameAccountTests
{
    /// <summary>
    /// The first run must start with 0 free continues and end with 3, though the gift is clicked
    /// twice. The second run uses the same data folder and services file, so its 3 continues at
    /// sign-in and its empty mailbox can only come from what the first run saved.
    /// </summary>
    [DisplayFact]
    public void The_player_signs_in_claims_the_welcome_gift_once_and_a_restart_keeps_both()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var shot = Path.Combine(temp.Path, "start.png");
        var services = Path.Combine(temp.Path, "services.json");
        // A slow server, so that the second click comes before the first answer and is refused.
        File.WriteAllText(services, """{ "account": { "latencySeconds": 0.4 } }""");
        var gift = SampleGame.Panel("Start").Click("GiftButton");
        // At 1/60 s a frame the 0.4 s latency lasts 24 frames, so an answer to the click at frame
        // 140 is not due before about frame 164, well after the click at 143. The screenshot at
        // 250 leaves time for the claim to finish.
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 260, "--services", services,
            "--input-script", SampleGame.InputScript(temp, (140, gift), (143, gift), (250, "screenshot " + shot)));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        Assert.Contains("[game] consent true, tracking 0", run.Output);
        Assert.Contains("[game] signed in as player ...0001, 0 free continues", run.Output);
        Assert.Contains("[game] mailbox gift 1 waiting", run.Output);
        Assert.Contains("[game] gift claimed: 3 free continues, 3 in all", run.Output);
        Assert.Contains("[game] gift refused (code 2)", run.Output);

        // The account line sits under the Play button: light text on the backdrop.
        var image = Texture.FromImage(File.ReadAllBytes(shot), "start");
        // The line's middle lies 807/960 down the window, which is pixel row 807 in a window 960
        // high. The scan around it covers 240 by 16 pixels, 3840 in all, and asks for more than 40
        // light ones, so the exact glyphs and their edges do not matter.
        var (x, y) = BuiltPanel.Pixel(BuiltPanel.Width / 2f, BuiltPanel.Height * (792f + 15f) / 960f);
        int light = 0;
        for (int px = x - 120; px < x + 120; px++)
            for (int py = y - 8; py < y + 8; py++)
                if (image.GetPixel(px, py).ToRgba32() is var (r, g, b, _) && r > 180 && g > 170 && b > 200) light++;
        Assert.True(light > 40, $"account line: {light} light pixels");

        // The next run keeps the user and the continues; running out of moves spends one before any ad is offered.
        var steps = new List<(int, string)> { (120, SampleGame.ClickPlay) };
        var (cx, cy) = SampleGame.Cell(1, 1); // a lone tile: twelve taps use up the moves
        // The taps fall on frames 180, 200 and so on up to 400, after the Play click at 120 and
        // with 80 frames left for the continue to be spent and logged.
        for (int i = 0; i < 12; i++) steps.Add((180 + 20 * i, $"click {cx} {cy}"));
        var again = SampleGame.Run(SampleGame.StreamingAssets, data, 480, "--services", services,
            "--input-script", SampleGame.InputScript(temp, [.. steps]));
        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        Assert.Contains("[game] signed in as player ...0001, 3 free continues", again.Output);
        Assert.Contains("[game] mailbox has no gift", again.Output);
        Assert.Contains("[game] free continue used, 2 left", again.Output);
        Assert.Contains("[game] 5 more moves from a free continue", again.Output);
        // The offer line must be absent because the free continue is used in its place; 3 at
        // sign-in less this one gives the 2 checked above.
        Assert.DoesNotContain("[game] offer:", again.Output);
        Assert.True(File.Exists(Path.Combine(data, "serversdk", "accounts.json")));
    }

    /// <summary>
    /// Sign-in fails with code -1, yet the run must exit with 0, log nothing at error level and
    /// still begin level 1 from the Play click at frame 150.
    /// </summary>
    [DisplayFact]
    public void With_the_account_server_offline_the_start_panel_says_so_and_the_game_plays()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var services = Path.Combine(temp.Path, "services.json");
        File.WriteAllText(services, """{ "account": { "fault": "offline" } }""");
        var run = SampleGame.Run(SampleGame.StreamingAssets, data, 200, "--services", services,
            "--input-script", SampleGame.InputScript(temp, (150, SampleGame.ClickPlay)));

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Empty(SampleGame.Errors(run));
        Assert.Contains("[game] account offline: sign-in failed with code -1", run.Output);
        Assert.Contains("[game] level 1 begins", run.Output);
    }

    [Theory]
    [InlineData("success", "[game] game-centre player signed in")]
    [InlineData("error", "[game] game-centre sign-in failed")]
    public void The_game_centre_sign_in_reaches_the_scripts_once_they_have_started(string result, string heard)
    {
        using var temp = new TempFolder();
        var services = Path.Combine(temp.Path, "services.json");
        File.WriteAllText(services, $$"""{ "gameCenter": { "result": "{{result}}" } }""");
        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 120, "--services", services);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Exactly one line may carry the result: none would mean the scripts missed it, two that
        // it was delivered twice. The check below catches a result delivered before the scripts
        // defined their handler.
        Assert.Single(run.Output.Split('\n'), l => l.Contains(heard, StringComparison.Ordinal));
        Assert.DoesNotContain("OnSocialAccountIdGet not a lua function", run.Output);
    }

    [Fact]
    public void An_account_library_that_will_not_load_stops_the_start_naming_its_path()
    {
        using var temp = new TempFolder();
        var missing = Path.Combine(temp.Path, "no-such-serversdk.so");
        var run = RunWithLibrary(temp, missing);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(missing, run.Output + run.Error);
    }

    [Fact]
    public void An_account_library_that_loads_but_lacks_the_entry_points_stops_the_start_naming_the_file_and_one()
    {
        using var temp = new TempFolder();
        // A library sure to load here that is not the account library.
        var other = Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "libSystem.Native.so");
        var run = RunWithLibrary(temp, other);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"the account library \"{other}\" has no entry point \"init\"", run.Output + run.Error);
    }

    /// <summary>
    /// Runs the game with the account library at the given path. Five frames are enough, since the
    /// callers expect the start to fail, and they end the run even if the library is accepted.
    /// </summary>
    private static GameHostProcess.Result RunWithLibrary(TempFolder temp, string library)
    {
        var services = Path.Combine(temp.Path, "services.json");
        // Backslashes are doubled because the path goes inside a JSON string. In the $$ literal
        // only double braces insert a value, so the single ones stay as JSON.
        File.WriteAllText(services, $$"""{ "account": { "library": "{{library.Replace("\\", "\\\\")}}" } }""");
        return SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 5, "--services", services);
    }
}
