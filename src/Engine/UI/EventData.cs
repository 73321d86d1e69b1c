using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the data handed to UI event receivers.</summary>
public class UIEventData
{
    /// <summary>The event system that sends the event.</summary>
    public EventSystem? EventSystem { get; internal set; }
    /// <summary>Set by a receiver that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The selected object at the time of the event.</summary>
    public SceneObject? Selected => EventSystem?.Selected;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer hit: a graphic of a canvas or a collider seen through a camera.</summary>
public readonly record struct UIRaycastHit(SceneObject? Object, Graphic? Graphic, Collider? Collider, Camera? Camera,
    float Distance, Vector2 ScreenPosition, Vector3 WorldPosition, int SortingOrder, int Depth)
{
    public bool IsValid => Object != null;
}

/// <summary>The state of the pointer (the mouse), handed to pointer and drag receivers.</summary>
public sealed class PointerEvent : UIEventData
{
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public PointerButton Button { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Still a click if released now (no drag past the threshold happened).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Receivers of the initialise-drag event may clear this to start dragging at once.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the press happened, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public SceneObject? PointerClick { get; internal set; }
    public UIRaycastHit CurrentRaycast { get; internal set; }
    public UIRaycastHit PressRaycast { get; internal set; }
    /// <summary>Objects the pointer is over that received an enter event.</summary>
    public List<SceneObject> Hovered { get; } = [];
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

public interface IUIEventReceiver { }
public interface IPointerEnterReceiver : IUIEventReceiver { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitReceiver : IUIEventReceiver { void OnPointerExit(PointerEvent e); }
public interface IPointerDownReceiver : IUIEventReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver : IUIEventReceiver { void OnPointerUp(PointerEvent e); }
public interface IPointerClickReceiver : IUIEventReceiver { void OnPointerClick(PointerEvent e); }
public interface IInitializePotentialDragReceiver : IUIEventReceiver { void OnInitializePotentialDrag(PointerEvent e); }
public interface IBeginDragReceiver : IUIEventReceiver { void OnBeginDrag(PointerEvent e); }
public interface IDragReceiver : IUIEventReceiver { void OnDrag(PointerEvent e); }
public interface IEndDragReceiver : IUIEventReceiver { void OnEndDrag(PointerEvent e); }
public interface IDropReceiver : IUIEventReceiver { void OnDrop(PointerEvent e); }
public interface IScrollReceiver : IUIEventReceiver { void OnScroll(PointerEvent e); }
public interface ISelectReceiver : IUIEventReceiver { void OnSelect(UIEventData e); }
public interface IDeselectReceiver : IUIEventReceiver { void OnDeselect(UIEventData e); }
/// <summary>Called every frame while the object is selected (keyboard entry happens here).</summary>
public interface IUpdateSelectedReceiver : IUIEventReceiver { void OnUpdateSelected(UIEventData e); }
public interface ISubmitReceiver : IUIEventReceiver { void OnSubmit(UIEventData e); }
public interface ICancelReceiver : IUIEventReceiver { void OnCancel(UIEventData e); }

/// <summary>Finds receivers on objects and calls them.</summary>
public static class UIEventDispatch
{
    static bool Live(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>True when the object has a live component of receiver type <typeparamref name="T"/>.</summary>
    public static bool Has<T>(SceneObject? obj) where T : class
    {
        if (obj is not { IsAlive: true }) return false;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T && Live(list[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest parent that can receive <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (Transform? t = start is { IsAlive: true } ? start.Transform : null; t != null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy && Has<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every live receiver of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? obj, TData data, Action<T, TData> call) where T : class
    {
        if (obj is not { IsAlive: true } || !obj.ActiveInHierarchy) return false;
        var list = obj.Components;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T r || !Live(list[i])) continue;
            any = true;
            try { call(r, data); }
            catch (Exception e) { Log.Exception(e, obj); }
        }
        return any;
    }

    /// <summary>Sends to the nearest receiver from <paramref name="start"/> upwards; returns the object that got it.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? start, TData data, Action<T, TData> call) where T : class
    {
        SceneObject? target = FindReceiver<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    internal static readonly Action<IPointerEnterReceiver, PointerEvent> Enter = static (r, e) => r.OnPointerEnter(e);
    internal static readonly Action<IPointerExitReceiver, PointerEvent> Exit = static (r, e) => r.OnPointerExit(e);
    internal static readonly Action<IPointerDownReceiver, PointerEvent> Down = static (r, e) => r.OnPointerDown(e);
    internal static readonly Action<IPointerUpReceiver, PointerEvent> Up = static (r, e) => r.OnPointerUp(e);
    internal static readonly Action<IPointerClickReceiver, PointerEvent> Click = static (r, e) => r.OnPointerClick(e);
    internal static readonly Action<IInitializePotentialDragReceiver, PointerEvent> InitDrag = static (r, e) => r.OnInitializePotentialDrag(e);
    internal static readonly Action<IBeginDragReceiver, PointerEvent> BeginDrag = static (r, e) => r.OnBeginDrag(e);
    internal static readonly Action<IDragReceiver, PointerEvent> Drag = static (r, e) => r.OnDrag(e);
    internal static readonly Action<IEndDragReceiver, PointerEvent> EndDrag = static (r, e) => r.OnEndDrag(e);
    internal static readonly Action<IDropReceiver, PointerEvent> Drop = static (r, e) => r.OnDrop(e);
    internal static readonly Action<IScrollReceiver, PointerEvent> Scroll = static (r, e) => r.OnScroll(e);
    internal static readonly Action<ISelectReceiver, UIEventData> Select = static (r, e) => r.OnSelect(e);
    internal static readonly Action<IDeselectReceiver, UIEventData> Deselect = static (r, e) => r.OnDeselect(e);
    internal static readonly Action<IUpdateSelectedReceiver, UIEventData> UpdateSelected = static (r, e) => r.OnUpdateSelected(e);
    internal static readonly Action<ISubmitReceiver, UIEventData> Submit = static (r, e) => r.OnSubmit(e);
    internal static readonly Action<ICancelReceiver, UIEventData> Cancel = static (r, e) => r.OnCancel(e);
}

public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select,
    Deselect, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every UI event of its object and runs the callbacks listed for it in <see cref="Triggers"/>.
/// Each handler is virtual, so a subclass can replace the handling of any event.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    IPointerClickReceiver, IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver,
    IScrollReceiver, ISelectReceiver, IDeselectReceiver, IUpdateSelectedReceiver, ISubmitReceiver, ICancelReceiver
{
    public sealed class TriggerEvent : UIEvent<UIEventData>;

    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public TriggerEvent Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = [];

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        foreach (Entry e in Triggers)
        {
            var copy = new Entry { EventId = e.EventId };
            e.Callback.CopyPersistentTo(copy.Callback, remap);
            ((EventTrigger)clone).Triggers.Add(copy);
        }
    }

    void Run(EventTriggerType id, UIEventData data)
    {
        List<Entry> list = Triggers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].EventId == id) list[i].Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEvent e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEvent e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEvent e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEvent e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEvent e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEvent e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEvent e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEvent e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEvent e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEvent e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEvent e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnSelect(UIEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(UIEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnUpdateSelected(UIEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSubmit(UIEventData e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(UIEventData e) => Run(EventTriggerType.Cancel, e);
}
