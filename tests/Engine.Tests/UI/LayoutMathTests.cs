/*
 * Checks the layout arithmetic as plain functions of numbers, with no scene or canvas.
 * RectLayout.Place turns anchors, pivot, position and size delta into a rectangle with y up, and
 * its two offset functions convert between position with size and edge offsets.
 * CanvasScaling.ScaleFactor gives the scale of a canvas from the screen, the reference size or the
 * dots per inch.
 */
using System.Numerics;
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
        // The array c holds the values in the order of the heading above Placements. In the last
        // row the anchors span x 200 to 600, so the width is 400 + 40 = 440; the pivot lies at 400
        // + 10 = 410, and the left edge at 410 - 220 = 190.
        Rect r = RectLayout.Place(new Rect(0, 0, c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]), new(c[10], c[11]));
        Assert.Equal(new Rect(e[0], e[1], e[2], e[3]), r);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10, 20, 100, 50)]
    [InlineData(0f, 1f, -3, 7, 0, 12)]
    public void Offsets_round_trip(float px, float py, float ax, float ay, float sx, float sy)
    {
        // The offsets in between are not compared, so this proves only that the two functions undo
        // each other. The second row has a width of zero and a pivot on the edge, which must
        // survive the trip too.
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
        // Match 0 follows the width and 1 the height: 2340 / 1920 = 1.21875. Halfway, the ratios 2
        // and 1 give the square root of 2, not 1.5, so the blend is geometric. With ratios 1.7778
        // and 0.5625, Expand takes the smaller and Shrink the larger. Results are compared to 4
        // decimals.
        Assert.Equal(expected, CanvasScaling.ScaleFactor(mode, sw, sh, new(rw, rh), match, m), 4);
    }

    /// <summary>
    /// 192 dots per inch over a base of 96 gives 2. The 100x100 screen against a reference of 1x1
    /// would give 100 if the screen size were used by mistake.
    /// </summary>
    [Fact]
    public void Physical_size_follows_dpi() =>
        Assert.Equal(2f, CanvasScaling.ScaleFactor(CanvasScaleMode.ConstantPhysicalSize, 100, 100, Vector2.One, default, 0, 1f, 192f));
}
