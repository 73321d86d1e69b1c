/*
 * Guards against garbage made on each frame by the UI. It builds a button, slider, scroll view,
 * tagged text and a focused input field, lets them settle, then compares the thread's allocated
 * bytes before and after 120 further frames. The count must not change at all.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIAllocationTests
{
    [Fact]
    public void Steady_frames_with_widgets_and_a_focused_input_field_allocate_nothing()
    {
        using var kit = new UITestKit();
        kit.Test.Clock.AutoStep = 1.0 / 60;
        kit.At<Button>("button", 100, 100, 100, 40);
        kit.At<Slider>("slider", 100, 200, 100, 20);
        var view = kit.At<ScrollView>("view", 300, 300, 100, 100);
        view.Content = kit.Rect("content", view.Transform, new(0, 1), new(1, 1), new(.5f, 1), System.Numerics.Vector2.Zero, new(0, 300));
        var text = kit.At<Text>("text", 500, 100, 200, 40);
        text.Content = "Hello <color=red>red</color> world, wrapped over lines";
        var field = kit.At<InputField>("field", 500, 300, 200, 40);
        field.TextComponent = kit.Rect("label", field.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(.5f, .5f), default, default).SceneObject.AddComponent<Text>();
        field.CaretBlinkRate = 0; // a blinking caret would be fine too; this keeps the caret drawn every frame
        // The click focuses the field, and the focus must last through the measured frames, as the
        // assertion below confirms.
        kit.Click(500, 300);
        kit.MoveTo(120, 100); // hovering the button
        // These frames run before the first reading, so one-time work after the set-up, the click
        // and the hover is not counted.
        kit.Frame(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Frame(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(field.IsFocused);
        Assert.Equal(0, allocated);
    }
}
