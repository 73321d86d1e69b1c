namespace EndToEnd.Tests;

/// <summary>The sample game's clock against the content server's time service, and without one.</summary>
public class ServerTimeTests
{
    [DisplayTheory]
    [InlineData(true, "(server time)")]
    [InlineData(false, "(device time)")]
    public async Task The_start_screen_shows_the_clock_and_says_whether_it_is_server_time(bool withServer, string kind)
    {
        using var temp = new TempFolder();
        // The server runs in both cases; without the option the game must not reach it at all (no check, no time).
        await using var server = ContentServerTrees.Serve(ContentServerTrees.Version2);
        var end = Path.Combine(temp.Path, "start.png");
        string[] extra = withServer ? ["--content-server", server.Url] : [];

        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 240, [.. extra, "--screenshot", end]);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var clock = run.Output.Split('\n').FirstOrDefault(l => l.Contains("[game] clock ", StringComparison.Ordinal));
        Assert.True(clock != null, "no clock line:\n" + run.Output);
        Assert.Matches(@"\[game\] clock \d\d:\d\d:\d\d ", clock);
        Assert.EndsWith(kind, clock!.TrimEnd());
        if (withServer) Assert.Contains(server.Log, r => r.Path == "/timezone" && r.Status == 200);
        else Assert.Empty(server.Log);
        // The clock's line at the top left of the start screen, in the soft caption colour.
        var shot = new LoadingScreenShot(end);
        int lit = 0;
        for (int y = 36; y < 68; y++)
            for (int x = 20; x < 250; x++)
                if (LoadingScreenShot.Near(shot.Rgb(x, y), (0xD9, 0xD2, 0xF2), 40)) lit++;
        Assert.True(lit > 100, $"the clock shows {lit} caption pixels");
    }
}
