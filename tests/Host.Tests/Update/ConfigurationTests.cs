/*
 * Tests how the driver saves the local bundle configuration, how LoadLocalConfig reads it back,
 * and how LoadServerConfig fetches the server's table from a loopback HTTP server. Each test
 * builds its own PipelineRig, uses Probe to replace the states that may follow, and enters a state
 * with ChangeState. It then runs frames until a probe count or a message code shows the outcome.
 * Clock.AutoStep sets how much time a frame adds, so waits of many seconds pass in a few frames.
 * Server tests set CdnBaseOverride before entering the state, since the fetch builds its URL from
 * it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Host.Tests.Net;

namespace Host.Tests.Update;

/// <summary>A local configuration file and what LoadLocalConfig makes of it.</summary>
public sealed record LocalConfigCase(string Name, string? Text, string Expected)
{
    public override string ToString() => Name;
}

public sealed class ConfigurationTests
{
    /// <summary>
    /// The UTF-8 byte-order mark that a saved file must begin with; the JSON starts at index 3.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    [Fact]
    public void The_writer_starts_with_a_byte_order_mark_writes_compact_json_and_reads_back_equal()
    {
        using var rig = new PipelineRig();
        // The table holds a nested array, a non-ASCII character and zeta ahead of alpha, so the
        // check on the opening text also shows that entries keep their order and are not sorted.
        var table = JsonNode.Parse("""{"zeta":{"bundleName":"zeta","bundleMd5":"ab","bundleSize":3,"bundleForm":1,"extra":[1,{"x":"中"}]},"alpha":{"bundleName":"alpha"}}""")!.AsObject();
        rig.Driver.LocalBundleConfigs = table;
        rig.Driver.ServerBundleVersion = "v2";
        rig.Driver.OnUpdateBundleConfigs();

        var bytes = File.ReadAllBytes(rig.ConfigPath);
        Assert.Equal(Bom, bytes[..3]);
        // The mark is cut off first, because GetString would keep it as a character that the JSON
        // parser rejects.
        var text = Encoding.UTF8.GetString(bytes[3..]);
        // No name or value in the table contains a space, so any space found would be formatting.
        Assert.DoesNotContain(" ", text);
        Assert.StartsWith("{\"BundleVersion\":\"v2\",\"BundleConfig\":{\"zeta\":", text);
        Assert.True(JsonNode.DeepEquals(table, JsonNode.Parse(text)!["BundleConfig"]));
        // A finished save leaves no temporary file next to the configuration.
        Assert.False(File.Exists(rig.ConfigPath + ".tmp"));
    }

    [Fact]
    public void Entries_are_added_replaced_and_removed_and_each_change_rewrites_the_file()
    {
        using var rig = new PipelineRig();
        var server = JsonNode.Parse("""{"hero":{"bundleName":"hero","bundleSize":1}}""")!.AsObject();
        rig.Driver.ServerBundleConfigs = server;
        // A JsonNode can have only one parent and this one belongs to the server table, so the
        // driver has to store a copy. The last assertion checks that removing the local entry
        // leaves the server's in place.
        rig.Driver.OnUpdateBundleConfigs("hero", server["hero"]!.AsObject());
        rig.Driver.OnUpdateBundleConfigs("shop", new JsonObject { ["bundleName"] = "shop" });
        Assert.Equal(["hero", "shop"], Saved(rig).Select(p => p.Key));
        // "missing" is not in the table: removing an unknown name is harmless and the other names
        // are still removed.
        rig.Driver.OnUpdateBundleConfigs(["hero", "missing"]);
        Assert.Equal(["shop"], Saved(rig).Select(p => p.Key));
        Assert.NotNull(server["hero"]);
    }

    [Fact]
    public void A_save_waits_while_another_handle_holds_the_file_and_only_the_newest_waiting_save_is_kept()
    {
        using var rig = new PipelineRig();
        rig.WriteConfig("{}");
        // FileShare.None keeps the save from opening the file for as long as this handle lives.
        using (new FileStream(rig.ConfigPath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            // Each save writes the whole table, so the second, waiting save already holds both a
            // and b and replacing the first loses nothing.
            rig.Driver.OnUpdateBundleConfigs("a", new JsonObject());
            rig.Driver.OnUpdateBundleConfigs("b", new JsonObject());
            rig.Frame(3);
        }
        Assert.Equal("{}", File.ReadAllText(rig.ConfigPath));
        // A single frame after the handle is closed is enough for the waiting save to be written.
        rig.Frame();
        Assert.Equal(["a", "b"], Saved(rig).Select(p => p.Key));
    }

    [Fact]
    public void A_save_onto_a_full_disk_is_reported_naming_the_file_and_the_next_save_succeeds()
    {
        using var rig = new PipelineRig();
        Directory.CreateDirectory(rig.LocalRoot);
        // Writes to /dev/full fail with "no space left". The link sits at the temporary file's
        // path, so the save fails before it touches the real configuration.
        File.CreateSymbolicLink(rig.ConfigPath + ".tmp", "/dev/full");
        rig.Driver.OnUpdateBundleConfigs("a", new JsonObject());
        var error = Assert.Single(rig.Errors);
        Assert.Contains(rig.ConfigPath, error);
        Assert.Contains("the disk is full", error);
        Assert.False(File.Exists(rig.ConfigPath));

        // The failed save left "a" in the driver's table, so this one writes both entries. It also
        // shows that the link no longer stands in the way.
        rig.Driver.OnUpdateBundleConfigs("b", new JsonObject());
        Assert.Equal(["a", "b"], Saved(rig).Select(p => p.Key));
    }

    /// <summary>
    /// Expected gives the state that follows. For LoadBundleFiles it adds the version in quotes and
    /// the number of entries, so '' 1 means no version and one bundle. Only a missing file or text
    /// that is not a JSON object leads to unpacking; a bad or absent member just loads as empty.
    /// </summary>
    public static TheoryData<LocalConfigCase> LocalCases => new()
    {
        new("a missing file is unpacked again", null, "Decompress after 2 frames"),
        new("text that is not JSON is unpacked again", "not json {", "Decompress after 2 frames"),
        new("a JSON array is unpacked again", "[1,2]", "Decompress after 2 frames"),
        new("a file without a version loads with an empty one", """{"BundleConfig":{"hero":{}}}""", "LoadBundleFiles: '' 1"),
        new("a file without a table loads an empty table", """{"BundleVersion":"3"}""", "LoadBundleFiles: '3' 0"),
        new("a table that is not an object loads as empty", """{"BundleVersion":"3","BundleConfig":5}""", "LoadBundleFiles: '3' 0"),
        new("a byte-order mark is accepted", "\uFEFF{\"BundleVersion\":\"4\",\"BundleConfig\":{\"a\":{},\"b\":{}}}", "LoadBundleFiles: '4' 2"),
    };

    [Theory, MemberData(nameof(LocalCases))]
    public void LoadLocalConfig_loads_a_readable_file_and_unpacks_again_otherwise(LocalConfigCase c)
    {
        using var rig = new PipelineRig();
        var (decompress, load) = Probes(rig);
        // A null Text means that no file is written at all.
        if (c.Text != null) rig.WriteConfig(c.Text);
        rig.Driver.ChangeState(BundleState.LoadLocalConfig);
        int frames = 0;
        // The limit of 10 frames turns a stalled load into a mismatch, "Decompress after 10
        // frames", instead of an endless loop.
        while (decompress.Runs == 0 && load.Runs == 0 && frames < 10)
        {
            rig.Frame();
            frames++;
        }
        string seen = load.Runs == 1
            ? $"LoadBundleFiles: '{rig.Driver.LocalBundleVersion}' {rig.Driver.LocalBundleConfigs.Count}"
            : $"Decompress after {frames} frames";
        Assert.Equal(c.Expected, seen);
    }

    [Fact]
    public void LoadLocalConfig_on_a_file_held_open_waits_reports_it_once_after_10_s_and_goes_on_when_it_is_free()
    {
        using var rig = new PipelineRig();
        var (decompress, load) = Probes(rig);
        rig.WriteConfig("""{"BundleVersion":"1","BundleConfig":{}}""");
        // At 0.1 s a frame, 90 frames come to about 9 s, short of the 10 s limit; 60 more reach
        // about 15 s and bring the one report; another 100 must not repeat it.
        rig.Scope.Clock.AutoStep = 0.1;
        using (new FileStream(rig.ConfigPath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            rig.Driver.ChangeState(BundleState.LoadLocalConfig);
            rig.Frame(90);
            Assert.Empty(rig.Errors);
            rig.Frame(60);
            Assert.Contains(rig.ConfigPath, Assert.Single(rig.Errors));
            rig.Frame(100);
            Assert.Single(rig.Errors);
            // A held file is neither loaded nor taken for a broken one, which would start
            // unpacking again.
            Assert.Equal(0, load.Runs + decompress.Runs);
        }
        rig.Frame(5);
        Assert.Equal((1, 0), (load.Runs, decompress.Runs));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")] // written as the local file is, with a byte-order mark
    public void LoadServerConfig_fetches_the_version_folder_and_hands_the_table_to_the_comparison(string start)
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, start + """{"BundleVersion":"ignored","BundleConfig":{"hero":{"bundleSize":5}}}"""));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        var compare = Probe(rig, BundleState.CompareBundleConfig);
        // The requested folder comes from this value, hence /7/ in the path below, and not from
        // the BundleVersion inside the reply.
        rig.Driver.ServerBundleVersion = "7";
        rig.Driver.ChangeState(BundleState.LoadServerConfig);
        rig.Until(() => compare.Runs == 1);
        Assert.Equal("/downloadFile/Tessmoor_EN/Android/7/BundleConfig.txt", Assert.Single(server.Received).Target);
        Assert.Equal(5, (int)rig.Driver.ServerBundleConfigs["hero"]!["bundleSize"]!);
    }

    [Fact]
    public void LoadServerConfig_retries_after_1_2_and_4_s_then_asks_for_the_network_and_an_answer_starts_afresh()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(500, "down"));
        // The first frame is held back so that the time step is already set when it runs.
        using var rig = new PipelineRig(firstFrame: false);
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        // From the first frame on, a step that is a power of two: game time sums exactly and compares exactly.
        rig.Scope.Clock.AutoStep = 1.0 / 64;
        rig.Frame();
        var compare = Probe(rig, BundleState.CompareBundleConfig);
        // This step stands in for the plain one and still fetches, but records the game time of
        // each entry for comparison with the failure times.
        var fetching = rig.Driver.SceneObject.AddComponent<TimedServerConfig>();
        rig.Driver.SetStep(BundleState.LoadServerConfig, fetching);
        var failedAt = new List<float>();
        Action<LogEntry> onLog = e => { if (e.Kind == LogKind.Error && e.Message.StartsWith("LoadServerConfig", StringComparison.Ordinal)) failedAt.Add(Time.ScaledTime); };
        // Log.Received is static, so the handler is taken off again once the failures are
        // collected.
        Log.Received += onLog;
        rig.Driver.ChangeState(BundleState.LoadServerConfig);
        rig.Until(() => rig.Count(BundleCode.NetUnavailable) == 1);
        Log.Received -= onLog;
        // One first try and three retries, after waits of 1, 2 and 4 s; the fourth failure asks
        // the user instead of waiting again.
        Assert.Equal(4, server.Received.Count);
        Assert.Equal(4, fetching.EnteredAt.Count);
        // From each failure to the next fetch, in game time: however long a request takes to come back, the wait
        // starts when its failure is seen, so the gaps are the delays exactly.
        Assert.Equal([1f, 2f, 4f], failedAt.Take(3).Zip(fetching.EnteredAt.Skip(1), (failed, entered) => entered - failed));
        // ServerBundleVersion is not set in this test, which leaves the version part of the URL
        // blank between the two slashes.
        Assert.Equal(4, rig.Errors.Count(e => e.Contains(server.Url("/downloadFile/Tessmoor_EN/Android//BundleConfig.txt"), StringComparison.Ordinal)));

        // Answering true starts the count of tries again. Failure five is followed by a sixth
        // fetch without a new question; had the old count gone on, NetUnavailable would have been
        // raised twice.
        rig.Last(BundleCode.NetUnavailable).Callback!(true);
        rig.Until(() => server.Received.Count == 5);
        rig.Until(() => server.Received.Count == 6);
        Assert.Equal(1, rig.Count(BundleCode.NetUnavailable));
        Assert.Equal(0, compare.Runs);
    }

    /// <summary>
    /// Each reply comes with status 200, so only its content can mark it as bad. Taking one for an
    /// empty table would make the installed hero look obsolete and get it deleted.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"error":"maintenance","retry":60}""")]
    [InlineData("""{"BundleVersion":"2","BundleConfig":"nope"}""")]
    [InlineData("""{"BundleConfig":{"hero":{"bundleName":"hero"}}}""")]
    [InlineData("[]")]
    public void A_reply_that_is_no_content_configuration_is_a_failed_fetch_and_leaves_the_install_alone(string reply)
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, reply));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        // Only the final state is probed. The comparison stays real, so a wrongly accepted reply
        // would run on and do visible damage.
        var complete = Probe(rig, BundleState.BundlesComplete);
        rig.WriteConfig("""{"BundleVersion":"1","BundleConfig":{"hero":{"bundleName":"hero","bundleMd5":"aa","bundleSize":1}}}""");
        File.WriteAllText(Path.Combine(rig.LocalRoot, "hero"), "h");
        string before = File.ReadAllText(rig.ConfigPath);
        rig.Driver.LocalBundleVersion = "1";
        rig.Driver.LocalBundleConfigs = JsonNode.Parse("""{"hero":{"bundleName":"hero","bundleMd5":"aa","bundleSize":1}}""")!.AsObject();
        rig.Driver.ServerBundleVersion = "2";
        rig.Scope.Clock.AutoStep = 0.25;
        rig.Driver.ChangeState(BundleState.LoadServerConfig);
        // The second condition ends the wait if the pipeline completes by mistake, and the next
        // assertion then fails at once.
        rig.Until(() => rig.Count(BundleCode.NetUnavailable) == 1 || complete.Runs > 0);

        Assert.Equal(0, complete.Runs);
        Assert.Equal(4, server.Received.Count);
        Assert.True(File.Exists(Path.Combine(rig.LocalRoot, "hero")));
        Assert.Equal(before, File.ReadAllText(rig.ConfigPath));
        Assert.True(rig.Driver.LocalBundleConfigs.ContainsKey("hero"));
        // One line per failed fetch, each naming the URL and why.
        var url = server.Url("/downloadFile/Tessmoor_EN/Android/2/BundleConfig.txt");
        var errors = rig.Errors.Where(e => e.Contains(url, StringComparison.Ordinal)).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("content configuration", e));
    }

    [Fact]
    public void LoadServerConfig_without_a_network_asks_and_sends_nothing()
    {
        // The server would answer if asked, so an empty request list shows that reachability is
        // checked before anything is sent.
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, "{}"));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.NotReachable });
        rig.Driver.ChangeState(BundleState.LoadServerConfig);
        rig.Frame(5);
        Assert.Equal([BundleCode.NetUnavailable], rig.Codes);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void A_throwing_comparison_is_logged_with_its_name_and_starts_no_new_fetch()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Of(200, """{"BundleVersion":"2","BundleConfig":{}}"""));
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        var compare = Probe(rig, BundleState.CompareBundleConfig);
        // The exception rises while the fetched table is being handed over, and must not be
        // mistaken for a failed fetch.
        compare.Throw = new InvalidOperationException("comparison broke");
        rig.Driver.ChangeState(BundleState.LoadServerConfig);
        rig.Until(() => compare.Runs == 1);
        // 20 frames of 0.5 s make 10 s, well beyond the first retry wait of 1 s, so a wrongly
        // scheduled fetch would show up in the server's list.
        rig.Scope.Clock.AutoStep = 0.5;
        rig.Frame(20);
        Assert.Single(server.Received);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("CompareBundleConfig", error);
        Assert.Contains("comparison broke", error);
        // The screen does not stall on a log line: the user is asked.
        Assert.Equal(1, rig.Count(BundleCode.ResourceLost));
    }

    private static (ProbeStep Decompress, ProbeStep Load) Probes(PipelineRig rig) =>
        (Probe(rig, BundleState.Decompress), Probe(rig, BundleState.LoadBundleFiles));

    /// <summary>
    /// Replaces the step of a state with one that counts its runs. Call it before the pipeline can
    /// reach that state, or the step already there runs instead.
    /// </summary>
    private static ProbeStep Probe(PipelineRig rig, BundleState state)
    {
        var step = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(state, step);
        return step;
    }

    /// <summary>
    /// Reads the table back from disk, not from the driver. The first three bytes are the
    /// byte-order mark, which the parser does not accept in raw bytes.
    /// </summary>
    private static JsonObject Saved(PipelineRig rig)
    {
        var bytes = File.ReadAllBytes(rig.ConfigPath);
        return JsonNode.Parse(bytes.AsSpan(3))!["BundleConfig"]!.AsObject();
    }
}
