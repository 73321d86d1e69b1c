/*
 * Starts the game as a separate process against a local content server and judges the update from
 * outside: by its log, the requests the server recorded, the files in the data folder and the
 * pixels of screenshots. The tests cover a full update followed by an up-to-date start, a download
 * resumed after a kill, a server that comes up late, and a hot patch file that does not serve this
 * version. Each test has its own temporary folder, and where a test starts the game twice, the
 * second start depends on the data folder the first one left.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentServer;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>The sample game updating itself from the content server (version 2 served) on a loopback port.</summary>
public class UpdateTests
{
    /// <summary>
    /// Expected colour near the top left corner of version 2's start screen, compared at pixel (6,
    /// 6) with a tolerance of 14.
    /// </summary>
    private static readonly (int R, int G, int B) Version2Top = (92, 30, 72);

    private static string[] Server(ContentServerHost server) => ["--content-server", server.Url];

    [DisplayFact]
    public async Task A_fresh_data_folder_unpacks_version_1_updates_to_version_2_and_the_next_start_fetches_only_the_configuration()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var tree = ContentServerTrees.Version2;
        // The backdrop trickles in, so the loading screen shows the download in progress for a while.
        await using var server = ContentServerTrees.Serve(tree, 0, new Fault(FaultKind.Slow, "Android/2/background", 1, 4000));
        // Thirty frames, 15 apart: 40, 55 and so on up to 475, all before the run's end at 600.
        // Taking many avoids having to know which frame falls inside the download.
        int[] frames = [.. Enumerable.Range(0, 30).Select(i => 40 + 15 * i)];
        string Shot(int frame) => Path.Combine(temp.Path, $"frame{frame}.png");
        var end = Path.Combine(temp.Path, "end.png");

        var first = SampleGame.Run(SampleGame.StreamingAssets, data, 600, [.. Server(server), "--screenshot", end,
            "--input-script", SampleGame.InputScript(temp, [.. frames.Select(f => (f, "screenshot " + Shot(f)))])]);

        Assert.True(first.ExitCode == 0, first.Output + first.Error);
        Assert.Contains("Color Pop: checking the content server for updates", first.Output);
        Assert.Contains("[game] news: New in version 2: a sunset backdrop", first.Output);
        Assert.Contains("[game] start screen shown", first.Output);
        SampleGame.AssertQuietLog(first, data);
        // The pipeline finished twice (the start-up road, then the check), and the framework started once.
        Assert.Single(first.Output.Split('\n'), l => l.Contains("Color Pop: Main", StringComparison.Ordinal));
        Assert.Single(first.Output.Split('\n'), l => l.Contains("Color Pop: OnHotUpdateDone", StringComparison.Ordinal));
        // Only what differs is fetched: the changed script and backdrop, the new client bundle and the manifest; the
        // server-form scene stays on the server until the game asks for it.
        var asked = ContentServerTrees.Asked(server);
        // The order of the first two requests is fixed: the hot patch file comes first, then the
        // configuration of version 2.
        Assert.Equal(["Android/HotpatchConfig.json", "Android/2/BundleConfig.txt"], asked.Take(2));
        // The remaining requests are compared without order or repeats. Ordinal sorting puts
        // capitals before small letters, hence Android_Assets and Lua ahead of background.
        var fetched = asked.Skip(2).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["Android/2/Android_Assets", "Android/2/Lua/Game/News.lua", "Android/2/background", "Android/2/whatsnew"], fetched);
        var installed = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Android", "BundleConfig.txt")))!;
        Assert.Equal("2", installed["BundleVersion"]!.GetValue<string>());
        var table = installed["BundleConfig"]!.AsObject();
        Assert.False(table.ContainsKey("welcome"));
        Assert.False(table.ContainsKey("bonus.scene"));
        Assert.False(File.Exists(Path.Combine(data, "Android", "welcome")), "the obsolete bundle is still there");
        // The hash of the installed file must match the server's manifest, so a backdrop left over
        // from version 1 or cut short fails.
        Assert.Equal(ContentServerTrees.Entry(tree, "background")["bundleMd5"]!.GetValue<string>(), Md5(Path.Combine(data, "Android", "background")));
        // The loading screen drew the download: its title, a part-filled bar and the byte counts.
        var shots = frames.Select(f => new LoadingScreenShot(Shot(f))).ToList();
        // A single shot has to meet all the conditions at once: filled at 2% of the bar and still
        // empty track at 98% means the download was caught midway.
        Assert.Contains(shots, s => s.TitlePixels > 300 && s.ProgressTextPixels > 50 && s.FilledAt(0.02f) && s.TrackAt(0.98f));
        // And the start screen shows version 2's backdrop.
        var start = new LoadingScreenShot(end);
        Assert.True(LoadingScreenShot.Near(start.Rgb(6, 6), Version2Top, 14), $"backdrop's top: {start.Rgb(6, 6)}");

        var second = SampleGame.Run(SampleGame.StreamingAssets, data, 240, Server(server));
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        Assert.Contains("[game] news: New in version 2: a sunset backdrop", second.Output);
        // The server's log runs on from the first start, so that start's requests are skipped.
        // What remains must be exactly the two small files, which shows that no bundle was fetched
        // again.
        Assert.Equal(["Android/HotpatchConfig.json", "Android/2/BundleConfig.txt"], ContentServerTrees.Asked(server).Skip(asked.Count));
        Assert.Empty(SampleGame.Errors(second));
    }

    [DisplayFact]
    public async Task A_download_cut_short_by_a_killed_host_resumes_with_a_range_request_on_the_next_start()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var tree = ContentServerTrees.Version2;
        long size = ContentServerTrees.Entry(tree, "background")["bundleSize"]!.GetValue<long>();
        // The unfinished download lies in TmpFiles, apart from the installed file, and its length
        // tells how far the first run got.
        var partial = Path.Combine(data, "Android", "TmpFiles", "background");
        await using (var slow = ContentServerTrees.Serve(tree, 0, new Fault(FaultKind.Slow, "Android/2/background", 1, 1000)))
        using (var process = GameHostProcess.Start(["--headless", "--data-dir", data, "--streaming-assets", SampleGame.StreamingAssets, .. Server(slow)]))
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // A guard against a hung run, not a timing assertion.
            var guard = DateTime.UtcNow.AddMinutes(1);
            // Polls every 20 ms until the first bytes are on disk, because a kill before that
            // would leave nothing to resume. The loop fails early if the game exits or a minute
            // passes.
            while (!(File.Exists(partial) && new FileInfo(partial).Length > 0))
            {
                Assert.False(process.HasExited, "gamehost ended before the download started");
                Assert.True(DateTime.UtcNow < guard, "the download never started");
                Thread.Sleep(20);
            }
            process.Kill();
            // The length is read only after the process has gone, so it can no longer grow.
            process.WaitForExit();
        }
        long cut = new FileInfo(partial).Length;
        // The cut must be a true part of the file: with 0 bytes or all of them the next start
        // would have no reason to send a range.
        Assert.InRange(cut, 1, size - 1);

        await using var server = ContentServerTrees.Serve(tree);
        var again = SampleGame.Run(SampleGame.StreamingAssets, data, 400, Server(server));

        Assert.True(again.ExitCode == 0, again.Output + again.Error);
        // Single also proves that the backdrop was asked for only once, with no second request for
        // the whole file.
        var resumed = ContentServerTrees.Requests(server).Single(r => r.Path == "Android/2/background");
        Assert.NotNull(resumed.Range);
        // Takes the number between "bytes=" and the dash, so "bytes=5000-20000" gives 5000.
        long from = long.Parse(resumed.Range!["bytes=".Length..resumed.Range.IndexOf('-')], System.Globalization.CultureInfo.InvariantCulture);
        // Starting below the cut would fetch bytes already on disk again; starting at the size
        // would leave nothing to fetch.
        Assert.InRange(from, cut, size - 1);
        // The range ends at the size itself, one past the last byte's index; HTTP lets a server
        // cut such an end back to the last byte.
        Assert.Equal($"bytes={from}-{size}", resumed.Range);
        // 206 means the server sent just the requested part; a 200 would carry the whole file. The
        // hash below then proves that the old and new parts join correctly.
        Assert.Equal(206, resumed.Status);
        Assert.Equal(ContentServerTrees.Entry(tree, "background")["bundleMd5"]!.GetValue<string>(), Md5(Path.Combine(data, "Android", "background")));
        Assert.Contains("[game] news: New in version 2: a sunset backdrop", again.Output);
    }

    [DisplayFact]
    public async Task A_server_that_is_down_gets_the_no_network_dialog_and_after_it_comes_up_Yes_completes_the_update()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        // The port is picked first and left without a listener, so the game's first check fails;
        // the server is later started on this same port.
        int port = ContentServerTrees.FreePort();
        var dialog = Path.Combine(temp.Path, "dialog.png");
        // The screenshot at frame 200 comes before the first click at 260, while the dialog is
        // still up. The later clicks give the game further chances if the server was not ready for
        // an earlier one.
        var input = SampleGame.InputScript(temp, (200, "screenshot " + dialog), (260, LoadingScreenShot.ClickYes),
            (320, LoadingScreenShot.ClickYes), (380, LoadingScreenShot.ClickYes));
        using var process = GameHostProcess.Start(["--headless", "--size", $"{BuiltPanel.Width}x{BuiltPanel.Height}", "--frames", "700",
            "--data-dir", data, "--streaming-assets", SampleGame.StreamingAssets, "--content-server", $"http://127.0.0.1:{port}", "--input-script", input]);
        // Error output is drained in the background because this thread blocks on standard output
        // below.
        var error = process.StandardError.ReadToEndAsync();
        var seen = new System.Text.StringBuilder();
        string? line;
        // Reads up to the logged failure of the check, so the server cannot come up too early. A
        // null line means the game closed its output without reporting that failure.
        while ((line = process.StandardOutput.ReadLine()) != null && !line.Contains("BundleUtils.ServerHotpatchConfig:Error"))
            seen.AppendLine(line);
        Assert.True(line != null, $"the check never failed:\n{seen}");
        await using var server = ContentServerTrees.Serve(ContentServerTrees.Version2, port);
        var rest = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1))) process.Kill();

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{seen}{rest}\n{error.Result}");
        var shot = new LoadingScreenShot(dialog);
        Assert.True(shot.DialogShown && shot.YesShown && shot.NoShown && shot.MessagePixels > 200, "the no-network dialog is not on screen");
        // Only the output after the failure is searched, so the news must come from the retried
        // update.
        Assert.Contains("[game] news: New in version 2: a sunset backdrop", rest);
        Assert.Contains("Android/2/background", ContentServerTrees.Asked(server));
    }

    [DisplayFact]
    public async Task A_hot_patch_file_without_an_entry_for_the_version_shows_the_resource_lost_title_and_dialog_and_the_game_waits()
    {
        using var temp = new TempFolder();
        await using var server = ContentServerTrees.Serve(ContentServerTrees.OtherApplication);
        var end = Path.Combine(temp.Path, "end.png");

        var run = SampleGame.Run(SampleGame.StreamingAssets, Path.Combine(temp.Path, "data"), 240, [.. Server(server), "--screenshot", end]);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // This is the only request: without an entry for its version the game does not go on to
        // ask for a configuration.
        Assert.Equal(["Android/HotpatchConfig.json"], ContentServerTrees.Asked(server));
        Assert.DoesNotContain("[game] start screen shown", run.Output);
        // The title says a resource is missing: wider than the "loading complete" it replaced.
        var shot = new LoadingScreenShot(end);
        Assert.True(shot.TitleSpan > 300, $"the title is {shot.TitleSpan} pixels wide");
        // And the dialog offers the way on (here: quit).
        Assert.True(shot.DialogShown && shot.YesShown && shot.NoShown, "the resource-lost dialog is not on screen");
    }

    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}
