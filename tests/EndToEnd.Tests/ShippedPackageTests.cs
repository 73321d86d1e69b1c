/*
 * Builds the package that ships with the game, unpacks it with the engine's own unpacker and
 * checks the files on disk against the configuration inside it. The second test checks that the
 * build refuses two files of one name, a rule that follows from the configuration's table being
 * keyed by bare file name.
 */
using ContentBuilder;
using Engine;

namespace EndToEnd.Tests;

public class ShippedPackageTests
{
    [Fact]
    public void The_shipped_package_unpacks_to_the_loader_bundles_the_scripts_and_a_configuration_written_last()
    {
        using var temp = new TempFolder();
        var output = Path.Combine(temp.Path, "out");
        var built = GameContent.Build(SampleGame.ContentFolder, output, version: "5");

        // Coming last, the configuration is met by a reader that goes through the entries in order
        // only after the files it names.
        Assert.Equal("Android/BundleConfig.txt", built.PackageEntries[^1]);
        var target = Path.Combine(temp.Path, "data") + "/";
        Directory.CreateDirectory(target);
        using (EngineLoop.CreateHeadless(new EngineOptions { DataPath = target }))
            ZipUtils.Unpack(Path.Combine(output, "Android.ab"), target, null);
        var root = Path.Combine(target, "Android");
        // Paths are made relative with forward slashes, so the names below match on every system.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("Android_Assets", files);
        Assert.Contains("background", files);
        Assert.Contains("ui", files);
        Assert.Contains("Lua/Logic/Main.lua", files);
        Assert.Contains("ExcelData/Language_languagetable.bytes", files);
        Assert.DoesNotContain(files, f => f.StartsWith("start", StringComparison.Ordinal) || f.EndsWith(".ab", StringComparison.Ordinal));

        var bytes = File.ReadAllBytes(Path.Combine(root, "BundleConfig.txt"));
        // The UTF-8 byte order mark is part of the format; the parser below has to be given the
        // bytes after it.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var config = System.Text.Json.Nodes.JsonNode.Parse(bytes.AsSpan(3))!.AsObject();
        Assert.Equal("5", (string)config["BundleVersion"]!);
        var table = config["BundleConfig"]!.AsObject();
        // The configuration is among the unpacked files but does not list itself, hence one less.
        Assert.Equal(files.Count - 1, table.Count);
        foreach (var (key, node) in table)
        {
            var entry = node!.AsObject();
            string sub = (string)entry["bundleSubPath"]!;
            // An empty sub path means the root; otherwise "Lua/Logic" and "Main.lua" join to
            // Lua/Logic/Main.lua.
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
        // The sample already has lua/Logic/Main.lua, and both files would need the key "Main.lua"
        // in the table.
        File.WriteAllText(Path.Combine(content, "lua", "Common", "Main.lua"), "return 1");
        var e = Assert.Throws<BuildException>(() => GameContent.Build(content, Path.Combine(temp.Path, "out")));
        Assert.Contains("lua/Common/Main.lua", e.Message);
        Assert.Contains("lua/Logic/Main.lua", e.Message);
    }
}
