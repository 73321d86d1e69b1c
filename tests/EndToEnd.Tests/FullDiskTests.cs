namespace EndToEnd.Tests;

/// <summary>A disk that fills up during the run: the log file and the preferences say so once each, and the run ends well.</summary>
public class FullDiskTests
{
    [SmallDiskFact]
    public async Task A_disk_filled_during_the_run_leaves_the_exit_code_0_with_the_log_file_and_preferences_reported_on_the_console()
    {
        using var temp = new TempFolder();
        var disk = Directory.CreateDirectory(Path.Combine(temp.Path, "disk")).FullName;
        var data = Path.Combine(disk, "data");
        var content = SampleGame.CopyContent(temp);
        // At frame 60 the game fills the disk, changes a preference (saved at the frame's end, and again at exit) and logs on.
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "GameMain.lua"), $$"""

            if not DiskFillerInstalled then DiskFillerInstalled = true
              local frame = 0
              UpdateBeat:Add(function()
                frame = frame + 1
                if frame == 60 then
                  local f = assert(io.open("{{data}}/filler", "wb"))
                  local chunk = string.rep("z", 65536)
                  while f:write(chunk) do end
                  f:close()
                  Engine.Preferences.SetInt("disk.filledAt", frame)
                  Engine.Log.Info("[game] the disk is full")
                  -- more than the log file's last page can take
                  for i = 1, 100 do Engine.Log.Info("[game] after the fill " .. string.rep("-", 80)) end
                end
              end)
            end

            """);
        // The mount lives in the program's own namespace, so the disk is gone with it.
        var result = await GameHostProcess.RunBehindAsync(["unshare", "-r", "-m", "sh", "-c", "mount -t tmpfs -o size=200m tmpfs \"$0\" && exec \"$@\"", disk],
            new Dictionary<string, string?>(),
            "--headless", "--frames", "200", "--data-dir", data, "--scripts", Path.Combine(content, "lua"), "--streaming-assets", SampleGame.StreamingAssets);
        string stdout = result.Output, all = stdout + result.Error;

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{all}");
        Assert.Contains("[game] the disk is full", stdout);
        Assert.Single(stdout.Split('\n'), l => l.Contains("[warning] The log file", StringComparison.Ordinal) && l.Contains("takes no more lines (No space left on device", StringComparison.Ordinal));
        Assert.Contains("Preferences could not be saved", stdout);
        Assert.Contains("gamehost stopped after 200 frames", stdout);
        Assert.DoesNotContain("Unhandled exception", all);
    }
}
