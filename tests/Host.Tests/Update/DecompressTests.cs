/*
 * Tests the step that unpacks the shipped package Android.ab into the local bundle folder: a first
 * start, a large package, damaged, unusable or missing ones, a full disk and a process killed
 * midway. A test builds package bytes in memory, ships them to the streaming folder of its
 * PipelineRig, enters the step through OnCheck or ChangeState and runs frames until a probe in
 * LoadBundleFiles or a message code shows the outcome. The configuration file in the local folder
 * marks a finished unpack, so the tests of a damaged package and of a killed process check that it
 * is absent.
 */
using System.Text;
using ContentBuilder;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

[Collection(MainThreadCollection.Name)]
public sealed class DecompressTests
{
    private const string Config = """{"BundleVersion":"1","BundleConfig":{"a.txt":{"bundleName":"a.txt"}}}""";

    private static byte[] Package(params (string Path, string Text)[] entries) =>
        PackageWriter.ToBytes(entries.Select(e => (e.Path, Encoding.UTF8.GetBytes(e.Text))).ToList());

    /// <summary>
    /// The order counts: the damaged case patches the header of entry 1, a.txt. The configuration
    /// is entry 0, so a.txt on disk without it, as after the killed unpack, means that it was not
    /// written in package order.
    /// </summary>
    private static byte[] Sound() => Package(("Android/BundleConfig.txt", Config), ("Android/a.txt", "A"), ("Android/Lua/Logic/Main.lua", "function Main() end"));

    /// <summary>
    /// Call this before the pipeline reaches the state: the probe replaces the step there, so the
    /// real one does not run, and Runs counts the entries into the state.
    /// </summary>
    private static ProbeStep Probe(PipelineRig rig, BundleState state)
    {
        var step = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(state, step);
        return step;
    }

    private static void Ship(PipelineRig rig, byte[] package) => File.WriteAllBytes(Path.Combine(rig.Scope.StreamingDir, "Android.ab"), package);

    [Fact]
    public void A_first_start_unpacks_the_shipped_package_over_an_empty_folder_and_loads_its_configuration()
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        Ship(rig, Sound());
        Directory.CreateDirectory(rig.LocalRoot);
        File.WriteAllText(Path.Combine(rig.LocalRoot, "stale.txt"), "old");
        var events = new List<string>();
        BundleManager.OnDecompressEnter = () => events.Add("enter");
        BundleManager.OnDecompressFinished = () => events.Add("finished");

        rig.Driver.OnCheck();
        rig.Until(() => load.Runs == 1);

        // The sequence must be start, then done. Progress messages do not show up in Codes, so
        // they are read from Messages below.
        Assert.Equal([BundleCode.DecompressStart, BundleCode.DecompressDone], rig.Codes);
        var progress = rig.Messages.Where(m => m.Code == BundleCode.Decompressing).Select(m => (float)m.Args[0]!).ToList();
        // Sorting must change nothing, so progress may repeat a value but not fall back. An empty
        // list would pass here and fail at progress[^1].
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(["enter", "finished"], events);
        Assert.False(File.Exists(Path.Combine(rig.LocalRoot, "stale.txt")));
        Assert.Equal("A", File.ReadAllText(Path.Combine(rig.LocalRoot, "a.txt")));
        Assert.True(File.Exists(Path.Combine(rig.LocalRoot, "Lua", "Logic", "Main.lua")));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "Android.ab")));
        Assert.True(BundleManager.IsDecompressFinished);
        Assert.Equal(("1", 1), (rig.Driver.LocalBundleVersion, rig.Driver.LocalBundleConfigs.Count));
    }

    [Fact]
    public void A_package_over_32_MiB_is_copied_by_streaming_and_installs()
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        // 33 MiB and 17 bytes is 34,603,025, above 32 MiB (33,554,432) and odd, so a copy in
        // pieces of a power-of-two size ends with a short one. The fixed seed gives the same bytes
        // on each run.
        var big = new byte[33 * 1024 * 1024 + 17];
        new Random(7).NextBytes(big);
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(big));
        var entry = new System.Text.Json.Nodes.JsonObject { ["bundleName"] = "big", ["bundleMd5"] = md5, ["bundleSize"] = big.Length };
        var config = new System.Text.Json.Nodes.JsonObject { ["BundleVersion"] = "1", ["BundleConfig"] = new System.Text.Json.Nodes.JsonObject { ["big"] = entry } }.ToJsonString();
        Ship(rig, PackageWriter.ToBytes([("Android/big", big), ("Android/BundleConfig.txt", Encoding.UTF8.GetBytes(config))]));
        rig.Driver.ChangeState(BundleState.Decompress);
        // Waiting for either outcome lets a failure end the wait, so the logged error is what the
        // next check shows.
        rig.Until(() => load.Runs == 1 || rig.Count(BundleCode.ResourceLost) > 0, 60);
        Assert.Empty(rig.Errors);
        Assert.Equal(1, load.Runs);
        Assert.Equal(md5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(rig.LocalRoot, "big")))));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "Android.ab")));
    }

    [Fact]
    public void Progress_starts_at_0_again_on_every_entry_into_the_state()
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        Ship(rig, Sound());
        rig.Driver.ChangeState(BundleState.Decompress);
        rig.Until(() => load.Runs == 1);
        // Without this, First would find the progress of the first unpack, and the second entry
        // would go untested.
        rig.Messages.Clear();
        rig.Driver.ChangeState(BundleState.Decompress);
        rig.Until(() => load.Runs == 2);
        Assert.Equal(0f, (float)rig.Messages.First(m => m.Code == BundleCode.Decompressing).Args[0]!);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "data past the end", "entry 1 \"Android/a.txt\": data at 99999" },
        { "\"..\" in a path", "entry 0 \"Android/../x\"" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_package_is_reported_naming_package_and_entry_and_leaves_the_unpack_unrecorded(string name, string fragment)
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        byte[] package = name == "data past the end" ? Sound() : Package(("Android/../x", "X"));
        if (name == "data past the end")
        {
            // The second header's offset field: count (4) + first header (16 + path length).
            int at = 4 + 16 + "Android/BundleConfig.txt".Length + 4;
            BitConverter.GetBytes(99999).CopyTo(package, at);
        }
        Ship(rig, package);
        rig.Driver.ChangeState(BundleState.Decompress);
        rig.Until(() => rig.Count(BundleCode.ResourceLost) == 1);
        int after = rig.Count(BundleCode.Decompressing);
        rig.Frame(5);

        Assert.Equal(after, rig.Count(BundleCode.Decompressing));
        var error = Assert.Single(rig.Errors);
        Assert.Contains("Android.ab", error);
        Assert.Contains(fragment, error);
        Assert.False(BundleManager.IsDecompressFinished);
        Assert.False(File.Exists(rig.ConfigPath));
        Assert.Equal(0, load.Runs);
    }

    /// <summary>
    /// A count of 0 or -1 makes a package of just four bytes with no entries to read, so both end
    /// like a package without the configuration.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "no configuration", "has no \"Android/BundleConfig.txt\"" },
        { "an entry count of 0", "has no \"Android/BundleConfig.txt\"" },
        { "an entry count of -1", "has no \"Android/BundleConfig.txt\"" },
        { "a configuration that is not JSON", "\"Android/BundleConfig.txt\" cannot be read" },
    };

    [Theory, MemberData(nameof(Unusable))]
    public void A_package_that_brings_no_usable_configuration_ends_in_one_error_and_one_resource_lost(string name, string fragment)
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        byte[] package = name switch
        {
            "no configuration" => Package(("Android/a.txt", "A")),
            "an entry count of 0" => BitConverter.GetBytes(0),
            "an entry count of -1" => BitConverter.GetBytes(-1),
            _ => Package(("Android/a.txt", "A"), ("Android/BundleConfig.txt", "\u0001garbage{")),
        };
        Ship(rig, package);
        rig.Driver.OnCheck();
        for (int frame = 0; frame < 300 && rig.Count(BundleCode.ResourceLost) == 0; frame++)
        {
            rig.Frame();
            Thread.Sleep(1);
        }
        // A hundred further frames give a second report or a fresh start time to appear, which the
        // counts of exactly one below would catch.
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Frame();
            Thread.Sleep(1);
        }

        Assert.Equal(1, rig.Count(BundleCode.ResourceLost));
        Assert.Equal(1, rig.Count(BundleCode.DecompressStart));
        var error = Assert.Single(rig.Errors);
        Assert.Contains("Android.ab", error);
        Assert.Contains(fragment, error);
        Assert.False(BundleManager.IsDecompressFinished);
        Assert.Equal(0, load.Runs);
    }

    [Fact]
    public void A_missing_package_is_tried_four_times_a_second_apart_then_reported_lost()
    {
        using var rig = new PipelineRig();
        rig.Driver.ChangeState(BundleState.Decompress);
        rig.Scope.Clock.AutoStep = 0.1;
        // 25 frames of 0.1 s make 2.5 s of game time. With tries at about 0, 1, 2 and 3 s, three
        // have failed by then and the fourth is still to come, so nothing is reported lost yet.
        rig.Frame(25);
        Assert.Equal(0, rig.Count(BundleCode.ResourceLost));
        rig.Until(() => rig.Count(BundleCode.ResourceLost) == 1);
        Assert.Contains(Path.Combine(rig.Scope.StreamingDir, "Android.ab").Replace('\\', '/'), Assert.Single(rig.Errors));
        Assert.Equal(1, rig.Count(BundleCode.DecompressStart));
    }

    [Fact]
    public void A_full_disk_asks_the_quitting_question()
    {
        if (Environment.UserName != "root") return; // needs a small file system of its own
        using var rig = new PipelineRig();
        // Declared after the rig, so it is disposed before it. On null the test ends without
        // checks.
        using var small = SmallDisk.Mount(rig.DataDir, 256 * 1024);
        if (small == null) return;
        // 200 KiB fits the 256 KiB disk once but not twice, so a working copy of this text and its
        // unpacked file cannot both be held.
        var big = new string('x', 200 * 1024);
        Ship(rig, Package(("Android/big.txt", big), ("Android/BundleConfig.txt", Config)));
        rig.Driver.ChangeState(BundleState.Decompress);
        rig.Until(() => rig.Count(BundleCode.DiskFull) == 1);
        Assert.Equal(0, rig.Count(BundleCode.ResourceLost));
        Assert.False(rig.Scope.Engine.QuitRequested);
        rig.Last(BundleCode.DiskFull).Callback!(false);
        Assert.True(rig.Scope.Engine.QuitRequested);
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_an_unpack_leaves_no_configuration_so_the_next_start_unpacks_again()
    {
        using var rig = new PipelineRig();
        var load = Probe(rig, BundleState.LoadBundleFiles);
        var package = Sound();
        Ship(rig, package);
        string copy = Path.Combine(rig.DataDir, "Android.ab");
        File.WriteAllBytes(copy, package);
        using (var child = ChildProcess.Start("unpack", copy, rig.DataDir + "/"))
        {
            // Blocks until the child reports that it is midway; if it ends earlier, ReadLine
            // returns null and the check fails. Waiting for its exit after the kill makes sure
            // that it writes no more.
            Assert.Equal("half", child.StandardOutput.ReadLine());
            child.Kill();
            child.WaitForExit();
        }
        Assert.True(File.Exists(Path.Combine(rig.LocalRoot, "a.txt")));
        Assert.False(File.Exists(rig.ConfigPath));

        // The a.txt left behind must not pass for a finished unpack: with no configuration, the
        // check starts over.
        rig.Driver.OnCheck();
        rig.Until(() => load.Runs == 1);
        Assert.Equal(1, rig.Count(BundleCode.DecompressDone));
        Assert.True(File.Exists(rig.ConfigPath));
    }
}
