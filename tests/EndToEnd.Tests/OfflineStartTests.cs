namespace EndToEnd.Tests;

/// <summary>The program as `./gamehost.sh` starts it: the default folders and no content server.</summary>
public class OfflineStartTests
{
    [DisplayFact]
    public void With_the_defaults_the_shipped_game_is_installed_and_played_offline()
    {
        using var temp = new TempFolder();
        // The defaults: the packaged folder ./out/streaming-assets, the data folder under $XDG_DATA_HOME. Only the
        // hidden window and a frame count are asked for, so that the run ends by itself.
        var packaged = Path.Combine(temp.Path, "out", "streaming-assets");
        SampleGame.CopyFolder(SampleGame.StreamingAssets, packaged);
        var xdg = Path.Combine(temp.Path, "xdg");
        using var process = GameHostProcess.StartIn(temp.Path, new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg }, "--headless", "--frames", "200");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a timing assertion.
        if (!process.WaitForExit(TimeSpan.FromMinutes(1))) process.Kill(entireProcessTree: true);

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output.Result}\n{error.Result}");
        Assert.Contains($"data folder {Path.Combine(xdg, "gamehost")}, streaming assets {packaged}", output.Result);
        Assert.Contains("Color Pop: no network; playing the installed content", output.Result);
        Assert.Contains("[game] start screen shown (best 0)", output.Result);
        Assert.DoesNotContain("Content server", output.Result);
        Assert.DoesNotContain(" [error] ", output.Result);
        Assert.True(File.Exists(Path.Combine(xdg, "gamehost", "Android", "BundleConfig.txt")), "the shipped package was not installed");
    }
}
