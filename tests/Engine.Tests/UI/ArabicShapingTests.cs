/*
 * Checks Arabic text at two stages. ArabicShaper.Shape picks the joined presentation forms and
 * leaves the result in logical order; TextLayout.Build then gives runs in visual order, so the
 * same word appears reversed in the layout tests. Those tests go through Lay, whose measurer makes
 * a character 10 units wide, so widths and positions follow from counting characters after
 * shaping. The last test guards text that needs none of this.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ArabicShapingTests
{
    public static TheoryData<string, string, string> Words => new()
    {
        // word, expected presentation forms, why
        { "سلام", "\uFEB3\uFEFC\uFEE1", "initial seen, final lam-alef, isolated meem after the non-joining alef" },
        { "مرحبا", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "reh joins only backwards: hah starts anew" },
        { "لا", "\uFEFB", "lam-alef alone: the isolated ligature" },
        { "الأمل", "\uFE8D\uFEF7\uFEE3\uFEDE", "alef; lam-alef-hamza isolated, as alef does not join forward; initial meem, final lam" },
        { "بِسم", "\uFE91\u0650\uFEB4\uFEE2", "a kasra is transparent: beh still joins seen" },
        { "abc بيت 12", "abc \uFE91\uFEF4\uFE96 12", "Latin and digits are left alone" },
        { "ب", "\uFE8F", "a lone letter is isolated" },
        { "ـب", "\u0640\uFE90", "tatweel joins: the letter after it is final" },
    };

    [Theory, MemberData(nameof(Words))]
    public void Letters_take_the_form_their_neighbours_ask_for(string word, string expected, string why)
    {
        Assert.True(expected == ArabicShaper.Shape(word), why);
    }

    [Fact]
    public void The_index_map_points_a_ligatures_alef_at_the_ligature()
    {
        var map = new List<int>();
        Assert.Equal("\uFEB3\uFEFC\uFEE1", ArabicShaper.Shape("سلام", map));
        // The map has one entry per input character, holding its index in the shaped text: seen 0,
        // lam 1, alef 1 again because it merged into the ligature, then meem 2.
        Assert.Equal([0, 1, 1, 2], map);
    }

    /// <summary>Every character is 10 units wide, so runs can be checked by position.</summary>
    private sealed class TenUnits : IFontMeasurer
    {
        public Vector2 MeasureText(string text, float size) => new(10 * text.Length, size);
    }

    /// <summary>
    /// With the default infinite width nothing wraps; a test that wants line breaks passes a width
    /// in the same 10-unit measure.
    /// </summary>
    private static TextLayout Lay(string text, float width = float.PositiveInfinity)
    {
        var layout = new TextLayout();
        layout.Build(new TenUnits(), text, TextSettings.Default, width, float.PositiveInfinity);
        return layout;
    }

    [Fact]
    public void A_right_to_left_word_inside_Latin_text_is_drawn_reversed_in_place()
    {
        var layout = Lay("go سلام now");
        var run = Assert.Single(layout.Runs);
        Assert.Equal("go \uFEE1\uFEFC\uFEB3 now", run.Text);
        // Three characters of "go ", three shaped glyphs and four of " now" make 10, hence 100.
        // Measuring before the ligature is formed would give 110.
        Assert.Equal(100, run.Width);
    }

    [Fact]
    public void An_Arabic_paragraph_reads_right_to_left_with_numbers_left_to_right_and_brackets_mirrored()
    {
        var run = Assert.Single(Lay("ب (12) ت").Runs);
        // paragraph level 1: the visual line starts with the last letter; the digits keep their order
        Assert.Equal("\uFE95 (12) \uFE8F", run.Text);
    }

    [Fact]
    public void Colour_runs_survive_the_reordering()
    {
        // The two letters must join across the colour tag: shaped separately, both would come out
        // isolated.
        var layout = Lay("<color=red>ب</color>ت");
        Assert.Equal(2, layout.Runs.Count);
        // final teh, drawn first, then the red initial beh
        Assert.Equal(("\uFE96", false), (layout.Runs[0].Text, layout.Runs[0].HasColor));
        Assert.Equal(("\uFE91", true), (layout.Runs[1].Text, layout.Runs[1].HasColor));
        // The red run starts after the single 10-unit teh, so X follows visual order, not the
        // order in the source text.
        Assert.Equal(10, layout.Runs[1].X);
    }

    [Fact]
    public void Each_line_is_reordered_after_breaking()
    {
        // two Arabic words that do not fit on one 40-unit line: the first word (logically) is on the first line
        var layout = Lay("بيت سلام", 40);
        // Each word shapes to three glyphs, 30 units, so either fits in 40 but both with the space
        // need 70.
        Assert.Equal(2, layout.LineCount);
        // Trim keeps the test independent of which line the breaking space ends up on.
        Assert.Equal("\uFE96\uFEF4\uFE91", layout.Runs[0].Text.Trim());
        Assert.Equal("\uFEE1\uFEFC\uFEB3", layout.Runs[1].Text.Trim());
    }

    [Fact]
    public void Latin_text_is_laid_out_as_before()
    {
        var layout = Lay("<color=red>Hello</color> world");
        Assert.Equal(["Hello", " world"], layout.Runs.Select(r => r.Text));
        Assert.False(Bidi.HasRightToLeft("Hello, Привет, 你好"));
    }
}
