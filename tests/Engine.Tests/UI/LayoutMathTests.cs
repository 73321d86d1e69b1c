using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutMathTests
{
    // parent w, h | anchorMin | anchorMax | pivot | anchoredPos | sizeDelta | expected x, y, w, h (y up)
    public static TheoryData<float[], float[]> Placements => new()
    {
        // centred fixed 100x50 box
        { [800, 600, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [350, 275, 100, 50] },
        { [1920, 1080, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [910, 515, 100, 50] },
        // stretched with 10 px insets on every side
        { [800, 600, 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], [10, 10, 780, 580] },
        { [1080, 1920, 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], [10, 10, 1060, 1900] },
        // top-left corner, pivot top-left, moved 20 right and 30 down
        { [800, 600, 0, 1, 0, 1, 0, 1, 20, -30, 200, 40], [20, 530, 200, 40] },
        // bottom-right corner, pivot bottom-right
        { [800, 600, 1, 0, 1, 0, 1, 0, -5, 5, 60, 60], [735, 5, 60, 60] },
        // top bar stretched horizontally, 100 high
        { [1024, 768, 0, 1, 1, 1, .5f, 1, 0, 0, 0, 100], [0, 668, 1024, 100] },
        // anchors at 25%..75% horizontally, with size delta widening by 40
        { [800, 600, .25f, .5f, .75f, .5f, .5f, .5f, 10, 0, 40, 20], [190, 290, 440, 20] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Place_gives_expected_rectangles(float[] c, float[] e)
    {
        Rect r = RectLayout.Place(new Rect(0, 0, c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]), new(c[10], c[11]));
        Assert.Equal(new Rect(e[0], e[1], e[2], e[3]), r);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10, 20, 100, 50)]
    [InlineData(0f, 1f, -3, 7, 0, 12)]
    public void Offsets_round_trip(float px, float py, float ax, float ay, float sx, float sy)
    {
        RectLayout.OffsetsOf(new(px, py), new(ax, ay), new(sx, sy), out var min, out var max);
        RectLayout.FromOffsets(new(px, py), min, max, out var a, out var s);
        Assert.Equal(new Vector2(ax, ay), a);
        Assert.Equal(new Vector2(sx, sy), s);
    }

    // mode, match mode, match, screen w, h, reference w, h, expected scale
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1080, 1920, 1080, 1920, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 540, 960, 1080, 1920, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1080, 2340, 1080, 1920, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f, 1080, 2340, 1080, 1920, 1.21875f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2160, 1920, 1080, 1920, 1.4142135f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f, 1920, 1080, 1080, 1920, 0.5625f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f, 1920, 1080, 1080, 1920, 1.7777778f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1920, 1080, 1080, 1920, 1f)]
    public void Scaler_modes(CanvasScaleMode mode, ScreenMatchMode match, float m, float sw, float sh, float rw, float rh, float expected)
    {
        Assert.Equal(expected, CanvasScaling.ScaleFactor(mode, sw, sh, new(rw, rh), match, m), 4);
    }

    [Fact]
    public void Physical_size_follows_dpi() =>
        Assert.Equal(2f, CanvasScaling.ScaleFactor(CanvasScaleMode.ConstantPhysicalSize, 100, 100, Vector2.One, default, 0, 1f, 192f));
}

public class UIEventTests
{
    [Fact]
    public void Persistent_first_remove_all_keeps_persistent_and_listeners_may_edit_during_invoke()
    {
        var e = new UIEvent();
        var log = new List<string>();
        UIAction a = () => log.Add("a");
        e.AddListener(a);
        e.AddPersistentListener(() => log.Add("p"));
        e.AddListener(() => { log.Add("b"); e.RemoveListener(a); e.AddListener(() => log.Add("late")); });
        e.Invoke();
        Assert.Equal(["p", "a", "b"], log);
        log.Clear();
        e.Invoke();
        Assert.Equal(["p", "b", "late"], log);
        e.RemoveAllListeners();
        log.Clear();
        e.Invoke();
        Assert.Equal(["p"], log);
        e.SetPersistentListenerEnabled(0, false);
        log.Clear();
        e.Invoke();
        Assert.Empty(log);
    }

    [Fact]
    public void Typed_events_pass_their_value_and_remove_by_equality()
    {
        var s = new StringEvent();
        var f = new FloatEvent();
        var got = new List<object>();
        var sink = new Sink(got);
        s.AddListener(sink.OnText);
        s.AddListener(sink.OnText);
        s.RemoveListener(sink.OnText); // a new delegate of the same target and method removes one
        f.AddListener(v => got.Add(v));
        s.Invoke("hi");
        f.Invoke(0.25f);
        new BoolEvent().Invoke(true);
        Assert.Equal(["hi", 0.25f], got);
        Assert.Equal(1, s.RuntimeListenerCount);
    }

    sealed class Sink(List<object> got)
    {
        public void OnText(string t) => got.Add(t);
    }
}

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

    static string[] Lines(TextLayout l) => l.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Text))).ToArray();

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
        var l = Lay("abcd", 100, 100, align); // 20 wide, 12 high
        Assert.Equal((x, y), (l.Runs[0].X, l.Runs[0].Y));
    }

    [Fact]
    public void Colour_tags_split_runs_and_preferred_width_ignores_wrapping()
    {
        var l = Lay("ab<color=#FF0000>cd</color>ef <color=blue>x", 1000);
        Assert.Equal("abcdef x", l.PlainText);
        Assert.Equal(["ab", "cd", "ef ", "x"], l.Runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0, 1), l.Runs[1].Color);
        Assert.True(l.Runs[1].HasColor);
        Assert.False(l.Runs[2].HasColor);
        Assert.Equal(new Color(0, 0, 1, 1), l.Runs[3].Color);
        Assert.Equal(10f, l.Runs[1].X);

        Assert.Equal("a <bogus> b", Lay("a <bogus> b", 1000).PlainText);
        var s = TextSettings.Default;
        s.FontSize = 10;
        Assert.Equal(55f, TextLayout.PreferredWidth(new FixedMeasurer(), "hello world\nhi", s));
    }

    [Fact]
    public void Truncates_lines_that_do_not_fit()
    {
        var l = Lay("a b c d", 5, height: 25);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(24f, l.Height, 4);
    }
}
