/*
 * Builds the sample game's content with GameContent.Build into temporary folders and inspects what
 * lands on disk: bundles, manifest, scripts, language tables, the version file and files.txt.
 * Input that cannot be built must raise BuildException, and the tests check what is left in the
 * output folder afterwards. Tests that change the source work on a copy from
 * SampleGame.CopyContent, since the sample itself is shared.
 */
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

        // The path is the part of a line before the first '|'.
        var listed = File.ReadAllLines(Path.Combine(output, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        // files.txt does not list itself. The comparison covers order too: paths use '/' and are
        // sorted by ordinal value.
        var onDisk = Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(output, f).Replace('\\', '/')).Where(f => f != "files.txt").Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, listed);
        Assert.Contains("StreamingAssets", listed);
        Assert.Contains("lua/Logic/Main.lua", listed);
        Assert.Contains("lua/Logic/GameMain.lua", listed);
        foreach (var panel in new[] { "start", "game", "pause", "result" }) Assert.Contains(panel + ".ab", listed);
        // Scripts holds paths that fit below both folders, and the scripts are shipped byte for
        // byte.
        Assert.All(built.Scripts, s => Assert.Equal(File.ReadAllBytes(Path.Combine(SampleGame.ContentFolder, s)), File.ReadAllBytes(Path.Combine(output, s))));

        // The manifest knows that a panel needs the image atlas its description names.
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path });
        // Bundle.LoadFromFile takes no engine argument, so an engine is made current before it is
        // called.
        engine.MakeCurrent();
        // The bundle called StreamingAssets carries the manifest, which is asked for dependencies
        // by bundle file name.
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "StreamingAssets"))!;
        var manifest = bundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Contains("ui.ab", manifest.GetAllDependencies("start.ab"));
        Assert.Contains("background.ab", manifest.GetAllDependencies("game.ab"));
    }

    /// <summary>
    /// Null stands for leaving the argument out, which gives the default 1.0.0; "error" marks
    /// versions that must be refused.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("2.3.1-beta", "2.3.1-beta")]
    [InlineData("", "error")]
    [InlineData("1.0\n2.0", "error")]
    public void The_packaged_folder_names_its_application_version(string? appVersion, string expected)
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        // Both outcomes are checked. If a good version were refused, "error" would not equal the
        // expected text in the catch block; if a bad one were accepted, the file would not read
        // "error" at the end.
        try
        {
            if (appVersion == null) GameContent.Build(SampleGame.ContentFolder, output);
            else GameContent.Build(SampleGame.ContentFolder, output, appVersion: appVersion);
        }
        catch (BuildException e)
        {
            Assert.StartsWith("--app-version: ", e.Message);
            Assert.Equal("error", expected);
            // A refused version must not leave even an empty output folder.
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
        // The first build has already packaged this script, so its copy in the output is now
        // stale.
        File.Delete(Path.Combine(content, "lua", "Common", "Network.lua"));

        GameContent.Build(content, output);
        Assert.False(File.Exists(Path.Combine(output, "lua", "Common", "Network.lua")));
        Assert.DoesNotContain("lua/Common/Network.lua", File.ReadAllText(Path.Combine(output, "files.txt")));

        // Taken after the second build, so it describes the last good folder, which the failing
        // build must leave alone.
        var before = File.ReadAllText(Path.Combine(output, "files.txt"));
        File.Delete(Path.Combine(content, "lua", "Logic", "Main.lua"));
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, output));
        Assert.EndsWith(Path.Combine("lua", "Logic", "Main.lua") + ": the entry script is missing", e.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(output, "files.txt")));
        // The folder with the ".building" suffix must not survive a failed build.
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
        // The output path is a child of the very folder being read; the copy keeps the sample
        // untouched if the build were to go ahead.
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, Path.Combine(content, "out")));
        Assert.Contains("may not lie inside the source folder", e.Message);
    }

    [Fact]
    public void The_language_sheets_become_table_files_and_the_builtin_table_matches_its_sheet()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        var built = GameContent.Build(SampleGame.ContentFolder, output);
        // The order is ordinal: 'G' sorts before 'a', so the LGLevel tables precede Language.
        Assert.Equal(["ExcelData/LGLevelDes_languagetable.bytes", "ExcelData/LGLevelName_languagetable.bytes", "ExcelData/Language_languagetable.bytes"], built.Tables);
        Assert.Contains(built.Files, l => l.StartsWith("ExcelData/Language_languagetable.bytes|", StringComparison.Ordinal));

        // The loading screen's table ships with the program, built from the sheet beside it.
        var builtin = Path.Combine(SampleGame.ContentFolder, "..", "src", "App", "BuiltinAssets", "ExcelData");
        // The sheet is encoded afresh in memory and compared with the committed bytes, so editing
        // the csv means regenerating the .bytes file as well.
        var fresh = LanguageTables.Encode(LanguageTables.ReadSheet(Path.Combine(builtin, "LanguageExtra_languagetable.csv")));
        Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(builtin, "LanguageExtra_languagetable.bytes"))),
            "src/App/BuiltinAssets/ExcelData/LanguageExtra_languagetable.bytes is stale: run ContentBuilder tables --source src/App/BuiltinAssets/ExcelData --out src/App/BuiltinAssets");
        // Adding or removing an entry in the sheet means changing this count.
        Assert.Equal(14, LanguageTables.ReadSheet(Path.Combine(builtin, "LanguageExtra_languagetable.csv")).Count);
    }
}
