/*
 * Ends a running game host in two ways, by a terminate signal and by a script's os.exit, and
 * checks that both take the orderly way out. The evidence is the exit code, the lines printed
 * during the shutdown, and a preference read back from the data folder once the process is gone.
 */
using Engine;

namespace EndToEnd.Tests;

public partial class ShutdownTests
{
    private const int SigTerm = 15;

    /// <summary>
    /// Returns 0 once the signal is sent, without waiting for the process to end.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [DisplayFact]
    public void Terminate_signal_ends_the_run_cleanly_with_quit_hooks_and_saved_preferences()
    {
        using var temp = new TempFolder();
        using var process = GameHostProcess.Start("--headless", "--data-dir", temp.Path, "--streaming-assets", SampleGame.StreamingAssets);
        // Read in the background, so that a full error pipe cannot block the host while its output
        // is read line by line.
        var error = process.StandardError.ReadToEndAsync();
        string? line;
        var seen = new System.Text.StringBuilder();
        // The signal must wait until the game is up, or its quit hook might not be in place yet;
        // null means that the output ended first.
        while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains("[game] start screen shown"))
            seen.AppendLine(line);
        Assert.True(line != null, $"gamehost ended before the game showed its start screen:\n{seen}");

        Assert.Equal(0, Kill(process.Id, SigTerm));
        var rest = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1))) process.Kill();

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{rest}\n{error.Result}");
        Assert.Contains("gamehost stopped after", rest);
        Assert.Contains("~GameManager was destroyed", rest);
        // Written by the game's quit hook, so it shows the hooks ran and the preferences were flushed on the way out.
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path });
        Assert.True(Preferences.GetInt("colorpop.lastQuitFrame") >= 1);
    }

    [DisplayFact]
    public void A_script_calling_os_exit_ends_the_run_like_closing_the_window_and_keeps_its_exit_code()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        // The script only sets the preference and never asks for a save, so finding it on disk
        // later shows that the exit path wrote it.
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "GameMain.lua"),
            "\nEngine.Preferences.SetString(\"mends.exit\", \"set just before os.exit\")\nos.exit(3)\n");
        var data = Path.Combine(temp.Path, "data");

        var result = SampleGame.Run(SampleGame.StreamingAssets, data, 600, "--scripts", Path.Combine(content, "lua"));

        // Code 3 can only come from the script: a run that reached its 600 frames would end with
        // 0.
        Assert.True(result.ExitCode == 3, $"exit {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("with exit code 3", result.Output);
        Assert.Contains("~GameManager was destroyed", result.Output);
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = data });
        Assert.Equal("set just before os.exit", Preferences.GetString("mends.exit"));
    }
}
