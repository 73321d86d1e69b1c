/*
 * Checks that an update lands in the content folder as a whole or not at all. The first test holds
 * back one of three downloads with a gate, looks at disk, memory and journal while two files have
 * verified, then opens the gate and looks again. The second writes by hand the files and journal
 * records that a killed install leaves behind and lets LoadLocalConfig sort them out. Both compare
 * the saved configuration with the driver's copy, since the two have to agree after an install.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Host.Tests.MainThread;
using Host.Tests.Net;

namespace Host.Tests.Update;

/// <summary>What a start finds of an install step that a kill cut: the journal's records and where the files are.</summary>
public sealed record JournalCase(string Name, bool Committed, bool FirstMoved, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>An update installs as a whole: verified files wait in the download folder until the batch has verified,
/// then move into place and enter the configuration in one journaled step.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class InstallTests
{
    /// <summary>
    /// The cast to byte wraps at 256, so "a" repeats 0 to 255. The factors 3 and 7 give the other
    /// two different bytes, so a file stored under the wrong name would fail the comparison.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["a"] = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray(),
        ["b"] = Enumerable.Range(0, 2000).Select(i => (byte)(i * 3)).ToArray(),
        ["c"] = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray(),
    };

    /// <summary>
    /// The hash and the size are taken from the same bytes the server sends, so verification
    /// succeeds.
    /// </summary>
    private static JsonObject Entry(string name) => new()
    {
        ["bundleName"] = name, ["bundleMd5"] = Convert.ToHexStringLower(MD5.HashData(Files[name])), ["bundleSize"] = Files[name].Length, ["bundleForm"] = 1,
    };

    /// <summary>
    /// Also the exact text expected on disk while the batch is open: a rewrite of the
    /// configuration, even with equal content but other spacing, would show.
    /// </summary>
    private static string Version1 => """{"BundleVersion":"1","BundleConfig":{"old":{"bundleName":"old","bundleSize":1}}}""";

    private static string Journal(PipelineRig rig) => Path.Combine(rig.LocalRoot, "TmpFiles", "BundleConfig.journal");

    [Fact]
    public void Verified_and_obsolete_files_wait_until_the_whole_batch_has_verified_then_install_with_the_version_in_one_step()
    {
        // Declared before the server and so disposed after it, because a request handler may still
        // be waiting on it.
        using var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(r =>
        {
            string name = r.Target[(r.Target.LastIndexOf('/') + 1)..];
            // Holds "c" open while "a" and "b" finish. The limit of 20 s keeps the handler from
            // blocking for good if an assertion fails before the gate is set.
            if (name == "c") gate.Wait(TimeSpan.FromSeconds(20));
            return DownloadTests.Serve(Files[name], r, null, 0);
        });
        using var rig = new PipelineRig();
        BundleUtils.CdnBaseOverride = server.Url("/downloadFile/Tessmoor_EN");
        var complete = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.BundlesComplete, complete);
        rig.WriteConfig(Version1);
        File.WriteAllText(Path.Combine(rig.LocalRoot, "old"), "o");
        rig.Driver.LocalBundleVersion = "1";
        // DeepClone gives the driver a table without a parent node; a JsonNode that still has a
        // parent cannot be put into another tree.
        rig.Driver.LocalBundleConfigs = JsonNode.Parse(Version1)!["BundleConfig"]!.AsObject().DeepClone().AsObject();
        rig.Driver.ServerBundleVersion = "2";
        var controller = rig.Driver.DownLoadController!;
        controller.ClearProgressInfo();
        foreach (var name in Files.Keys) controller.AddDownLoadFile(Entry(name), "2");
        rig.Driver.DeleteBundleConfigs = new() { ["old"] = Path.Combine(rig.LocalRoot, "old") };

        rig.Driver.ChangeState(BundleState.DeleteUselessFiles);
        // The test takes two of these log lines as the sign that "a" and "b" are through. The
        // frames after it give a premature install the chance to show itself.
        rig.Until(() => rig.Errors.Count(e => e.StartsWith("bundleKey = ", StringComparison.Ordinal)) == 2);
        rig.Frame(3);
        // Two of three verified: nothing of them is in place or in the configuration, on disk or in memory.
        Assert.False(File.Exists(Path.Combine(rig.LocalRoot, "a")) || File.Exists(Path.Combine(rig.LocalRoot, "b")));
        Assert.Equal(Version1, File.ReadAllText(rig.ConfigPath));
        Assert.Equal(["old"], rig.Driver.LocalBundleConfigs.Select(p => p.Key));
        Assert.Equal("1", rig.Driver.LocalBundleVersion);
        // The writer runs off the main thread: its lines are waited for, not frames.
        BundleJournal.Flush();
        var (staged, removed, committed) = BundleJournal.Read();
        // Sorted before comparing, because the two downloads may verify in either order.
        Assert.Equal(["a", "b"], staged.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["old"], removed.Keys);
        // Without a commit record the staged files count only as candidates, which is why "old" is
        // still there.
        Assert.Null(committed);
        Assert.True(File.Exists(Path.Combine(rig.LocalRoot, "old")));

        gate.Set();
        rig.Until(() => complete.Runs == 1);
        foreach (var (name, bytes) in Files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.LocalRoot, name)));
        var saved = JsonNode.Parse(File.ReadAllText(rig.ConfigPath))!;
        Assert.Equal("2", saved["BundleVersion"]!.GetValue<string>());
        // a and b download side by side: the table keeps the order in which they verified, as journaled.
        Assert.Equal([.. staged.Keys, "c"], saved["BundleConfig"]!.AsObject().Select(p => p.Key));
        Assert.False(File.Exists(Path.Combine(rig.LocalRoot, "old")));
        // The table on disk and the one in memory must match, or the next start would work from
        // other content than this one.
        Assert.True(JsonNode.DeepEquals(saved["BundleConfig"], rig.Driver.LocalBundleConfigs));
        string tmp = Path.Combine(rig.LocalRoot, "TmpFiles");
        // A missing folder and an empty one both pass. The journal lives in this folder too, so
        // this also shows that it is gone.
        Assert.False(Directory.Exists(tmp) && Directory.EnumerateFiles(tmp, "*", SearchOption.AllDirectories).Any(), "files are left in the download folder");
    }

    public static TheoryData<JournalCase> JournalCases => new()
    {
        new("a cut before the commit keeps the old version and the verified files for the resume", false, false, "version 1; old; staged a, b; in place -"),
        new("a committed install is finished", true, false, "version 2; a, b; staged -; in place a, b"),
        new("a committed install cut among its moves is finished", true, true, "version 2; a, b; staged -; in place a, b"),
    };

    /// <summary>
    /// Builds the state after the kill in the order an install would: verified file, its stage
    /// record, the removal, the commit, the first move. The flags cut that order short at different
    /// points.
    /// </summary>
    [Theory, MemberData(nameof(JournalCases))]
    public void A_start_finishes_a_committed_install_and_drops_an_uncommitted_one(JournalCase c)
    {
        using var rig = new PipelineRig();
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        rig.WriteConfig(Version1);
        File.WriteAllText(Path.Combine(rig.LocalRoot, "old"), "o");
        string tmp = Path.Combine(rig.LocalRoot, "TmpFiles");
        Directory.CreateDirectory(tmp);
        foreach (var name in new[] { "a", "b" })
        {
            File.WriteAllBytes(Path.Combine(tmp, name), Files[name]);
            BundleJournal.Stage(name, Entry(name));
        }
        BundleJournal.Remove("old", Path.Combine(rig.LocalRoot, "old"));
        // This record alone decides the direction: with it the start goes forward to version 2,
        // without it the start stays at version 1.
        if (c.Committed) BundleJournal.Commit("2");
        // Leaves "a" in place and "b" in the download folder, so finishing must cope with a staged
        // file that is no longer there to move.
        if (c.FirstMoved) File.Move(Path.Combine(tmp, "a"), Path.Combine(rig.LocalRoot, "a"));

        rig.Driver.ChangeState(BundleState.LoadLocalConfig);
        rig.Until(() => load.Runs == 1);

        string[] names = ["a", "b"];
        // The dash stands for an empty list, so "in place -" says that neither file was installed.
        string Listed(IEnumerable<string> n) => n.Any() ? string.Join(", ", n) : "-";
        string seen = $"version {rig.Driver.LocalBundleVersion}; {string.Join(", ", rig.Driver.LocalBundleConfigs.Select(p => p.Key))}; " +
                      $"staged {Listed(names.Where(n => File.Exists(Path.Combine(tmp, n))))}; in place {Listed(names.Where(n => File.Exists(Path.Combine(rig.LocalRoot, n))))}";
        Assert.Equal(c.Expected, seen);
        // The journal is used up in each case, including the uncommitted one, where the verified
        // files themselves stay for the resume.
        Assert.False(File.Exists(Journal(rig)));
        // "old" goes only with a commit: Committed false expects the file, Committed true expects
        // it gone.
        Assert.Equal(!c.Committed, File.Exists(Path.Combine(rig.LocalRoot, "old")));
        var saved = JsonNode.Parse(File.ReadAllText(rig.ConfigPath))!;
        Assert.Equal(rig.Driver.LocalBundleVersion, saved["BundleVersion"]!.GetValue<string>());
        Assert.True(JsonNode.DeepEquals(saved["BundleConfig"], rig.Driver.LocalBundleConfigs));
        Assert.Empty(rig.Errors);
    }
}
