/*
 * Kills 100 child processes while they save a configuration file and checks that each file can
 * still be read. Each parallel run owns one child and one file; the two counters are shared and
 * change only through Interlocked.
 */
using System.Text.Json.Nodes;

namespace Host.Tests.Update;

public sealed class ConfigurationCrashTests
{
    [Fact]
    public void Killing_a_saving_process_at_random_points_100_times_leaves_no_unreadable_configuration()
    {
        string folder = Path.Combine(Path.GetTempPath(), "config-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int unreadable = 0, midSave = 0;
        try
        {
            // Ten children at a time, each on its own file, so the 100 kills take a few seconds.
            Parallel.For(0, 100, new ParallelOptions { MaxDegreeOfParallelism = 10 }, kill =>
            {
                string file = Path.Combine(folder, kill + ".txt");
                using var child = ChildProcess.Start("save", file);
                // The child reports ready before the delay starts, so process start-up time does
                // not use up the random wait.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                // Seeding with the run's number gives each run the same wait of 0 to 14 ms every
                // time.
                Thread.Sleep(new Random(kill).Next(0, 15));
                child.Kill();
                child.WaitForExit();
                try
                {
                    var bytes = File.ReadAllBytes(file);
                    Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
                    // Broken JSON or a missing version lands in the catch below and is counted; a
                    // missing file or byte-order mark fails the test directly.
                    var version = JsonNode.Parse(bytes.AsSpan(3))!["BundleVersion"]!.GetValue<string>();
                    if (File.Exists(file + ".tmp")) Interlocked.Increment(ref midSave);
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or NullReferenceException)
                {
                    Interlocked.Increment(ref unreadable);
                }
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        Assert.Equal(0, unreadable);
        // Kills fell inside saves (a temporary file was left behind), not only between them.
        Assert.True(midSave >= 10, $"only {midSave} kills came in the middle of a save");
    }
}
