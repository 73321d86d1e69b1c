/*
 * Checks the font and key lookups without opening a window: which code points a font file covers,
 * how a broken file is refused, which files the font chain resolves to, and whether the key table
 * is complete. The font tests read system files at fixed Linux paths, so those fonts must be
 * installed.
 */
using Engine.Raylib.Text;

namespace Engine.Raylib.Tests;

public class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Theory]
    [InlineData(DejaVu, "AzЯж€", "你한")]
    [InlineData(Droid, "你好こんにちは", "")]
    [InlineData(NotoCjk, "你好한국어", "")] // the first face of a collection
    public void Character_map_tells_which_codepoints_a_font_has(string path, string covered, string missing)
    {
        var font = FontFile.Load(path);
        // Runes are whole code points, so a character outside the basic plane would be looked up
        // once, not as two surrogates.
        foreach (var rune in covered.EnumerateRunes()) Assert.True(font.Covers(rune.Value), $"{path} should cover U+{rune.Value:X4}");
        foreach (var rune in missing.EnumerateRunes()) Assert.False(font.Covers(rune.Value), $"{path} should not cover U+{rune.Value:X4}");
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_its_path()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("gamehost-font-").FullName, "broken.ttf");
        File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
        var error = Assert.Throws<InvalidDataException>(() => FontFile.Load(path));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void Default_chain_starts_with_latin_then_cjk()
    {
        var chain = FontLocator.Resolve(FontLocator.DefaultChain);
        // Order matters here.
        Assert.Equal([DejaVu, Droid, NotoCjk], chain);
    }

    [Fact]
    public void Unknown_family_resolves_to_nothing_rather_than_to_a_lookalike()
    {
        Assert.Empty(FontLocator.Resolve([new FontLocator.FontRequest("Nonexistent Family Qwxz")]));
    }

    [Fact]
    public void Every_engine_key_has_a_native_key()
    {
        var mapped = KeyMap.Table.Select(m => m.Engine).ToHashSet();
        // Key.None is left out because it stands for no key; a newly added engine key without a
        // table row fails here.
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k));
        Assert.Empty(unmapped);
    }
}
