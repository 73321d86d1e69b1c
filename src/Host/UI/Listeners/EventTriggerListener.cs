using Engine;
using Engine.UI;

/// <summary>
/// Plain callbacks for a UI element's pointer and selection events, each called with the element's object. For these
/// seven events the authored trigger list is not consulted; the other events keep the event trigger's handling.
/// </summary>
public sealed class EventTriggerListener : EventTrigger
{
    /// <summary>A callback with the element's scene object.</summary>
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() is { IsAlive: true } found ? found : go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEvent e) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEvent e) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEvent e) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEvent e) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEvent e) => onUp?.Invoke(SceneObject);
    public override void OnSelect(UIEventData e) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(UIEventData e) => onUpdateSelect?.Invoke(SceneObject);
}
