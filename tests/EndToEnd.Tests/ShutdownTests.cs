using App;
using Engine;

namespace EndToEnd.Tests;

public partial class ShutdownTests
{
    private const int SigTerm = 15;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [DisplayFact]
    public void Terminate_signal_ends_the_run_cleanly_with_quit_hooks_and_saved_preferences()
    {
        using var temp = new TempFolder();
        using var process = GameHostProcess.Start("--headless", "--data-dir", temp.Path);
        var error = process.StandardError.ReadToEndAsync();
        string? line;
        var seen = new System.Text.StringBuilder();
        while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains("Window open"))
            seen.AppendLine(line);
        Assert.True(line != null, $"gamehost ended before opening its window:\n{seen}");

        Assert.Equal(0, Kill(process.Id, SigTerm));
        var rest = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1))) process.Kill();

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{rest}\n{error.Result}");
        Assert.Contains("gamehost stopped after", rest);
        using var reader = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path });
        Assert.True(Preferences.GetInt(BootScreen.LastFramesKey) >= 1);
    }
}
