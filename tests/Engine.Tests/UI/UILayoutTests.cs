/*
 * Checks the screen rectangles and draw commands that the UI produces from anchors, canvas
 * scaling, layout groups, masks and nested canvases. Each test builds a small tree with UITestKit,
 * runs a frame so that layout and drawing happen, and compares the results with values worked out
 * by hand. Anchors and positions count upwards from the bottom, while screen rectangles count
 * downwards from the top, so a positive Y offset gives a smaller screen Y.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class UILayoutTests
{
    // screen w, h | mode, match mode, match | anchorMin, anchorMax, pivot, position, size | expected screen x, y, w, h
    public static TheoryData<int[], object[], float[], float[]> Cases => new()
    {
        { [800, 600], [CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f], [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [350, 275, 100, 50] },
        { [1280, 720], [CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f], [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], [10, 10, 1260, 700] },
        { [540, 960], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f], [0, 1, 0, 1, 0, 1, 20, -30, 200, 40], [10, 15, 100, 20] },
        { [1080, 1920], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f], [0, 1, 0, 1, 0, 1, 20, -30, 200, 40], [20, 30, 200, 40] },
        { [1080, 2340], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f], [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20], [10, 10, 1060, 2320] },
        { [1080, 2340], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f], [0, 0, 1, 0, .5f, 0, 0, 0, 0, 100], [0, 2218.125f, 1080, 121.875f] },
        { [1920, 1080], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f], [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 1080, 1920], [656.25f, 0, 607.5f, 1080] },
        { [1920, 1080], [CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f], [1, .5f, 1, .5f, 1, .5f, -10, 0, 100, 100], [1724.4445f, 451.1111f, 177.7778f, 177.7778f] },
    };

    /// <summary>
    /// Against 1080 by 1920, a 540 wide screen matched by width scales by 0.5, so offset 20 becomes
    /// 10. Matched by height, 2340 scales by 1.21875, and 100 becomes 121.875. On 1920 by 1080 the
    /// two ratios are 1.7778 and 0.5625: Expand takes the smaller, making 1080 into 607.5, and
    /// Shrink the larger, making 100 into 177.7778.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_offsets_give_screen_rectangles(int[] screen, object[] scaler, float[] r, float[] e)
    {
        using var kit = new UITestKit(screen[0], screen[1]);
        kit.Scaler.ScaleMode = (CanvasScaleMode)scaler[0];
        kit.Scaler.ScreenMatchMode = (ScreenMatchMode)scaler[1];
        kit.Scaler.MatchWidthOrHeight = (float)scaler[2];
        kit.Scaler.ReferenceResolution = new Vector2(1080, 1920);
        // The ten numbers are read in pairs: lower anchor, upper anchor, pivot, position and size.
        var rt = kit.Rect("box", null, new(r[0], r[1]), new(r[2], r[3]), new(r[4], r[5]), new(r[6], r[7]), new(r[8], r[9]));
        kit.Frame();
        Rect got = rt.ScreenRect;
        Assert.Equal(e[0], got.X, 2);
        Assert.Equal(e[1], got.Y, 2);
        Assert.Equal(e[2], got.Width, 2);
        Assert.Equal(e[3], got.Height, 2);
    }

    [Fact]
    public void Screen_resize_and_nested_scale_follow_through_and_local_position_moves_anchored_position()
    {
        using var kit = new UITestKit(800, 600);
        var panel = kit.Rect("panel", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-100, -100)); // 700x500 at 50,50
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = kit.Rect("child", panel, new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(100, 100));
        kit.Frame();
        // The panel shrinks around its centre (400, 300) to 350x250; the child sits at its lower-left corner.
        Assert.Equal(new Rect(225, 175, 350, 250), panel.ScreenRect);
        // The scale of the panel also halves the child, to 50 by 50. The panel's bottom is at 175
        // + 250 = 425, so the child's top is at 375.
        Assert.Equal(new Rect(225, 375, 50, 50), child.ScreenRect);

        kit.Engine.SetScreenSize(1000, 600);
        kit.Frame();
        // The panel stretches with the screen: 1000 - 100 = 900 wide, halved to 450 and centred on
        // 500, so it starts at 275.
        Assert.Equal(new Rect(275, 175, 450, 250), panel.ScreenRect);

        // The offset is in the panel's units, so on screen it is halved to 5 right and 10 up: from
        // (275, 375) to (280, 365).
        child.LocalPosition += new Vector3(10, 20, 0);
        kit.Frame();
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        Assert.Equal(new Rect(280, 365, 50, 50), child.ScreenRect);
    }

    [Fact]
    public void Layout_groups_place_children()
    {
        using var kit = new UITestKit(800, 600);
        var column = kit.Rect("column", null, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(200, 300));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 5, 5);
        v.Spacing = 4;
        // Otherwise the spare height of the column could be shared out, and the items would not
        // keep their preferred heights.
        v.ChildForceExpandHeight = false;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = kit.Rect("item" + i, column, default, default, new(.5f, .5f), default, default);
            // The preferred heights are 20, 30 and 40. With 5 of padding and 4 of spacing the tops
            // fall at 5, 29 and 63, and the width is 200 less 10 on each side.
            items[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20 + i * 10;
        }
        // Held at the top right corner, the grid starts at 800 - 230 = 570. Two cells and a gap
        // take 210, a third would need 320, so it moves to a second row at 60.
        var grid = kit.Rect("grid", null, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(230, 300));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 3).Select(i => kit.Rect("cell" + i, grid, default, default, new(.5f, .5f), default, default)).ToArray();
        // The starting size of 10 by 10 is replaced by the fitter: 40 + 5 + 40 = 85 wide and 30
        // high, still centred on (400, 300).
        var fitted = kit.Rect("fitted", null, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10));
        var h = fitted.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 5;
        var fitter = fitted.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 2; i++)
        {
            var e = kit.Rect("h" + i, fitted, default, default, new(.5f, .5f), default, default).SceneObject.AddComponent<LayoutElement>();
            e.PreferredWidth = 40; e.PreferredHeight = 30;
        }
        kit.Frame();
        kit.Frame(); // the fitter reads the sizes its children had after the first layout

        Assert.Equal(new Rect(10, 5, 180, 20), items[0].ScreenRect);
        Assert.Equal(new Rect(10, 29, 180, 30), items[1].ScreenRect);
        Assert.Equal(new Rect(10, 63, 180, 40), items[2].ScreenRect);
        Assert.Equal(new Rect(570, 0, 100, 50), cells[0].ScreenRect);
        Assert.Equal(new Rect(680, 0, 100, 50), cells[1].ScreenRect);
        Assert.Equal(new Rect(570, 60, 100, 50), cells[2].ScreenRect);
        Assert.Equal(new Rect(357.5f, 285, 85, 30), fitted.ScreenRect);
    }

    [Fact]
    public void Drawing_follows_hierarchy_masks_clip_and_groups_fade()
    {
        using var kit = new UITestKit(200, 100);
        var back = kit.At<Image>("back", 100, 50, 200, 100);
        back.Color = Color.Blue;
        var masked = kit.At<Image>("masked", 50, 50, 40, 40);
        masked.SceneObject.AddComponent<RectMask>();
        // Wider than the 40 wide mask around it, so that clipping matters.
        var inner = kit.Rect("inner", masked.Transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100, 10)).SceneObject.AddComponent<Image>();
        inner.Color = Color.Red;
        var group = masked.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        kit.Frame();
        var cmds = kit.Engine.DrawList.Commands.ToArray();
        // The masked image draws before the clip is pushed, so the mask applies to its child and
        // not to itself.
        Assert.Equal([Rendering.DrawCommandKind.FillRect, Rendering.DrawCommandKind.FillRect, Rendering.DrawCommandKind.PushClip,
            Rendering.DrawCommandKind.FillRect, Rendering.DrawCommandKind.PopClip], cmds.Select(c => c.Kind));
        Assert.Equal(new Rect(30, 30, 40, 40), cmds[2].Rect);
        // The child's command keeps its full width of 100; cutting it is left to the clip
        // rectangle.
        Assert.Equal(new Rect(0, 45, 100, 10), cmds[3].Rect);
        // The group sits on the parent, and its alpha is multiplied into the child's colour.
        Assert.Equal(Color.Red with { A = 0.5f }, cmds[3].Color);
    }

    [Fact]
    public void Camera_mode_covers_the_viewport_and_nested_canvases_with_their_own_sorting_draw_separately()
    {
        using var kit = new UITestKit(800, 600);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The viewport is given in fractions of the screen, so the canvas becomes 400 by 600 and
        // its centre, where the popup sits, is (200, 300).
        cam.Viewport = new Rect(0, 0, 0.5f, 1); // left half
        cam.ClearFlags = CameraClearFlags.Nothing;
        kit.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        kit.Canvas.WorldCamera = cam;
        var full = kit.Rect("full", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        full.SceneObject.AddComponent<Image>().Color = Color.Red;
        var popup = kit.Rect("popup", full, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10));
        var nested = popup.SceneObject.AddComponent<Canvas>();
        // With this the popup sorts by its own order of 10, and another canvas can be drawn
        // between it and its parent.
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        popup.SceneObject.AddComponent<Image>().Color = Color.Green;
        var other = new SceneObject("other").AddComponent<Canvas>();
        other.SortingOrder = 5;
        kit.Rect("o", other.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(4, 4)).SceneObject.AddComponent<Image>().Color = Color.Blue;
        kit.Frame();
        Assert.Equal(new Rect(0, 0, 400, 600), full.ScreenRect);
        Assert.Equal(new Rect(195, 295, 10, 10), popup.ScreenRect);
        // Each image has its own colour, so the list of fill colours shows the drawing order.
        var fills = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == Rendering.DrawCommandKind.FillRect).Select(c => c.Color).ToArray();
        // The camera canvas first (below overlays), then the overlay at 5, then the popup's own canvas at 10.
        Assert.Equal([Color.Red, Color.Blue, Color.Green], fills);
    }
}
