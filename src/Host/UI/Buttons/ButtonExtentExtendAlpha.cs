using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>A second class with the fields and behaviour of <see cref="ButtonExtent"/>; its start does nothing.</summary>
[ScriptClass]
public class ButtonExtentExtendAlpha : Behaviour, IPointerDownReceiver
{
    /// <summary>The parameterless event raised by the check (listeners from the design and from code).</summary>
    [ScriptClass(Module = "ButtonExtentExtendAlpha", WrapName = "ButtonExtentExtendAlphaButtonClickedEventWrap")]
    public class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent? m_VerticalDrag = new();

    [ScriptIgnore]
    public Vector2 mouseInitValue;

    [ScriptIgnore]
    public bool isPointDown;

    public void OnPointerDown(PointerEvent? eventData) => ButtonExtentCheck.Press(this, ref isPointDown, ref mouseInitValue);

    public void CheckMouseOffValue() => ButtonExtentCheck.Check(this, m_VerticalDrag, ref isPointDown, mouseInitValue);

    protected override void OnStart() { }

    protected override void OnUpdate() => ButtonExtentCheck.TrackRelease(ref isPointDown);

    protected override void OnDestroy() => ButtonExtentCheck.CleanUp(this, m_VerticalDrag);

    protected override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        ((ButtonExtentExtendAlpha)clone).m_VerticalDrag = ButtonExtentCheck.CopyEvent(m_VerticalDrag, new ButtonClickedEvent(), remap);
    }
}
