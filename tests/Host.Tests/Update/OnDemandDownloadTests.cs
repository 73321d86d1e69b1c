/*
 * Checks, from a script's point of view, what BundleLoadManager.DownloadBundles does against a
 * running content server. Each test writes a temporary server tree, starts the server on it and
 * lets Prepare bring the rig to a running game, with local and server tables set before the
 * scripts start. The script's progress and failed functions write into Lua globals, and the tests
 * compare those globals with the server's request log, the driver's state and the files on disk.
 * Frames advance only when the test pumps them through the rig, so a download moves on inside
 * Until or Frame. The rig must be gone before the server is disposed and its tree deleted.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentServer;
using Host.Tests.MainThread;
using LuaFramework;
using Scripting;

namespace Host.Tests.Update;

/// <summary>
/// An on-demand download asked for by a script over the content server (hero needs shared; shared is on the
/// device). Expected: the result, the bundles fetched (with a count when asked more than once), the progress
/// function's calls ("12+" for one or more Downloading reports, then the last call with its figures), the failure
/// function's calls and the pipeline's state afterwards.
/// </summary>
public sealed record OnDemandCase(string Name, string Request, string Expected)
{
    /// <summary>
    /// Script text for the argument after the two functions; null leaves the argument out, so the
    /// call runs with its default.
    /// </summary>
    public string? Lacked { get; init; }
    /// <summary>
    /// Text for Fault.Parse; null starts the server without faults.
    /// </summary>
    public string? Fault { get; init; }
    public bool Stop { get; init; }
    /// <summary>
    /// Puts hero on the device as well, so that nothing is left to fetch for it.
    /// </summary>
    public bool AllPresent { get; init; }
    public bool RefusedMobileData { get; init; }

    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class OnDemandDownloadTests
{
    /// <summary>
    /// The cast wraps at 256, so index 51 gives 51 * 5 + 1 = 256 and is stored as 0. Hero and
    /// Shared differ in length and content, so neither can pass for the other in a size or hash
    /// check.
    /// </summary>
    private static readonly byte[] Hero = Enumerable.Range(0, 4096).Select(i => (byte)(i * 5 + 1)).ToArray();
    private static readonly byte[] Shared = Enumerable.Range(0, 2048).Select(i => (byte)(i * 3 + 2)).ToArray();

    /// <summary>
    /// Expected is compared as one string, so spaces and empty parts count. In the first case hero
    /// needs shared, but shared is on the device, so the total is hero's 4096 alone and not 6144.
    /// When nothing starts, the fetched and progress parts stay empty, which gives "false; fetched
    /// ; ; fails 0; Finished".
    /// </summary>
    public static TheoryData<OnDemandCase> Cases => new()
    {
        new("the lacks of a request are fetched", "'Hero'", "true; fetched hero; 12+ 13 4096/4096; fails 0; BundlesComplete"),
        new("with lacked false a bundle on the device is fetched again", "'shared'", "true; fetched shared; 12+ 13 2048/2048; fails 0; BundlesComplete")
        {
            Lacked = "false",
        },
        new("nothing lacking starts nothing", "'Hero'", "false; fetched ; ; fails 0; Finished") { AllPresent = true },
        new("a name the server does not know starts nothing", "'ghost'", "false; fetched ; ; fails 0; Finished") { Lacked = "false" },
        new("a stop answers once with DownloadCancel", "'Hero'", "true; fetched hero; 14 0/4096; fails 0; BundlesComplete")
        {
            Fault = "stall:Android/2/hero:1", Stop = true,
        },
        new("mobile data refused cancels once", "'Hero'", "true; fetched ; 14 0/4096; fails 0; BundlesComplete") { RefusedMobileData = true },
        new("a bundle the server lacks fails every attempt and then cancels", "'Hero'", "true; fetched hero x6; 14 0/4096; fails 6; BundlesComplete")
        {
            Fault = "notfound:Android/2/hero:100",
        },
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task An_on_demand_download_reports_progress_and_its_end_to_the_script(OnDemandCase c)
    {
        string tree = ServerTree();
        var server = await ContentServerHost.StartAsync(tree, faults: c.Fault == null ? [] : [Fault.Parse(c.Fault)]);
        try
        {
            // Run pumps the frames itself and disposes its rig before it returns, so the server
            // outlives all use of it.
            Run(c, server);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(tree, true);
        }
    }

    [Fact]
    public async Task A_request_while_a_batch_runs_is_refused_naming_the_batch_and_the_batch_finishes()
    {
        string tree = ServerTree();
        // The fault slows the whole version folder, because the refused requests below must arrive
        // while a batch is still running.
        var server = await ContentServerHost.StartAsync(tree, faults: [Fault.Parse("slow:Android/2/*:2:20000")]);
        try
        {
            using var rig = new PipelineRig();
            var (state, load) = Prepare(rig, server, allPresent: false);
            var controller = rig.Driver.DownLoadController!;

            // The pipeline's own batch, as the server check fills it.
            controller.ClearProgressInfo();
            controller.AddDownLoadFile((JsonObject)rig.Driver.ServerBundleConfigs["shared"]!, "2");
            // Starts the batch through the pipeline's own states; the rig reports a local network,
            // and the error checked below shows that DownloadBundleFiles is reached before the
            // script asks.
            rig.Driver.ChangeState(BundleState.CheckNetWork);
            Assert.False(state.DoString<bool>("return BundleLoadManager.DownloadBundles('Hero', progress, failed)"));
            Assert.Contains(rig.Errors, e => e.Contains("refused", StringComparison.Ordinal) && e.Contains("state DownloadBundleFiles", StringComparison.Ordinal));
            // The probe in LoadBundleFiles is entered once the batch is through, so its count
            // serves as the end signal.
            rig.Until(() => load.Runs == 1, 60);
            // Only shared in the log proves that the refused request for hero fetched nothing.
            Assert.Equal(["shared"], server.Log.Select(r => r.Path.Split('/')[^1]).Distinct());

            // Another on-demand batch while one runs.
            rig.Driver.ChangeState(BundleState.Finished);
            Assert.True(state.DoString<bool>("return BundleLoadManager.DownloadBundles('Hero', progress, failed)"));
            // shared is on the device, so without the false argument this request would lack
            // nothing and return false for another reason than the running batch.
            Assert.False(state.DoString<bool>("return BundleLoadManager.DownloadBundles('shared', progress, failed, false)"));
            Assert.Contains(rig.Errors, e => e.Contains("refused", StringComparison.Ordinal) && e.Contains("on-demand download of hero", StringComparison.Ordinal));
            rig.Until(() => !rig.Driver.IsDownloadBundleRes, 60);
            Assert.Equal("13 4096/4096", state.DoString<string>("return calls[#calls]"));
            Assert.True(File.ReadAllBytes(Path.Combine(rig.LocalRoot, "hero")).SequenceEqual(Hero));
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(tree, true);
        }
    }

    /// <summary>
    /// Plays one case: it makes the request, applies the case's interruption, waits for the end and
    /// folds what the script, the server and the driver saw into one string to compare with
    /// Expected.
    /// </summary>
    private static void Run(OnDemandCase c, ContentServerHost server)
    {
        using var rig = new PipelineRig();
        var (state, load) = Prepare(rig, server, c.AllPresent);
        var decompress = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        // The probe replaces the unpack step, so a wrong turn into Decompress is counted and
        // touches no files.
        rig.Driver.SetStep(BundleState.Decompress, decompress);

        // Must follow Prepare, since the rig's constructor sets a local network, and must precede
        // the request, which is when the network matters.
        if (c.RefusedMobileData) Engine.Device.Override(new Engine.DeviceProfile { Reachability = Engine.NetworkReachability.ReachableViaCarrierDataNetwork });
        string args = c.Lacked == null ? "" : ", " + c.Lacked;
        bool result = state.DoString<bool>($"return BundleLoadManager.DownloadBundles({c.Request}, progress, failed{args})");
        // No frame runs between the request and this answer, so the question has to be posted
        // during the call itself; Last throws if it was not.
        if (c.RefusedMobileData) rig.Last(BundleCode.MobileSignals).Callback!(false);
        if (c.Stop)
        {
            // Waits for the request to reach the server, so that the stop meets a transfer under
            // way and not one yet to begin.
            rig.Until(() => server.Log.Count > 0);
            state.DoString("BundleLoadManager.StopDownload()");
        }
        // A request that returned false started nothing, so there is no end to wait for.
        if (result) rig.Until(() => !rig.Driver.IsDownloadBundleRes, 60);
        // Extra frames give a second final report the chance to appear and break the comparison.
        rig.Frame(3);

        // A record such as "12 1024/4096" holds no comma, so the joined text splits back cleanly.
        // An empty table joins to "", which must give zero records and not one empty one.
        var calls = state.DoString<string>("return table.concat(calls, ',')").Split(',', StringSplitOptions.RemoveEmptyEntries);
        // Groups by the last path segment in order of first request; six requests for hero become
        // "hero x6".
        var fetched = server.Log.GroupBy(r => r.Path.Split('/')[^1]).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key);
        // The prefix depends only on there being more than one call; that the earlier ones really
        // are code 12 is asserted below.
        string shown = (calls.Length > 1 ? "12+ " : "") + (calls.Length > 0 ? calls[^1] : "");
        string seen = $"{(result ? "true" : "false")}; fetched {string.Join(" ", fetched)}; {shown}; fails {state.DoString<int>("return fails")}; {rig.Driver.CurrentState}";
        Assert.Equal(c.Expected, seen);

        // Every report but the last is Downloading, with text figures that never fall or pass the total.
        Assert.All(calls[..^Math.Min(1, calls.Length)], call => Assert.StartsWith("12 ", call));
        // Turns "12 1024/4096" into the pair 1024 and 4096.
        var figures = calls.Select(call => call.Split(' ')[1].Split('/').Select(long.Parse).ToArray()).ToList();
        Assert.All(figures, f => Assert.InRange(f[0], 0, f[1]));
        // A sequence equal to its own sorted copy never falls, while repeated values are allowed.
        Assert.Equal(figures.Select(f => f[0]).Order(), figures.Select(f => f[0]));
        Assert.Equal(0, state.DoString<int>("return wrongTypes"));
        // The flag and both callbacks must be cleared together, or a later download could report
        // to this script's functions.
        Assert.Equal((false, null, null), (rig.Driver.IsDownloadBundleRes, rig.Driver.OnDownloadBundleRes, rig.Driver.OnDownloadFail));
        // An on-demand download must not go on into LoadBundleFiles as the pipeline's own batch
        // does.
        Assert.Equal(0, load.Runs);

        // Afterwards the game goes on: a bundle missing later is reported to the scripts, nothing is unpacked or wiped.
        Assert.Null(BundleLoadManager.LoadAsset("Lost"));
        Assert.Equal(8.0, state.GetGlobal<double>("lostCode"));
        Assert.Equal(0, decompress.Runs);
        Assert.True(File.Exists(Path.Combine(rig.LocalRoot, "shared")));
    }

    // The server's version folder "2" with hero and shared.
    private static string ServerTree()
    {
        string tree = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(tree, "Android", "2"));
        File.WriteAllBytes(Path.Combine(tree, "Android", "2", "hero"), Hero);
        File.WriteAllBytes(Path.Combine(tree, "Android", "2", "shared"), Shared);
        return tree;
    }

    // The game running on version 1 after a server check that offered version 2 with hero (form 2) and shared.
    private static (ScriptState State, ProbeStep Load) Prepare(PipelineRig rig, ContentServerHost server, bool allPresent)
    {
        // Points the downloads at this server; the rest of the setup assumes it before any
        // request.
        BundleUtils.CdnBaseOverride = server.Url + "/downloadFile/Tessmoor_EN";
        rig.Scope.Clock.AutoStep = 0.25;
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        // Both probes are in place before Finished is entered, so that entry only counts a run.
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        rig.Driver.SetStep(BundleState.Finished, rig.Driver.SceneObject.AddComponent<ProbeStep>());
        rig.Driver.ChangeState(BundleState.Finished);
        rig.Driver.LocalBundleVersion = "1";
        rig.Driver.ServerBundleVersion = "2";
        rig.Driver.ServerBundleConfigs = new JsonObject { ["hero"] = Entry("hero", Hero, 2), ["shared"] = Entry("shared", Shared, 1) };
        BundleLoadManager.UseManifest(DependencyQueryTests.Manifest("hero>shared; shared>"));
        Directory.CreateDirectory(rig.LocalRoot);
        // shared is installed in every case, which leaves hero as the one lacking file unless
        // allPresent is set.
        File.WriteAllBytes(Path.Combine(rig.LocalRoot, "shared"), Shared);
        if (allPresent) File.WriteAllBytes(Path.Combine(rig.LocalRoot, "hero"), Hero);
        // The types are checked apart from the record because Lua's concatenation turns numbers
        // into text, so a wrong type would not show in calls. The script has to be on disk before
        // StartUp.
        rig.Scope.WriteScript("Logic/Main.lua", """
            calls = {}
            fails = 0
            wrongTypes = 0
            function progress(code, done, total)
                if type(code) ~= 'number' or type(done) ~= 'string' or type(total) ~= 'string' then wrongTypes = wrongTypes + 1 end
                calls[#calls + 1] = code .. ' ' .. done .. '/' .. total
            end
            function failed() fails = fails + 1 end
            BundleHelper = {}
            function BundleHelper.OnMessage(code, answer) lostCode = code end
            function Main() end
            """);
        GameFacade.Instance.StartUp();
        return (LuaManager.Instance!.LuaState!, load);
    }

    /// <summary>
    /// Hash and size come from the same bytes the server tree holds, so an undamaged download
    /// matches its entry.
    /// </summary>
    private static JsonObject Entry(string name, byte[] content, int form) => new()
    {
        ["bundleName"] = name, ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(content)), ["bundleSize"] = content.Length,
        ["bundleForm"] = form, ["bundleSubPath"] = "",
    };
}
