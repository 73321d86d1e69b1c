/*
 * Tests how an installed bundle folder survives damage. Install lays out a version 2 install
 * beside a shipped version 1 package that shares its script but not its backdrop. The theory then
 * deletes or shortens files, enters LoadLocalConfig and compares the driver's table, the saved
 * configuration, the files and the logged errors once the load step is reached. The other test
 * watches the file system during a wipe to see which deletion comes first.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using Host.Tests.MainThread;

namespace Host.Tests.Update;

/// <summary>An install whose listed files were partly lost (a kill in a wipe, a user's cleaner), and what the next start finds.</summary>
public sealed record RepairCase(string Name, string[] Lost, string[] Shortened, string Expected)
{
    public override string ToString() => Name;
}

/// <summary>The installed content is never believed half-wiped: the wipe drops the configuration first, and the
/// start checks that every listed file is there with its size.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class RepairTests
{
    private const string Script = "function Main() end";
    private const string Art = "backdrop of version 1";
    /// <summary>
    /// Differs from Art in length and hash (33 bytes against 21), so the shipped backdrop cannot
    /// stand in for the downloaded one.
    /// </summary>
    private const string Art2 = "backdrop of version 2, downloaded";

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The size is counted in UTF-8 bytes, because it is compared with the file's length on disk.
    /// </summary>
    private static JsonObject Entry(string name, string sub, string text) => new()
    {
        ["bundleName"] = name, ["bundleMd5"] = Md5(text), ["bundleSize"] = Encoding.UTF8.GetByteCount(text), ["bundleForm"] = 1, ["bundleSubPath"] = sub,
    };

    // Version 1 as shipped: the script and the backdrop.
    private static byte[] Shipped()
    {
        // Keys and sub paths here must agree with the package paths below: "Lua/Logic" and
        // "Main.lua" make "Android/Lua/Logic/Main.lua".
        var table = new JsonObject { ["Main.lua"] = Entry("Main.lua", "Lua/Logic", Script), ["background"] = Entry("background", "", Art) };
        var config = new JsonObject { ["BundleVersion"] = "1", ["BundleConfig"] = table }.ToJsonString();
        return PackageWriter.ToBytes([("Android/BundleConfig.txt", Encoding.UTF8.GetBytes(config)),
            ("Android/Lua/Logic/Main.lua", Encoding.UTF8.GetBytes(Script)), ("Android/background", Encoding.UTF8.GetBytes(Art))]);
    }

    // Installed: version 2, whose backdrop was downloaded (so the package does not have it) and whose script is version 1's.
    private static void Install(PipelineRig rig)
    {
        File.WriteAllBytes(Path.Combine(rig.Scope.StreamingDir, "Android.ab"), Shipped());
        Directory.CreateDirectory(Path.Combine(rig.LocalRoot, "Lua", "Logic"));
        File.WriteAllText(Path.Combine(rig.LocalRoot, "Lua", "Logic", "Main.lua"), Script);
        File.WriteAllText(Path.Combine(rig.LocalRoot, "background"), Art2);
        // The entry for Main.lua equals the one in the shipped table, while the one for background
        // does not; this is what separates a repairable loss from one left to the server.
        var table = new JsonObject { ["Main.lua"] = Entry("Main.lua", "Lua/Logic", Script), ["background"] = Entry("background", "", Art2) };
        rig.WriteConfig(new JsonObject { ["BundleVersion"] = "2", ["BundleConfig"] = table }.ToJsonString());
    }

    /// <summary>
    /// Knows only the layout made by Install: the script in its sub folder, other keys directly in
    /// the root.
    /// </summary>
    private static string Local(PipelineRig rig, string key) => key == "Main.lua" ? Path.Combine(rig.LocalRoot, "Lua", "Logic", "Main.lua") : Path.Combine(rig.LocalRoot, key);

    /// <summary>
    /// Losing the script keeps version 2 and both entries, at the cost of one error. Losing the
    /// backdrop drops its entry and empties the version, and losing both still logs a single error.
    /// </summary>
    public static TheoryData<RepairCase> Cases => new()
    {
        new("a sound install loads as it is", [], [], "version '2'; Main.lua, background; 0 errors"),
        new("a lost script comes back from the shipped package", ["Main.lua"], [], "version '2'; Main.lua, background; 1 errors"),
        new("a shortened script comes back from the shipped package", [], ["Main.lua"], "version '2'; Main.lua, background; 1 errors"),
        new("a lost download is left to the server check", ["background"], [], "version ''; Main.lua; 1 errors"),
        new("both at once", ["Main.lua", "background"], [], "version ''; Main.lua; 1 errors"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_start_checks_every_listed_file_and_repairs_what_is_missing_or_short(RepairCase c)
    {
        using var rig = new PipelineRig();
        var load = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        // The probe ends the run at the load step, so the table can be inspected as the check left
        // it.
        rig.Driver.SetStep(BundleState.LoadBundleFiles, load);
        Install(rig);
        foreach (var key in c.Lost) File.Delete(Local(rig, key));
        // Leaves 3 bytes where the table lists 19, so the file exists but fails on its size.
        foreach (var key in c.Shortened) File.WriteAllText(Local(rig, key), "fun");

        rig.Driver.ChangeState(BundleState.LoadLocalConfig);
        rig.Until(() => load.Runs == 1);

        // The outcome must be saved as well as held in memory, otherwise the next start would read
        // the old table again.
        var saved = JsonNode.Parse(File.ReadAllText(rig.ConfigPath))!;
        Assert.Equal(rig.Driver.LocalBundleVersion, saved["BundleVersion"]!.GetValue<string>());
        Assert.True(JsonNode.DeepEquals(rig.Driver.LocalBundleConfigs, saved["BundleConfig"]));
        string seen = $"version '{rig.Driver.LocalBundleVersion}'; {string.Join(", ", rig.Driver.LocalBundleConfigs.Select(p => p.Key))}; {rig.Errors.Count()} errors";
        Assert.Equal(c.Expected, seen);
        // Whatever the table still lists is there, whole.
        foreach (var (key, entry) in rig.Driver.LocalBundleConfigs)
            Assert.Equal(entry!["bundleSize"]!.GetValue<int>(), new FileInfo(Local(rig, key)).Length);
        // One error must name all the damaged keys together; the sound install is excluded because
        // it logs none.
        if (c.Lost.Length + c.Shortened.Length > 0)
        {
            var error = Assert.Single(rig.Errors);
            Assert.All(c.Lost.Concat(c.Shortened), key => Assert.Contains(key, error));
        }
        // The repair must not fall back to unpacking the whole package.
        Assert.Equal(0, rig.Count(BundleCode.DecompressStart));
    }

    [Fact]
    public void The_wipe_before_an_unpack_removes_the_configuration_before_any_other_file()
    {
        using var rig = new PipelineRig();
        Install(rig);
        // Enough files that directory order would put the configuration anywhere.
        for (int i = 0; i < 40; i++) File.WriteAllText(Path.Combine(rig.LocalRoot, $"b{i:00}"), "x");
        var deleted = new List<string>();
        using var watcher = new FileSystemWatcher(rig.LocalRoot) { IncludeSubdirectories = true, InternalBufferSize = 64 * 1024 };
        // The watcher raises its events on another thread, hence the lock here and at each read
        // while it runs.
        watcher.Deleted += (_, e) => { lock (deleted) deleted.Add(e.Name!); };
        watcher.EnableRaisingEvents = true;

        BundleUtils.WipeLocalRoot();

        var guard = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < guard)
        {
            // 43 is the 40 files from the loop plus the configuration, the script and the
            // backdrop. Events for the removed folders may count too, which does no harm, since
            // the verdict rests on the first entry.
            lock (deleted) if (deleted.Count >= 43) break;
            Thread.Sleep(10);
        }
        Assert.False(Directory.Exists(rig.LocalRoot));
        lock (deleted) Assert.Equal("BundleConfig.txt", deleted[0]);
    }
}
