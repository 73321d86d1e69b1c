/*
 * Runs the game against one data folder again and again: a headless start updating from a slowed
 * server is killed after a varying delay, then a start without a server must reach the start
 * screen from whatever is on disk. After each offline start, Installed compares the folder with
 * the tables of versions 1 and 2. The folder is not reset between rounds, so each kill meets the
 * state the previous round left. A last start at full speed must complete version 2 and leave no
 * partial downloads.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ContentServer;

namespace EndToEnd.Tests;

/// <summary>The real program updating from version 1 to 2 over a throttled server, killed at random moments.</summary>
public class UpdateKillTests
{
    private const int Kills = 10;

    [DisplayFact]
    public async Task Killed_ten_times_while_updating_every_offline_start_plays_one_version_and_the_last_online_start_ends_on_version_2()
    {
        using var temp = new TempFolder();
        var data = Path.Combine(temp.Path, "data");
        var tree = ContentServerTrees.Version2;
        var version1 = Table(Encoding.UTF8.GetString(ZipUtils.ReadEntry(Path.Combine(SampleGame.StreamingAssets, "Android.ab"), "Android/BundleConfig.txt")!));
        var version2 = Table(File.ReadAllText(Path.Combine(tree, "Android", "2", "BundleConfig.txt")));
        // Every version file trickles in, so kills land in the downloads, the install and the deletions around them.
        await using var server = ContentServerTrees.Serve(tree, 0, new Fault(FaultKind.Slow, "Android/2/*", 100_000, 6000));
        // The fixed seed repeats the same delays on every run, from 300 to 4999 ms as the upper
        // bound is exclusive; what the game is doing at that moment still depends on the machine.
        var random = new Random(36);
        var seen = new List<string>();

        for (int kill = 0; kill < Kills; kill++)
        {
            int after = random.Next(300, 5000);
            using (var process = GameHostProcess.Start(["--headless", "--data-dir", data, "--streaming-assets", SampleGame.StreamingAssets, "--content-server", server.Url]))
            {
                // Both pipes are drained in the background, since a full pipe would block the game
                // and the kill would hit a stalled process.
                var output = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEndAsync();
                bool exited = process.WaitForExit(after);
                if (!exited) process.Kill();
                // Kill does not wait for the end, so this keeps the offline start from sharing the
                // data folder with a dying process.
                process.WaitForExit();
            }

            var offline = SampleGame.Run(SampleGame.StreamingAssets, data, 200);
            Assert.True(offline.ExitCode == 0, offline.Output + offline.Error);
            Assert.Contains("[game] start screen shown", offline.Output);
            string version = Installed(data, version1, version2);
            seen.Add($"{after} ms: {version}");
        }

        // The last start gets the same files at full speed.
        await using var fast = ContentServerTrees.Serve(tree);
        var last = SampleGame.Run(SampleGame.StreamingAssets, data, 900, "--content-server", fast.Url);
        Assert.True(last.ExitCode == 0, last.Output + last.Error);
        Assert.Contains("[game] news: New in version 2: a sunset backdrop", last.Output);
        Assert.Equal("2", Installed(data, version1, version2));
        var root = Path.Combine(data, "Android");
        var local = Table(File.ReadAllText(Path.Combine(root, "BundleConfig.txt")));
        // Form 2 entries are not expected on disk. The path comes from the installed table but the
        // hash from the published one, so a stale local entry fails.
        foreach (var (key, entry) in version2.Where(p => Form(p.Value) != 2))
            Assert.Equal(entry!["bundleMd5"]!.GetValue<string>(), Md5(Path.Combine(root, Relative(local[key]!.AsObject()))));
        var downloads = Path.Combine(root, "TmpFiles");
        Assert.False(Directory.Exists(downloads) && Directory.EnumerateFiles(downloads, "*", SearchOption.AllDirectories).Any(),
            $"left in the download folder: {string.Join(", ", Directory.Exists(downloads) ? Directory.EnumerateFiles(downloads, "*", SearchOption.AllDirectories) : [])}");
        // The kills fell on both sides of the install.
        Assert.True(seen.Any(s => s.EndsWith(": 1", StringComparison.Ordinal)), string.Join("; ", seen));
    }

    // "1" or "2": the installed configuration and every file it lists are one version's, whole.
    private static string Installed(string data, JsonObject version1, JsonObject version2)
    {
        var root = Path.Combine(data, "Android");
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "BundleConfig.txt")))!.AsObject();
        var table = config["BundleConfig"]!.AsObject();
        foreach (var (key, entry) in table)
        {
            var path = Path.Combine(root, Relative(entry!.AsObject()));
            Assert.True(File.Exists(path), $"{key} is listed but missing");
            Assert.Equal(entry["bundleMd5"]!.GetValue<string>(), Md5(path));
        }
        string version = config["BundleVersion"]!.GetValue<string>();
        // Any text but "1" picks version 2 here; the next line then rejects everything except "1"
        // and "2".
        var expected = version == "1" ? version1 : version2;
        Assert.True(version is "1" or "2", $"installed version '{version}'");
        // Comparing whole sorted tables catches a missing entry, an extra one and a hash from the
        // other version alike.
        var want = expected.Where(p => Form(p.Value) != 2).ToDictionary(p => p.Key, p => p.Value!["bundleMd5"]!.GetValue<string>());
        var have = table.ToDictionary(p => p.Key, p => p.Value!["bundleMd5"]!.GetValue<string>());
        Assert.Equal(want.OrderBy(p => p.Key, StringComparer.Ordinal), have.OrderBy(p => p.Key, StringComparer.Ordinal));
        return version;
    }

    /// <summary>
    /// GetString keeps a leading byte order mark, which the JSON parser would reject, so it is
    /// trimmed first.
    /// </summary>
    private static JsonObject Table(string text) => JsonNode.Parse(text.TrimStart('\uFEFF'))!["BundleConfig"]!.AsObject();

    /// <summary>
    /// An entry without a bundleForm counts as 0, and so as one that must be installed.
    /// </summary>
    private static int Form(JsonNode? entry) => entry?["bundleForm"]?.GetValue<int>() ?? 0;

    private static string Relative(JsonObject entry)
    {
        string sub = entry["bundleSubPath"]?.GetValue<string>() ?? "";
        string name = entry["bundleName"]!.GetValue<string>();
        return sub.Length == 0 ? name : sub + "/" + name;
    }

    private static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}
