/*
 * Runs the content builder on small source trees in temp folders and checks what comes out: bundle
 * names, repeatable hashes, error messages and the files list. Each test writes its sources first,
 * then calls the builder and reads its result or the files on disk. The error cases are table rows
 * that share one test body.
 */
using ContentBuilder;

namespace Engine.Tests.Content;

public sealed class BuilderTests
{
    [Fact]
    public void Bundle_names_follow_the_rules()
    {
        using var t = new TempFolder();
        t.File("src/UI/ShopPanel.prefab.json", """{"name":"ShopPanel"}""");
        t.File("src/Maps/Level_One.scene.json", """{"objects":[]}""");
        t.File("src/Lua/main.lua.bytes", "print(1)");
        t.File("src/.hidden/skip.txt", "x");
        // Bundle names are lower-cased and drop the source folder and the last extensions:
        // UI/ShopPanel.prefab.json becomes shoppanel.ab and main.lua.bytes becomes main.lua.ab.
        // The scene gets no ".ab", manifest names keep their case, and the dot folder adds
        // nothing.
        var built = Builder.Build(new BuildOptions { Source = Path.Combine(t.Path, "src"), Out = Path.Combine(t.Path, "out"), Extension = ".ab", Manifests = ["StreamingAssets", "Android_Assets"] });
        Assert.Equal(["Android_Assets", "level_one.scene", "main.lua.ab", "shoppanel.ab", "StreamingAssets"],
            built.Select(b => b.Name).Order(StringComparer.OrdinalIgnoreCase));
        Assert.All(built, b => Assert.True(File.Exists(b.File)));
        // Temporary output must not stay behind next to the finished bundles.
        Assert.Empty(Directory.GetFiles(Path.Combine(t.Path, "out"), "*.tmp"));
    }

    [Fact]
    public void Builds_are_byte_for_byte_repeatable()
    {
        using var a = new BuiltContent();
        var first = a.Bundles.ToDictionary(b => b.Name, b => b.Hash);
        // Builds into the same output folder again, so files left from the first run must not
        // alter the hashes either.
        var again = Builder.Build(new BuildOptions { Source = a.Src, Out = a.Out });
        Assert.Equal(first, again.ToDictionary(b => b.Name, b => b.Hash));
    }

    /// <summary>
    /// A file entry with "|" stands for two files: an image and the atlas that describes it. The
    /// JSON path in an expected text, such as $.children[0].components[0], pins the error to the
    /// exact spot.
    /// </summary>
    public static TheoryData<string, string, string, string> Errors => new()
    {
        // file, content, file named in the error, expected text
        { "Bad.prefab.json", "{\"name\": ", "Bad.prefab.json", "not valid JSON" },
        { "Lost.prefab.json", """{"components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Nowhere"}}}]}""", "Lost.prefab.json", "$.components[0].fields.sprite: missing asset \"Nowhere\"" },
        { "Odd.prefab.json", """{"components":[{"type":"Nonesuch"}]}""", "Odd.prefab.json", "$.components[0].type: unknown component \"Nonesuch\"" },
        { "Stay.prefab.json", """{"children":[{"components":[{"type":"LuaBehaviour","fields":{"speed":1}}]}]}""", "Stay.prefab.json", "$.children[0].components[0].fields.speed: unknown field \"speed\" of component LuaBehaviour" },
        { "Level.scene.json", """{"objects":[{"components":[{"type":"Nonesuch"}]}]}""", "Level.scene.json", "$.objects[0].components[0].type: unknown component \"Nonesuch\"" },
        { "Dull.mat.json", """{"color":1}""", "Dull.mat.json", "needs a shader" },
        { "Fake.png", "not an image", "Fake.png", "not a PNG" },
        { "Fake.jpg", "not an image", "Fake.jpg", "not a PNG or JPEG" },
        { "Hero.txt", "clash", "Hero.txt", "makes the bundle \"hero\"" },
        { "Lonely.atlas.json", """{"sprites":[]}""", "Lonely.atlas.json", "no image" },
        { "Big.png|Big.atlas.json", """{"sprites":[{"name":"s","rect":[2,2,8,8]}]}""", "Big.atlas.json", "outside the 4x4 image" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Errors_name_the_source_file(string file, string content, string named, string expected)
    {
        using var t = new TempFolder();
        // Present in every case so that Hero.txt has something to clash with: both would make the
        // bundle "hero".
        t.File("src/Hero.png", Media.Png(2, 2));
        if (file.Contains('|'))
        {
            var parts = file.Split('|');
            // The image is 4x4, so the row's rect, starting at 2 and 8 wide, reaches 10 and falls
            // outside.
            t.File("src/" + parts[0], Media.Png(4, 4));
            t.File("src/" + parts[1], content);
        }
        else t.File("src/" + file, content);
        var e = Assert.Throws<BuildException>(() => Builder.Build(new BuildOptions { Source = Path.Combine(t.Path, "src"), Out = Path.Combine(t.Path, "out") }));
        // The message must open with the file name, not merely mention it.
        Assert.StartsWith(named, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Files_list_has_one_path_and_md5_per_line_in_order()
    {
        using var t = new TempFolder();
        t.File("pkg/lua/main.lua", "print(1)");
        t.File("pkg/Android.ab", [1, 2, 3]);
        // An old list must be replaced and must not list itself, which is why only two lines are
        // expected below.
        t.File("pkg/files.txt", "stale");
        var lines = Builder.WriteFilesList(Path.Combine(t.Path, "pkg"));
        string text = File.ReadAllText(Path.Combine(t.Path, "pkg", "files.txt"));
        // Compares the whole text, which pins the forward slashes, the bare line feeds and the
        // final newline on every platform.
        Assert.Equal($"Android.ab|{Builder.Md5([1, 2, 3])}\nlua/main.lua|{Builder.Md5("print(1)"u8.ToArray())}\n", text);
        Assert.Equal(2, lines.Count);
        // The host reads the path as the text before the first "|".
        Assert.Equal(["Android.ab", "lua/main.lua"], text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..l.IndexOf('|')]));
    }
}
