using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// Tells a hold or a vertical drag from a mainly sideways movement: 0.2 s after a press still held, it compares
/// the pointer's movement since the press and raises <see cref="m_VerticalDrag"/> unless it went mainly sideways.
/// The two button classes differ only in their own event class; scripts see each with the component base.
/// </summary>
public abstract class ButtonExtentBase<TEvent> : Behaviour, IPointerDownReceiver where TEvent : UIEvent, new()
{
    private const string CheckMethod = "CheckMouseOffValue";

    public TEvent? m_VerticalDrag = new();

    /// <summary>The pointer at the press, in screen pixels from the bottom left, y up.</summary>
    [ScriptIgnore]
    public Vector2 mouseInitValue;

    [ScriptIgnore]
    public bool isPointDown;

    /// <summary>The engine's pointer is top-left with y down; the check measures from the bottom left with y up.</summary>
    private static Vector2 Pointer => new(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);

    /// <summary>The press handler of the element (the event data is not read); scripts may call it too.</summary>
    public void OnPointerDown(PointerEvent? eventData)
    {
        isPointDown = true;
        mouseInitValue = Pointer;
        CallLater(CheckMethod, 0.2f);
    }

    /// <summary>The delayed check: raises <see cref="m_VerticalDrag"/> for a hold, an upward or a mainly vertical move.</summary>
    public void CheckMouseOffValue()
    {
        CancelCall(CheckMethod);
        if (m_VerticalDrag is null || !isPointDown) return;
        isPointDown = false;
        var now = Pointer;
        float dx = Math.Abs(now.X - mouseInitValue.X);
        float dy = now.Y - mouseInitValue.Y; // signed: positive when the pointer moved up
        if ((dx < 2 && dy < 2) || dy > 70 || dy - dx > 0) m_VerticalDrag.Invoke();
    }

    protected override void OnUpdate()
    {
        if (isPointDown && Input.GetMouseButtonUp(0)) isPointDown = false;
    }

    protected override void OnDestroy()
    {
        CancelCall(CheckMethod);
        m_VerticalDrag?.RemoveAllListeners();
    }

    /// <summary>A clone gets its own event, with the design's listeners re-bound to the cloned objects.</summary>
    protected override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        TEvent? copy = null;
        if (m_VerticalDrag is not null)
        {
            copy = new TEvent();
            m_VerticalDrag.CopyPersistentTo(copy, remap);
        }
        ((ButtonExtentBase<TEvent>)clone).m_VerticalDrag = copy;
    }
}
