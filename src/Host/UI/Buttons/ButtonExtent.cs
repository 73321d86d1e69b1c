using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Tells a hold or a vertical drag from a mainly sideways movement: 0.2 s after a press still held, it compares
/// the pointer's movement since the press and raises <see cref="m_VerticalDrag"/> unless it went mainly sideways.
/// </summary>
[ScriptClass]
public class ButtonExtent : Behaviour, IPointerDownReceiver
{
    /// <summary>The parameterless event raised by the check (listeners from the design and from code).</summary>
    [ScriptClass(Module = "ButtonExtent", WrapName = "ButtonExtentButtonClickedEventWrap")]
    public class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent? m_VerticalDrag = new();

    /// <summary>The pointer at the press, in screen pixels from the bottom left, y up.</summary>
    [ScriptIgnore]
    public Vector2 mouseInitValue;

    [ScriptIgnore]
    public bool isPointDown;

    /// <summary>The press handler of the element (the event data is not read); scripts may call it too.</summary>
    public void OnPointerDown(PointerEvent? eventData) => ButtonExtentCheck.Press(this, ref isPointDown, ref mouseInitValue);

    /// <summary>The delayed check: raises <see cref="m_VerticalDrag"/> for a hold, an upward or a mainly vertical move.</summary>
    public void CheckMouseOffValue() => ButtonExtentCheck.Check(this, m_VerticalDrag, ref isPointDown, mouseInitValue);

    protected override void OnUpdate() => ButtonExtentCheck.TrackRelease(ref isPointDown);

    protected override void OnDestroy() => ButtonExtentCheck.CleanUp(this, m_VerticalDrag);

    protected override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        ((ButtonExtent)clone).m_VerticalDrag = ButtonExtentCheck.CopyEvent(m_VerticalDrag, new ButtonClickedEvent(), remap);
    }
}
