/*
 * Drives the update pipeline's comparison and deletion states on a PipelineRig and checks what
 * each leaves behind. A test puts ProbeSteps in the states that may come next, fills the driver's
 * versions, tables or delete list, and then calls ChangeState. The probes must be in place first,
 * because their run counts show which way the pipeline went. The two theories flatten the outcome
 * into one string and match it against the case's Expected text. The comparison fills
 * DeleteBundleConfigs and the controller's queue; the deletion tests fill the same two by hand.
 */
using System.Text.Json.Nodes;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

/// <summary>A comparison case: the two versions and tables, and the download list, the delete list and the next state.</summary>
public sealed record CompareCase(string Name, string? LocalVersion, string? ServerVersion, string Local, string Server, string Expected)
{
    /// <summary>
    /// The test runner prints a case through ToString, so a failure shows the short name instead of
    /// both JSON tables.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>A deletion case: the files listed, which exist or stick, pending downloads, and what is seen afterwards.</summary>
public sealed record DeleteCase(string Name, string[] Existing, string[] Stuck, bool DownloadsPending, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>
/// Tests of one xunit collection run one after another, so these never overlap with others that
/// join MainThreadCollection.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class ComparisonTests
{
    /// <summary>
    /// A bare object member without outer braces, so that cases can join it with others: "{" + Hero
    /// + "}" is a table of one entry, and a further ,"old":{...} before the closing brace makes it
    /// two.
    /// </summary>
    private const string Hero = """ "hero":{"bundleName":"hero","bundleMd5":"aa","bundleSize":1,"bundleForm":1} """;

    /// <summary>
    /// Expected reads: names queued for download, then key=path pairs to delete, then the state
    /// entered, then an error count if there was one. For example, a local-only map in sub-folder
    /// maps gives "delete [map=maps/map]", and DeleteUselessFiles is entered even when downloads
    /// are queued too.
    /// </summary>
    public static TheoryData<CompareCase> CompareCases => new()
    {
        new("equal versions with different tables", "2", "2", "{}", "{" + Hero + "}", "download []; delete []; BundlesComplete"),
        new("two empty versions count as equal", "", "", """{"old":{"bundleName":"old"}}""", "{" + Hero + "}", "download []; delete []; BundlesComplete"),
        new("identical tables", "1", "2", "{" + Hero + "}", "{" + Hero + "}", "download []; delete []; BundlesComplete"),
        new("a local-only entry is deleted", "1", "2", "{" + Hero + ""","old":{"bundleName":"old"}}""", "{" + Hero + "}", "download []; delete [old=old]; DeleteUselessFiles"),
        new("a local-only entry without a name stays", "1", "2", """{"old":{"bundleMd5":"x"}}""", "{}", "download []; delete []; BundlesComplete"),
        new("a local-only entry in a sub-folder is deleted there", "1", "2", """{"map":{"bundleName":"map","bundleSubPath":"maps"}}""", "{}",
            "download []; delete [map=maps/map]; DeleteUselessFiles"),
        new("MD5 differing only in case is fetched", "1", "2", "{" + Hero + "}", """{"hero":{"bundleName":"hero","bundleMd5":"AA","bundleSize":1}}""",
            "download [hero]; delete []; CheckNetWork"),
        new("new server entries of form 1 and none are fetched, form 2 is not", "1", "2", "{}",
            """{"a":{"bundleName":"a","bundleMd5":"1","bundleForm":1},"b":{"bundleName":"b","bundleMd5":"2","bundleForm":2},"c":{"bundleName":"c","bundleMd5":"3"}}""",
            "download [a c]; delete []; CheckNetWork"),
        new("downloads and deletions: deletion first", "1", "2", """{"old":{"bundleName":"old"}}""", "{" + Hero + "}",
            "download [hero]; delete [old=old]; DeleteUselessFiles"),
        new("a non-object entry is skipped on both sides", "1", "2", """{"bad":5}""", """{"worse":"x"}""", "download []; delete []; BundlesComplete; 2 errors"),
        new("a \"..\" name is neither fetched nor deleted", "1", "2", """{"up":{"bundleName":".."}}""", """{"x":{"bundleName":"../x","bundleMd5":"1"}}""",
            "download []; delete []; BundlesComplete; 2 errors"),
        new("a second obsolete entry of a listed name is ignored", "1", "2", """{"k1":{"bundleName":"old"},"k2":{"bundleName":"old"}}""", "{}",
            "download []; delete [old=old]; DeleteUselessFiles"),
    };

    [Theory, MemberData(nameof(CompareCases))]
    public void The_comparison_lists_downloads_and_deletions_and_picks_the_next_state(CompareCase c)
    {
        using var rig = new PipelineRig();
        var next = new Dictionary<BundleState, ProbeStep>();
        foreach (var s in new[] { BundleState.DeleteUselessFiles, BundleState.CheckNetWork, BundleState.BundlesComplete })
        {
            // A probe in each possible next state counts its entry and keeps the pipeline from
            // running on past the comparison.
            next[s] = rig.Driver.SceneObject.AddComponent<ProbeStep>();
            rig.Driver.SetStep(s, next[s]);
        }
        rig.Driver.LocalBundleVersion = c.LocalVersion!;
        rig.Driver.ServerBundleVersion = c.ServerVersion;
        rig.Driver.LocalBundleConfigs = JsonNode.Parse(c.Local)!.AsObject();
        rig.Driver.ServerBundleConfigs = JsonNode.Parse(c.Server)!.AsObject();
        // No frame is run after this call, so the comparison has to finish and enter the next
        // state before ChangeState returns.
        rig.Driver.ChangeState(BundleState.CompareBundleConfig);

        var controller = rig.Driver.DownLoadController!;
        string downloads = string.Join(" ", controller.QueuedNames);
        // Paths are made relative to the local root and use forward slashes, so the expected text
        // does not depend on the temp folder or the platform.
        string deletes = string.Join(" ", rig.Driver.DeleteBundleConfigs.Select(p =>
            p.Key + "=" + Path.GetRelativePath(rig.LocalRoot, p.Value).Replace('\\', '/')));
        // Single is a check as well: it throws if none of the probes ran exactly once, or if more
        // than one did.
        var entered = next.Where(p => p.Value.Runs == 1).Select(p => p.Key.ToString()).Single();
        int errors = rig.Errors.Count();
        // The error count is added only when it is above zero, so a case without that suffix also
        // asserts that nothing was logged as an error.
        string seen = $"download [{downloads}]; delete [{deletes}]; {entered}" + (errors > 0 ? $"; {errors} errors" : "");
        Assert.Equal(c.Expected, seen);
    }

    /// <summary>
    /// The server table lists hero at the root and map under maps, so of the four partial files
    /// only those two may stay. The local table is empty, so both are still to be fetched and the
    /// pipeline ends in CheckNetWork.
    /// </summary>
    [Fact]
    public void Partial_downloads_of_bundles_the_server_no_longer_lists_are_deleted()
    {
        using var rig = new PipelineRig();
        var check = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.CheckNetWork, check);
        string tmp = Path.Combine(rig.LocalRoot, "TmpFiles");
        foreach (var partial in new[] { "hero", "gone", "maps/map", "maps/old" })
        {
            // A partial name may hold a sub-folder, as maps/map does, so the parent of each file
            // is created and not just TmpFiles.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(tmp, partial))!);
            File.WriteAllText(Path.Combine(tmp, partial), "part");
        }
        rig.Driver.LocalBundleVersion = "1";
        rig.Driver.ServerBundleVersion = "2";
        rig.Driver.LocalBundleConfigs = new JsonObject();
        rig.Driver.ServerBundleConfigs = JsonNode.Parse("{" + Hero + ""","map":{"bundleName":"map","bundleSubPath":"maps","bundleMd5":"b"}}""")!.AsObject();
        rig.Driver.ChangeState(BundleState.CompareBundleConfig);
        // The file system promises no order, so the names are sorted before they are compared.
        var left = Directory.EnumerateFiles(tmp, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(tmp, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(["hero", "maps/map"], left);
        Assert.Equal(1, check.Runs);
    }

    /// <summary>
    /// In Expected, "kept" lists the keys still in the local table afterwards, not files on disk.
    /// An entry goes only when its file was really deleted: a missing, waiting or stuck file leaves
    /// "old" in the table.
    /// </summary>
    public static TheoryData<DeleteCase> DeleteCases => new()
    {
        new("nothing listed", [], [], false, "deleted []; kept [hero]; BundlesComplete"),
        new("a missing file is skipped and keeps its entry", [], [], false, "deleted []; kept [hero old]; BundlesComplete"),
        new("existing files go with their entries", ["old"], [], false, "deleted [old]; kept [hero]; BundlesComplete"),
        // The batch's install deletes them (InstallTests), so a cut update keeps the old version whole.
        new("with downloads pending the files wait for the batch's install", ["old"], [], true, "deleted []; kept [hero old]; CheckNetWork"),
        new("an undeletable file is logged and keeps its entry; the pipeline goes on", ["old"], ["old"], false, "deleted []; kept [hero old]; BundlesComplete; 1 errors"),
    };

    [Theory, MemberData(nameof(DeleteCases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Obsolete_files_are_deleted_off_the_main_thread_and_the_pipeline_always_goes_on(DeleteCase c)
    {
        using var rig = new PipelineRig();
        var check = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        var complete = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.CheckNetWork, check);
        rig.Driver.SetStep(BundleState.BundlesComplete, complete);
        rig.Driver.LocalBundleConfigs = JsonNode.Parse("{" + Hero + ""","old":{"bundleName":"old"}}""")!.AsObject();
        // The case is recognised by its name here and again where the list is built, so renaming
        // it means changing both places.
        if (c.Name == "nothing listed") rig.Driver.LocalBundleConfigs.Remove("old");
        var controller = rig.Driver.DownLoadController!;
        controller.ClearProgressInfo();
        // One queued download is what makes the step leave the old file alone and go on to
        // CheckNetWork instead of BundlesComplete.
        if (c.DownloadsPending) controller.AddDownLoadFile(JsonNode.Parse("{" + Hero + "}")!["hero"]!.AsObject(), "2");
        var list = new Dictionary<string, string>();
        if (c.Name != "nothing listed") list["old"] = Path.Combine(rig.LocalRoot, "old");
        // Each case also lists a path to a file directly in DataDir, outside the bundle folder.
        // The step has to refuse it, log that, and leave the file where it is.
        list["escape"] = Path.Combine(rig.DataDir, "preferences.json");
        Directory.CreateDirectory(rig.LocalRoot);
        foreach (var f in c.Existing) File.WriteAllText(Path.Combine(rig.LocalRoot, f), f);
        File.WriteAllText(Path.Combine(rig.DataDir, "preferences.json"), "{}");
        // ToList creates the undeletable files now; a lazy query would create them only in the
        // clean-up loop.
        var stuck = c.Stuck.Select(f => Undeletable.Make(Path.Combine(rig.LocalRoot, "sub-" + f, f))).ToList();
        // The stuck file lives in its own sub-folder, so the entry is pointed there instead of at
        // the plain file in the root.
        if (c.Stuck.Length > 0) list["old"] = Path.Combine(rig.LocalRoot, "sub-old", "old");
        rig.Driver.DeleteBundleConfigs = list;
        try
        {
            rig.Driver.ChangeState(BundleState.DeleteUselessFiles);
            // Deletion runs off the main thread, so frames are pumped until one of the two
            // possible next states has been entered.
            rig.Until(() => check.Runs + complete.Runs == 1);
        }
        finally
        {
            // The files are released even if the wait fails, and before the rig is disposed at the
            // end of the method.
            foreach (var s in stuck) s.Dispose();
        }
        var deleted = c.Existing.Where(f => !File.Exists(Path.Combine(rig.LocalRoot, f)) && c.Stuck.Length == 0);
        string kept = string.Join(" ", rig.Driver.LocalBundleConfigs.Select(p => p.Key).Order());
        // Only failed deletions are counted. The refusal of preferences.json is logged in each
        // case and is asserted separately below.
        int errors = rig.Errors.Count(e => e.StartsWith("DeleteUselessFiles: cannot", StringComparison.Ordinal));
        string seen = $"deleted [{string.Join(" ", deleted)}]; kept [{kept}]; {(check.Runs == 1 ? "CheckNetWork" : "BundlesComplete")}" + (errors > 0 ? $"; {errors} errors" : "");
        Assert.Equal(c.Expected, seen);
        Assert.True(File.Exists(Path.Combine(rig.DataDir, "preferences.json")));
        Assert.Contains(rig.Errors, e => e.Contains("refused", StringComparison.Ordinal) && e.Contains("preferences.json", StringComparison.Ordinal));
        // The step empties the very dictionary it was given, including entries that were refused,
        // stuck or left waiting.
        Assert.Empty(list);
    }
}
