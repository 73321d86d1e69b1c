using Engine;
using Engine.UI;

/// <summary>Relays UI drags over its element to the script function named in the design.</summary>
public sealed class SpinWithMouse : Behaviour, IDragReceiver
{
    public string? DragManagerName;
    public string? DragManagerFunctionName;

    public void OnDrag(PointerEvent e)
    {
        if (string.IsNullOrEmpty(DragManagerName)) return;
        ScriptRelay.ModuleCall(DragManagerName, DragManagerFunctionName ?? "", e);
    }
}
