using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character is half the font size wide, ideographs a full size; lines are 1.2 sizes high.</summary>
    sealed class FixedMeasurer : IFontMeasurer
    {
        public Vector2 MeasureText(string text, float size)
        {
            float w = 0;
            foreach (char c in text) w += c >= 0x2E80 ? size : size / 2;
            return new Vector2(w, size * 1.2f);
        }
    }

    static TextLayout Lay(string text, float width, float height = 1000, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        var s = TextSettings.Default;
        s.FontSize = 10;
        s.Alignment = align;
        s.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        var l = new TextLayout();
        l.Build(new FixedMeasurer(), text, s, width, height);
        return l;
    }

    /// <summary>
    /// Runs on one line share the same Y, so grouping by Y rebuilds the lines even where a colour
    /// tag has split them.
    /// </summary>
    static string[] Lines(TextLayout l) => l.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Text))).ToArray();

    /// <summary>
    /// In the first case "hello world" would be 55 wide, over the limit of 50, so the break falls
    /// after "hello" and the space there is dropped; "world foo" fits at 45.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 50f, new[] { "hello", "world foo" })]
    [InlineData("hello world foo", 1000f, new[] { "hello world foo" })]
    [InlineData("abcdefghij", 30f, new[] { "abcdef", "ghij" })] // a word wider than the line breaks between characters
    [InlineData("一二三四五", 30f, new[] { "一二三", "四五" })]
    [InlineData("Привет мир", 40f, new[] { "Привет", "мир" })]
    [InlineData("a\nb c", 1000f, new[] { "a", "b c" })]
    public void Wraps_at_spaces_and_ideographs(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 44f)]
    [InlineData(TextAnchor.LowerRight, 80f, 88f)]
    public void Aligns_inside_the_rectangle(TextAnchor align, float x, float y)
    {
        // The free space is 80 by 88: centring takes half of each, 40 and 44, and the lower right
        // corner takes it all.
        var l = Lay("abcd", 100, 100, align); // 20 wide, 12 high
        Assert.Equal((x, y), (l.Runs[0].X, l.Runs[0].Y));
    }

    [Fact]
    public void Colour_tags_split_runs_and_preferred_width_ignores_wrapping()
    {
        // The blue tag is never closed, so its colour runs to the end of the text.
        var l = Lay("ab<color=#FF0000>cd</color>ef <color=blue>x", 1000);
        Assert.Equal("abcdef x", l.PlainText);
        Assert.Equal(["ab", "cd", "ef ", "x"], l.Runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0, 1), l.Runs[1].Color);
        Assert.True(l.Runs[1].HasColor);
        Assert.False(l.Runs[2].HasColor);
        Assert.Equal(new Color(0, 0, 1, 1), l.Runs[3].Color);
        // "ab" comes first on the line and is two characters of 5.
        Assert.Equal(10f, l.Runs[1].X);

        // An unknown tag stays in the text as typed.
        Assert.Equal("a <bogus> b", Lay("a <bogus> b", 1000).PlainText);
        var s = TextSettings.Default;
        s.FontSize = 10;
        // The widest line counts: "hello world" is 11 characters of 5.
        Assert.Equal(55f, TextLayout.PreferredWidth(new FixedMeasurer(), "hello world\nhi", s));
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit()
    {
        // Width 5 holds one letter, so the text needs four lines, but only two of 12 fit into 25.
        var l = Lay("a b c d", 5, height: 25);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(24f, l.Height, 4);
    }
}
