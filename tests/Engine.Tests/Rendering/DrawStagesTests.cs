/*
 * Checks the order in which registered drawers add to an engine's draw list, and what happens when
 * one throws or the set changes in the middle of a frame. Each test builds a headless engine,
 * registers callbacks, runs whole frames and reads the recorded commands back. Texts or colours
 * serve as labels, so the sequence of commands shows the sequence of drawers.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class DrawStagesTests
{
    /// <summary>
    /// Each call returns a new delegate with its own captured name, so a test that wants to remove
    /// or look up a drawer must keep the instance it added.
    /// </summary>
    private static Action<DrawList> Writes(string name) => list => list.DrawText(name, Vector2.Zero, 10, Color.White);

    private static string[] TextsDrawn(EngineLoop engine) =>
        engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawText).Select(c => c.Text!).ToArray();

    [Fact]
    public void Drawers_added_in_any_order_draw_by_stage_then_sorting_key_then_arrival()
    {
        using var t = new TestEngine();
        var drawers = t.Engine.Drawers;
        drawers.Add(DrawStage.Overlay, Writes("overlay"));
        drawers.Add(DrawStage.UI, Writes("ui 5"), sortingKey: 5);
        drawers.Add(DrawStage.Background, Writes("background"));
        drawers.Add(DrawStage.UI, Writes("ui -1"), sortingKey: -1);
        drawers.Add(DrawStage.Framework, Writes("framework a"));
        drawers.Add(DrawStage.UI, Writes("ui 5 later"), sortingKey: 5);
        drawers.Add(DrawStage.Framework, Writes("framework b"));

        t.Engine.RunFrame();

        // Stage outranks key, so "ui -1" still follows the framework drawers; the two drawers with
        // key 5 keep the order in which they were added.
        string[] order = ["background", "framework a", "framework b", "ui -1", "ui 5", "ui 5 later", "overlay"];
        Assert.Equal(order, TextsDrawn(t.Engine));
        Assert.Equal([DrawStage.Background, DrawStage.Framework, DrawStage.Framework, DrawStage.UI, DrawStage.UI, DrawStage.UI, DrawStage.Overlay],
            drawers.Order.Select(e => e.Stage));
    }

    [Fact]
    public void A_framework_drawer_added_after_the_canvases_still_draws_under_them_and_an_overlay_over_them()
    {
        using var t = new TestEngine();
        var canvas = new SceneObject(t.Name("canvas")).AddComponent<Canvas>();
        var image = new SceneObject(t.Name("image")).AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        image.Color = Color.Red;
        t.Engine.RunFrame(); // the UI system draws from here on
        t.Engine.Drawers.Add(DrawStage.Overlay, list => list.FillRect(new Rect(0, 0, 1, 1), Color.Blue));
        t.Engine.Drawers.Add(DrawStage.Framework, list => list.FillRect(new Rect(0, 0, 1, 1), Color.Green));

        t.Engine.RunFrame();

        var fills = t.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.FillRect).Select(c => c.Color).ToArray();
        // Green was registered last, after the canvas had already drawn in a frame, yet it must
        // come before the red image.
        Assert.Equal([Color.Green, Color.Red, Color.Blue], fills);
    }

    [Fact]
    public void A_throwing_drawer_is_logged_and_the_rest_draw_and_changes_made_while_drawing_count_from_the_next_frame()
    {
        using var t = new TestEngine();
        var drawers = t.Engine.Drawers;
        var late = Writes("added while drawing");
        // This drawer is in the earliest stage, so it fails before the others have run. The tagged
        // name lets the log capture keep the entry.
        drawers.Add(DrawStage.Background, _ => throw new InvalidOperationException(t.Name("broken drawer")));
        drawers.Add(DrawStage.UI, list =>
        {
            list.DrawText("ui", Vector2.Zero, 10, Color.White);
            // The check adds the drawer in the first frame only; without it the second frame would
            // register it again.
            if (drawers.Order.All(e => e.Drawer != late)) drawers.Add(DrawStage.Overlay, late);
        });
        var removed = Writes("removed");
        drawers.Add(DrawStage.Overlay, removed);
        Assert.True(drawers.Remove(removed));
        Assert.False(drawers.Remove(removed));

        t.Engine.RunFrame();
        Assert.Equal(["ui"], TextsDrawn(t.Engine));
        Assert.Contains(t.LogsAbout("broken drawer"), e => e.Kind == LogKind.Exception);
        t.Engine.RunFrame();
        Assert.Equal(["ui", "added while drawing"], TextsDrawn(t.Engine));
        // 7 is not a defined stage, and the cast would otherwise let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => drawers.Add((DrawStage)7, late));
    }
}
