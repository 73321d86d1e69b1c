using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The press, release tracking and delayed check that the two vertical-drag button classes share.</summary>
internal static class ButtonExtentCheck
{
    public const string CheckMethod = "CheckMouseOffValue";

    /// <summary>The engine's pointer is top-left with y down; the check measures from the bottom left with y up.</summary>
    public static Vector2 Pointer => new(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);

    public static void Press(Behaviour owner, ref bool isPointDown, ref Vector2 mouseInitValue)
    {
        isPointDown = true;
        mouseInitValue = Pointer;
        owner.CallLater(CheckMethod, 0.2f);
    }

    public static void TrackRelease(ref bool isPointDown)
    {
        if (isPointDown && Input.GetMouseButtonUp(0)) isPointDown = false;
    }

    public static void Check(Behaviour owner, UIEvent? verticalDrag, ref bool isPointDown, Vector2 mouseInitValue)
    {
        owner.CancelCall(CheckMethod);
        if (verticalDrag is null || !isPointDown) return;
        isPointDown = false;
        var now = Pointer;
        float dx = Math.Abs(now.X - mouseInitValue.X);
        float dy = now.Y - mouseInitValue.Y; // signed: positive when the pointer moved up
        if ((dx < 2 && dy < 2) || dy > 70 || dy - dx > 0) verticalDrag.Invoke();
    }

    public static void CleanUp(Behaviour owner, UIEvent? verticalDrag)
    {
        owner.CancelCall(CheckMethod);
        verticalDrag?.RemoveAllListeners();
    }

    /// <summary>A clone's own event, with the design's listeners re-bound to the cloned objects.</summary>
    public static TEvent? CopyEvent<TEvent>(TEvent? source, TEvent fresh, Func<object?, object?> remap) where TEvent : UIEvent
    {
        if (source is null) return null;
        source.CopyPersistentTo(fresh, remap);
        return fresh;
    }
}
