namespace Engine.ImmediateGui;

/// <summary>
/// Controls a behaviour calls from its <c>OnGui</c> hook. Each call both draws the control (into the frame's draw
/// list, at <see cref="Rendering.DrawStage.Gui"/>) and answers whether the pointer used it this frame. Controls are
/// told apart by the order of the calls within the frame's GUI pass, so a behaviour calls the same controls in the
/// same order every frame.
/// </summary>
public static class Gui
{
    /// <summary>Draws a button over <paramref name="rect"/> (screen pixels, top-left origin) with
    /// <paramref name="caption"/> centred on it; true in the frame the pointer is released over the button after
    /// being pressed on it.</summary>
    public static bool Button(Rect rect, string caption)
    {
        ArgumentNullException.ThrowIfNull(caption);
        return GuiPass.Running(nameof(Button)).Button(rect, caption);
    }
}
