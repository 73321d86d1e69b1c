/*
 * Starts the game host on a copy of the sample game whose script hoards strings without end, and
 * checks that the script budget stops the hoard while the game goes on. The greedy callback
 * strikes at its 30th call and logs at its 130th, which fits in the 200 frames given to the host.
 * The output and the peak memory are judged after the process has ended.
 */
namespace EndToEnd.Tests;

/// <summary>A script that allocates without end meets the script memory budget, and the game plays on.</summary>
public class ScriptMemoryTests
{
    private const int BudgetMb = 64;
    // The game's own peak without the greedy script is under 200 MiB; the budget comes on top of it.
    private const long MarginBytes = 320L << 20;

    [DisplayFact]
    public async Task A_script_allocating_without_end_gets_not_enough_memory_and_the_game_runs_100_frames_more_within_the_budget()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        // The callback counts before it hoards, so after the error at 30 its next call counts 31
        // and does not start the loop again.
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "GameMain.lua"), """

            -- Once, though the file's top level runs at every entry into it.
            local greedFrame, frame = 30, 0
            if not GreedyInstalled then GreedyInstalled = true UpdateBeat:Add(function()
              frame = frame + 1
              if frame == greedFrame then
                local hoard, i = {}, 0
                while true do i = i + 1 hoard[i] = string.rep("m", 4096) .. i end
              elseif frame == greedFrame + 100 then
                Engine.Log.Info("[game] 100 frames after the greedy one")
              end
            end) end

            """);
        using var process = GameHostProcess.Start("--headless", "--frames", "200", "--max-script-mb", BudgetMb.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--scripts", Path.Combine(content, "lua"), "--data-dir", Path.Combine(temp.Path, "data"), "--streaming-assets", SampleGame.StreamingAssets);
        // 64 MiB and the margin of 320 MiB make a ceiling of 384 MiB.
        var watch = new PeakMemoryWatch(process, (BudgetMb << 20) + MarginBytes);
        // Both pipes are drained while the process runs, since a full one would block it until the
        // timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);

        string stdout = await output, all = stdout + await error;
        Assert.False(watch.CeilingPassed, $"peak memory passed {BudgetMb} MiB plus the margin; the run was ended\n{all}");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{all}");
        Assert.Contains("not enough memory", stdout);
        // One report in the whole run: the budget is hit once and not again in later frames.
        Assert.Single(stdout.Split('\n'), l => l.Contains($"Script memory budget of {BudgetMb}.0 MiB reached", StringComparison.Ordinal));
        Assert.Contains("[game] 100 frames after the greedy one", stdout);
        Assert.Contains("gamehost stopped after 200 frames", stdout);
        Assert.InRange(watch.PeakBytes, 1, (BudgetMb << 20) + MarginBytes);
    }
}
