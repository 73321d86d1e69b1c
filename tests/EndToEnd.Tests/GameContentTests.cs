using ContentBuilder;
using Engine;
using Engine.Content;

namespace EndToEnd.Tests;

public class GameContentTests
{
    [Fact]
    public void The_packaged_folder_holds_bundles_manifest_scripts_and_a_files_list_of_all_of_them()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");

        var built = GameContent.Build(SampleGame.ContentFolder, output);

        var listed = File.ReadAllLines(Path.Combine(output, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        var onDisk = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Where(f => f != "files.txt").Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, listed);
        Assert.Contains("StreamingAssets", listed);
        Assert.Contains("lua/Logic/Main.lua", listed);
        Assert.Contains("lua/Logic/GameMain.lua", listed);
        foreach (var panel in new[] { "start", "game", "pause", "result" }) Assert.Contains(panel + ".ab", listed);
        Assert.All(built.Scripts, s => Assert.Equal(File.ReadAllBytes(Path.Combine(SampleGame.ContentFolder, s)), File.ReadAllBytes(Path.Combine(output, s))));

        // The manifest knows that a panel needs the image atlas its description names.
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path });
        engine.MakeCurrent();
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "StreamingAssets"))!;
        var manifest = bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Contains("ui.ab", manifest.GetAllDependencies("start.ab"));
        Assert.Contains("background.ab", manifest.GetAllDependencies("game.ab"));
    }

    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("2.3.1-beta", "2.3.1-beta")]
    [InlineData("", "error")]
    [InlineData("1.0\n2.0", "error")]
    public void The_packaged_folder_names_its_application_version(string? appVersion, string expected)
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        try
        {
            if (appVersion == null) GameContent.Build(SampleGame.ContentFolder, output);
            else GameContent.Build(SampleGame.ContentFolder, output, appVersion: appVersion);
        }
        catch (BuildException e)
        {
            Assert.StartsWith("--app-version: ", e.Message);
            Assert.Equal("error", expected);
            Assert.False(Directory.Exists(output));
            return;
        }
        Assert.Equal(expected + "\n", File.ReadAllText(Path.Combine(output, "AppVersion.txt")));
    }

    [Fact]
    public void A_rebuild_drops_stale_files_and_a_failed_build_keeps_the_previous_folder()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        var output = Path.Combine(temp.Path, "out");
        GameContent.Build(content, output);
        File.Delete(Path.Combine(content, "lua", "Common", "Network.lua"));

        GameContent.Build(content, output);
        Assert.False(File.Exists(Path.Combine(output, "lua", "Common", "Network.lua")));
        Assert.DoesNotContain("lua/Common/Network.lua", File.ReadAllText(Path.Combine(output, "files.txt")));

        var before = File.ReadAllText(Path.Combine(output, "files.txt"));
        File.Delete(Path.Combine(content, "lua", "Logic", "Main.lua"));
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, output));
        Assert.EndsWith(Path.Combine("lua", "Logic", "Main.lua") + ": the entry script is missing", e.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(output, "files.txt")));
        Assert.False(Directory.Exists(output + ".building"));
    }

    [Fact]
    public void A_script_with_a_syntax_error_fails_the_build_naming_its_file_and_line()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        var panel = Path.Combine(content, "lua", "View", "PausePanel.lua");
        File.WriteAllText(panel, "PausePanel = {}\n\nfunction PausePanel:Awake(go\n  print(go)\nend\n");

        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, Path.Combine(temp.Path, "out")));

        Assert.Equal(panel, e.File);
        Assert.EndsWith("PausePanel.lua: line 4: ')' expected near 'print'", e.Message);
        Assert.False(Directory.Exists(Path.Combine(temp.Path, "out")));
    }

    [Fact]
    public void The_output_may_not_lie_inside_the_source()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, Path.Combine(content, "out")));
        Assert.Contains("may not lie inside the source folder", e.Message);
    }

    [Fact]
    public void The_language_sheets_become_table_files_and_the_builtin_table_matches_its_sheet()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        var built = GameContent.Build(SampleGame.ContentFolder, output);
        Assert.Equal(["ExcelData/LGLevelDes_languagetable.bytes", "ExcelData/LGLevelName_languagetable.bytes", "ExcelData/Language_languagetable.bytes"], built.Tables);
        Assert.Contains(built.Files, l => l.StartsWith("ExcelData/Language_languagetable.bytes|", StringComparison.Ordinal));

        // The loading screen's table ships with the program, built from the sheet beside it.
        var builtin = Path.Combine(SampleGame.ContentFolder, "..", "src", "App", "BuiltinAssets", "ExcelData");
        var fresh = LanguageTables.Encode(LanguageTables.ReadSheet(Path.Combine(builtin, "LanguageExtra_languagetable.csv")));
        Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(builtin, "LanguageExtra_languagetable.bytes"))),
            "src/App/BuiltinAssets/ExcelData/LanguageExtra_languagetable.bytes is stale: run ContentBuilder tables --source src/App/BuiltinAssets/ExcelData --out src/App/BuiltinAssets");
        Assert.Equal(14, LanguageTables.ReadSheet(Path.Combine(builtin, "LanguageExtra_languagetable.csv")).Count);
    }
}

public class ShippedPackageTests
{
    [Fact]
    public void The_shipped_package_unpacks_to_the_loader_bundles_the_scripts_and_a_configuration_written_last()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        var built = GameContent.Build(SampleGame.ContentFolder, output, version: "5");

        Assert.Equal("Android/BundleConfig.txt", built.PackageEntries[^1]);
        var target = Path.Combine(temp.Path, "data") + "/";
        Directory.CreateDirectory(target);
        using (EngineLoop.CreateHeadless(new EngineOptions { DataPath = target }))
            ZipUtils.Unpack(Path.Combine(output, "Android.ab"), target, null);
        var root = Path.Combine(target, "Android");
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("Android_Assets", files);
        Assert.Contains("background", files);
        Assert.Contains("ui", files);
        Assert.Contains("Lua/Logic/Main.lua", files);
        Assert.Contains("ExcelData/Language_languagetable.bytes", files);
        Assert.DoesNotContain(files, f => f.StartsWith("start", StringComparison.Ordinal) || f.EndsWith(".ab", StringComparison.Ordinal));

        var bytes = File.ReadAllBytes(Path.Combine(root, "BundleConfig.txt"));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var config = System.Text.Json.Nodes.JsonNode.Parse(bytes.AsSpan(3))!.AsObject();
        Assert.Equal("5", (string)config["BundleVersion"]!);
        var table = config["BundleConfig"]!.AsObject();
        Assert.Equal(files.Count - 1, table.Count);
        foreach (var (key, node) in table)
        {
            var entry = node!.AsObject();
            string sub = (string)entry["bundleSubPath"]!;
            string file = Path.Combine(root, sub.Length == 0 ? key : sub + "/" + key);
            Assert.Equal(key, (string)entry["bundleName"]!);
            Assert.Equal(1, (int)entry["bundleForm"]!);
            Assert.Equal(new FileInfo(file).Length, (long)entry["bundleSize"]!);
            Assert.Equal(Builder.Md5(File.ReadAllBytes(file)), (string)entry["bundleMd5"]!);
        }
        Assert.Equal("Lua/Logic", (string)table["Main.lua"]!["bundleSubPath"]!);
        Assert.Equal("ExcelData", (string)table["Language_languagetable.bytes"]!["bundleSubPath"]!);
    }

    [Fact]
    public void Two_files_of_one_name_fail_the_build_naming_both()
    {
        using var temp = new TempFolder();
        var content = SampleGame.CopyContent(temp);
        File.WriteAllText(Path.Combine(content, "lua", "Common", "Main.lua"), "return 1");
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, Path.Combine(temp.Path, "out")));
        Assert.Contains("lua/Common/Main.lua", e.Message);
        Assert.Contains("lua/Logic/Main.lua", e.Message);
    }
}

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
        var config = System.Text.Json.Nodes.JsonNode.Parse(bytes.AsSpan(3))!.AsObject();
        Assert.Equal("2", (string)config["BundleVersion"]!);
        var table = config["BundleConfig"]!.AsObject();
        Assert.Equal(written.Count - 1, table.Count);
        foreach (var (key, node) in table)
        {
            string sub = (string)node!["bundleSubPath"]!;
            var file = Path.Combine(folder, sub.Length == 0 ? key : sub + "/" + key);
            Assert.Equal(Builder.Md5(File.ReadAllBytes(file)), (string)node["bundleMd5"]!);
        }
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "../3"));
    }

    private static System.Text.Json.Nodes.JsonObject Table(string output, string version) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllBytes(Path.Combine(output, "Android", version, "BundleConfig.txt")).AsSpan(3))!["BundleConfig"]!.AsObject();

    [Fact]
    public void An_overlay_changes_adds_and_removes_files_and_on_demand_sources_stay_on_the_server()
    {
        using var temp = new TempFolder();
        var plain = Path.Combine(temp.Path, "plain");
        var output = Path.Combine(temp.Path, "server");
        var overlay = Path.Combine(SampleGame.ContentFolder, "updates", "2");
        GameContent.BuildServer(SampleGame.ContentFolder, plain, "1");
        GameContent.BuildServer(SampleGame.ContentFolder, output, "2", new ServerOptions { Overlay = overlay });

        var before = Table(plain, "1");
        var table = Table(output, "2");
        Assert.True(before.ContainsKey("welcome"));
        Assert.False(table.ContainsKey("welcome"));
        Assert.Equal(1, (int)table["whatsnew"]!["bundleForm"]!);
        Assert.Equal(2, (int)table["bonus.scene"]!["bundleForm"]!);
        Assert.True(File.Exists(Path.Combine(output, "Android", "2", "bonus.scene")));
        Assert.NotEqual((string)before["background"]!["bundleMd5"]!, (string)table["background"]!["bundleMd5"]!);
        Assert.Equal((string)before["ui"]!["bundleMd5"]!, (string)table["ui"]!["bundleMd5"]!);
        Assert.Equal(File.ReadAllText(Path.Combine(overlay, "lua", "Game", "News.lua")), File.ReadAllText(Path.Combine(output, "Android", "2", "Lua", "Game", "News.lua")));
        // The game's own folder is left as it was.
        Assert.True(File.Exists(Path.Combine(SampleGame.ContentFolder, "assets", "text", "Welcome.txt")));

        // An on-demand source is built for the server only: neither the shipped package nor the packaged folder beside it
        // holds or names it.
        var content = SampleGame.CopyContent(temp);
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
        System.Text.Json.Nodes.JsonObject Read() => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();

        GameContent.BuildServer(SampleGame.ContentFolder, output, "2");
        Assert.Equal("""{"1.0.0":{"BundleVersion":"2","DownloadSize":32}}""", Read().ToJsonString());

        GameContent.BuildServer(SampleGame.ContentFolder, output, "3", new ServerOptions { AppVersion = "1.1.0", NewUpdateUrl = "https://example.com/app" });
        GameContent.BuildServer(SampleGame.ContentFolder, output, "4", new ServerOptions { DownloadSize = 8 });
        Assert.Equal("""{"1.0.0":{"BundleVersion":"4","DownloadSize":8},"1.1.0":{"BundleVersion":"3","DownloadSize":32,"IsNewUpdate":1,"AppUrl":"https://example.com/app"}}""",
            Read().ToJsonString());

        // Nothing is overwritten that is not a hot-patch file, and bad settings fail before anything is written.
        File.WriteAllText(file, "[1, 2]");
        Assert.Contains(file, Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "5")).Message);
        Assert.Equal("[1, 2]", File.ReadAllText(file));
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "6", new ServerOptions { NewUpdateUrl = "javascript:alert(1)" }));
        Assert.Throws<BuildException>(() => GameContent.BuildServer(SampleGame.ContentFolder, output, "6", new ServerOptions { DownloadSize = 0 }));
        Assert.False(Directory.Exists(Path.Combine(output, "Android", "6")));
    }
}
