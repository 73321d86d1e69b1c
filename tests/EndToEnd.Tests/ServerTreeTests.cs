/*
 * Builds the content server's folder tree from the sample content into temporary folders and reads
 * the results back from disk. The tests cover the version folder with its configuration, an
 * overlay laid over the base content, and the hot-patch file shared by the versions of one output
 * folder. They compare hashes, names and exact JSON, so a change of the written format shows up
 * here first.
 */
using ContentBuilder;

namespace EndToEnd.Tests;

public class ServerTreeTests
{
    [Fact]
    public void The_server_tree_holds_the_version_folder_with_a_configuration_naming_every_file()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "server");
        var written = GameContent.BuildServer(SampleGame.ContentFolder, output, "2");
        var folder = Path.Combine(output, "Android", "2");
        var bytes = File.ReadAllBytes(Path.Combine(folder, "BundleConfig.txt"));
        // The first three bytes are the UTF-8 byte order mark, which the JSON parser does not
        // accept in a byte span.
        var config = System.Text.Json.Nodes.JsonNode.Parse(bytes.AsSpan(3))!.AsObject();
        Assert.Equal("2", (string)config["BundleVersion"]!);
        var table = config["BundleConfig"]!.AsObject();
        Assert.Equal(written.Count - 1, table.Count);
        foreach (var (key, node) in table)
        {
            string sub = (string)node!["bundleSubPath"]!;
            // The table is keyed by bare file name, with the folder kept apart: "Main.lua" with
            // the sub path "Lua/Logic" is Lua/Logic/Main.lua, and an empty sub path means the
            // version folder itself.
            var file = Path.Combine(folder, sub.Length == 0 ? key : sub + "/" + key);
            Assert.Equal(Builder.Md5(File.ReadAllBytes(file)), (string)node["bundleMd5"]!);
        }
        // The version becomes a folder name, so one that climbs out of the platform folder must be
        // refused.
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "../3"));
    }

    /// <summary>
    /// Reads one version's configuration past its three-byte mark and returns only the file table,
    /// whose keys are bare file names. A missing table fails here with a null reference, not with
    /// an assertion.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Table(string output, string version) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(Path.Combine(output, "Android", version, "BundleConfig.txt")).AsSpan(3))!["BundleConfig"]!.AsObject();

    [Fact]
    public void An_overlay_changes_adds_and_removes_files_and_on_demand_sources_stay_on_the_server()
    {
        using var temp = new TempFolder();
        var plain = Path.Combine(temp.Path, "plain");
        var output = Path.Combine(temp.Path, "server");
        var overlay = Path.Combine(SampleGame.ContentFolder, "updates", "2");
        // The same content built without the overlay is the baseline for the comparisons below.
        GameContent.BuildServer(SampleGame.ContentFolder, plain, "1");
        GameContent.BuildServer(SampleGame.ContentFolder, output, "2", new ServerOptions { Overlay = overlay });

        var before = Table(plain, "1");
        var table = Table(output, "2");
        Assert.True(before.ContainsKey("welcome"));
        Assert.False(table.ContainsKey("welcome"));
        // The two forms tell the files apart: 1 for an ordinary added bundle, 2 for one built from
        // the on-demand folder, which is still written to the server tree.
        Assert.Equal(1, (int)table["whatsnew"]!["bundleForm"]!);
        Assert.Equal(2, (int)table["bonus.scene"]!["bundleForm"]!);
        Assert.True(File.Exists(Path.Combine(output, "Android", "2", "bonus.scene")));
        // A changed hash shows that the overlay replaced this bundle; the equal hash of "ui" shows
        // that an untouched bundle builds to the same bytes in both trees.
        Assert.NotEqual((string)before["background"]!["bundleMd5"]!, (string)table["background"]!["bundleMd5"]!);
        Assert.Equal((string)before["ui"]!["bundleMd5"]!, (string)table["ui"]!["bundleMd5"]!);
        Assert.Equal(File.ReadAllText(Path.Combine(overlay, "lua", "Game", "News.lua")), File.ReadAllText(Path.Combine(output, "Android", "2", "Lua", "Game", "News.lua")));
        // The game's own folder is left as it was.
        Assert.True(File.Exists(Path.Combine(SampleGame.ContentFolder, "assets", "text", "Welcome.txt")));

        // An on-demand source is built for the server only: neither the shipped package nor the packaged folder beside it
        // holds or names it.
        var content = SampleGame.CopyContent(temp);
        // The on-demand source goes into a copy of the content, as the sample's own folder must
        // stay unchanged for the other tests.
        File.Copy(Path.Combine(overlay, "assets", "ondemand", "Bonus.scene.json"), Path.Combine(Directory.CreateDirectory(Path.Combine(content, "assets", "ondemand")).FullName, "Bonus.scene.json"));
        var game = GameContent.Build(content, Path.Combine(temp.Path, "game"));
        Assert.DoesNotContain(game.PackageEntries, e => e.Contains("bonus", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Files, f => f.Contains("bonus", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Bundles, b => b.Name.Contains("bonus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hot_patch_file_keeps_one_entry_per_application_version()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "server");
        var file = Path.Combine(output, "Android", GameContent.HotpatchFile);
        // Parses the file anew at each call, because every successful build rewrites it.
        System.Text.Json.Nodes.JsonObject Read() => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();

        GameContent.BuildServer(SampleGame.ContentFolder, output, "2");
        // Without options the entry goes under application version 1.0.0 with a download size of
        // 32.
        Assert.Equal("""{"1.0.0":{"BundleVersion":"2","DownloadSize":32}}""", Read().ToJsonString());

        GameContent.BuildServer(SampleGame.ContentFolder, output, "3", new ServerOptions { AppVersion = "1.1.0", NewUpdateUrl = "https://example.com/app" });
        GameContent.BuildServer(SampleGame.ContentFolder, output, "4", new ServerOptions { DownloadSize = 8 });
        // The build of "4" names no application version, so it replaces the 1.0.0 entry ("2"
        // becomes "4", 32 becomes 8) and leaves the 1.1.0 entry of build "3" alone. Only the entry
        // built with an update address carries IsNewUpdate and AppUrl.
        Assert.Equal("""{"1.0.0":{"BundleVersion":"4","DownloadSize":8},"1.1.0":{"BundleVersion":"3","DownloadSize":32,"IsNewUpdate":1,"AppUrl":"https://example.com/app"}}""",
            Read().ToJsonString());

        // Nothing is overwritten that is not a hot-patch file, and bad settings fail before anything is written.
        File.WriteAllText(file, "[1, 2]");
        // An array is valid JSON but not the expected object; the error must name the file so that
        // the user can find it.
        Assert.Contains(file, Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "5")).Message);
        Assert.Equal("[1, 2]", File.ReadAllText(file));
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "6", new ServerOptions { NewUpdateUrl = "javascript:alert(1)" }));
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "6", new ServerOptions { DownloadSize = 0 }));
        Assert.False(Directory.Exists(Path.Combine(output, "Android", "6")));
    }
}
