/*
 * Checks that layout is skipped on steady frames yet misses no change. A fresh LayoutPanel is run
 * until settled, one entry of Changes is applied, and a single frame must bring the rectangles to
 * where a direct call of Canvas.Layout puts them. LayoutPasses counts the work per canvas, which
 * shows both that steady frames do none and that a change to one canvas leaves the panel's second
 * canvas alone.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout runs for a canvas only when something its results depend on changed, and then gives what a full layout gives.</summary>
public class LayoutChangeTests
{
    /// <summary>
    /// Changes by test name, each acting on a settled panel. An entry has to alter the snapshot, so
    /// values are picked to differ from those LayoutPanel sets: the reference resolution of
    /// 400x300, for example, gives the 800x600 screen a scale of 2. "group padding edited" alters
    /// the padding object in place, without assigning the group's property, so that edit has to be
    /// noticed as well.
    /// </summary>
    static readonly Dictionary<string, Action<LayoutPanel>> Changes = new()
    {
        ["screen size"] = p => p.Kit.Engine.SetScreenSize(1000, 700),
        ["scale factor"] = p => p.Kit.Scaler.ScaleFactor = 2,
        ["scale mode"] = p => { p.Kit.Scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize; p.Kit.Scaler.ReferenceResolution = new Vector2(400, 300); },
        ["render mode and camera"] = p =>
        {
            // The camera covers half the screen's width, so the canvas gets a different area from
            // the one it had, and the switch shows in the rectangles.
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Viewport = new Rect(0, 0, 0.5f, 1);
            p.Kit.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            p.Kit.Canvas.WorldCamera = cam;
        },
        ["anchor min"] = p => p.Free.AnchorMin = new Vector2(0.25f, 0.25f),
        ["anchor max"] = p => p.Free.AnchorMax = new Vector2(0.75f, 0.75f),
        ["pivot"] = p => p.Free.Pivot = Vector2.Zero,
        ["anchored position"] = p => p.Free.AnchoredPosition = new Vector2(30, 40),
        ["size delta"] = p => p.Free.SizeDelta = new Vector2(150, 60),
        ["offset min"] = p => p.Free.OffsetMin = new Vector2(-80, -20),
        ["offset max"] = p => p.Inner.OffsetMax = new Vector2(-20, -30),
        ["size with current anchors"] = p => p.Free.SetSizeWithCurrentAnchors(Axis.Horizontal, 60),
        ["inset from parent edge"] = p => p.Free.SetInsetAndSizeFromParentEdge(RectEdge.Left, 5, 80),
        ["stretch"] = p => p.Free.Stretch(),
        ["local position"] = p => p.Free.LocalPosition += new Vector3(15, -5, 0),
        ["local scale"] = p => p.Free.LocalScale = new Vector3(0.5f, 0.5f, 1),
        ["element deactivated"] = p => p.Item.SceneObject.SetActive(false),
        ["element activated"] = p => p.Hidden.SceneObject.SetActive(true),
        ["reparented"] = p => p.Grid.GetChild(0).SetParent(p.Column, false),
        ["sibling order"] = p => p.Item.SetAsLastSibling(),
        ["object destroyed"] = p => SceneObject.Destroy(p.Item.SceneObject),
        ["object cloned in"] = p => SceneObject.Clone(p.Item.SceneObject, p.Column),
        ["element preferred size"] = p => p.ItemElement.PreferredHeight = 40,
        ["element ignores layout"] = p => p.ItemElement.IgnoreLayout = true,
        ["element disabled"] = p => p.ItemElement.Enabled = false,
        ["element added"] = p => p.Label.SceneObject.AddComponent<LayoutElement>().MinHeight = 60,
        ["element destroyed"] = p => SceneObject.Destroy(p.ItemElement),
        ["group spacing"] = p => p.Lines.Spacing = 10,
        ["group padding replaced"] = p => p.Lines.Padding = new RectOffset(20, 0, 15, 0),
        ["group padding edited"] = p => p.Lines.Padding.Top = 20,
        ["group reversed"] = p => p.Lines.ReverseArrangement = true,
        ["group stops expanding"] = p => p.Lines.ChildForceExpandWidth = false,
        ["group alignment"] = p => p.Cells.ChildAlignment = TextAnchor.UpperRight,
        ["group disabled"] = p => p.Lines.Enabled = false,
        ["grid cell size"] = p => p.Cells.CellSize = new Vector2(40, 30),
        ["grid constraint"] = p => { p.Cells.Constraint = GridConstraint.FixedColumnCount; p.Cells.ConstraintCount = 2; },
        ["fitter mode"] = p => p.Fitter.HorizontalFit = FitMode.PreferredSize,
        ["text content"] = p => p.Text.Content = "a text long enough to wrap over a few lines of the column",
        ["text font size"] = p => p.Text.FontSize = 30,
        ["image sprite"] = p => p.Image.Sprite = LayoutPanel.Sprite(45),
        ["nested canvas removed"] = p => SceneObject.Destroy(p.NestedCanvas),
    };

    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    static LayoutPanel SteadyPanel()
    {
        var panel = new LayoutPanel();
        // Several frames let the layout requested while building run out; otherwise the pass
        // counts read next could still rise without any change.
        panel.Kit.Frame(3);
        return panel;
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_is_laid_out_in_its_frame_as_a_full_layout_would_and_leaves_other_canvases_alone(string change)
    {
        using var panel = SteadyPanel();
        var canvas = panel.Kit.Canvas;
        // Snapshots also name the canvas that laid out each rectangle, so removing the nested
        // canvas shows even where no rectangle moves.
        string[] before = LayoutPanel.Snapshot(canvas);
        int otherPasses = panel.Other.LayoutPasses;

        Changes[change](panel);
        // One frame only: a change that needed a second one to settle would differ from the full
        // layout below.
        panel.Kit.Frame();
        // Taken before the direct Layout call, which overwrites the rectangles and would hide a
        // missed change.
        string[] after = LayoutPanel.Snapshot(canvas);
        Assert.NotEqual(before, after); // the change moved something
        // Lays the canvas out directly, whether or not it considers itself changed, to get the
        // reference result.
        canvas.Layout();
        Assert.Equal(LayoutPanel.Snapshot(canvas), after);
        // The screen size is shared by both canvases, so there the second one may rightly run
        // again.
        if (change != "screen size") Assert.Equal(otherPasses, panel.Other.LayoutPasses);
    }

    [Fact]
    public void Steady_frames_lay_nothing_out()
    {
        using var panel = SteadyPanel();
        // Both counters are read after the panel has settled, and five further frames must leave
        // them as they are.
        int passes = panel.Kit.Canvas.LayoutPasses, otherPasses = panel.Other.LayoutPasses;
        panel.Kit.Frame(5);
        Assert.Equal(passes, panel.Kit.Canvas.LayoutPasses);
        Assert.Equal(otherPasses, panel.Other.LayoutPasses);
    }
}
