using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the mouse (the primary pointer) and the keyboard into UI events. Each frame it raycasts the pointer
/// into the canvases' graphics (topmost first) and into colliders through the cameras, then sends enter and
/// exit, down, up and click, and the drag events once the pointer moved past <see cref="DragThreshold"/>
/// pixels while pressed; moving that far also cancels the click. The selected object gets the per-frame
/// update-selected event (where input fields read the keyboard), then submit (Enter) or cancel (Escape).
/// </summary>
public sealed class EventSystem : Behaviour
{
    const float DoubleClickTime = 0.3f;
    readonly PointerEvent pointer = new();
    readonly UIEventData baseData = new();
    readonly List<UIRaycastHit> hits = new(16);
    SceneObject? selected;
    bool pressed;
    bool hasPosition;

    /// <summary>The event system of the current engine (the last one enabled).</summary>
    public static EventSystem? Current => UISystem.TryCurrent?.CurrentEventSystem;

    /// <summary>Pointer movement in pixels while pressed before a drag starts (and the click is given up).</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Whether the event system reads the mouse and keyboard.</summary>
    public bool SendEvents { get; set; } = true;

    public SceneObject? Selected => selected is { IsAlive: true } ? selected : null;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEvent Pointer => pointer;

    /// <summary>True while the pointer is over an object that receives pointer events or is a UI graphic.</summary>
    public bool IsPointerOverUI => pointer.CurrentRaycast.Graphic != null;

    protected override void OnCreate()
    {
        pointer.EventSystem = this;
        baseData.EventSystem = this;
    }

    protected override void OnEnable() => UISystem.Current.CurrentEventSystem = this;

    protected override void OnDisable()
    {
        var sys = UISystem.TryCurrent;
        if (sys?.CurrentEventSystem == this) sys.CurrentEventSystem = null;
    }

    /// <summary>Selects an object (null clears the selection), sending deselect and select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == selected) return;
        SceneObject? old = selected;
        selected = null;
        baseData.Reset();
        if (old is { IsAlive: true }) UIEventDispatch.Execute(old, baseData, UIEventDispatch.Deselect);
        selected = obj;
        baseData.Reset();
        if (obj != null) UIEventDispatch.Execute(obj, baseData, UIEventDispatch.Select);
    }

    /// <summary>All hits at a screen point, topmost first: canvas graphics by sorting and drawing order, then colliders by distance.</summary>
    public void RaycastAll(Vector2 screen, List<UIRaycastHit> results)
    {
        results.Clear();
        UISystem sys = UISystem.Current;
        List<Canvas> roots = sys.SortedDrawRoots();
        for (int ci = roots.Count - 1; ci >= 0; ci--)
        {
            Canvas c = roots[ci];
            if (!c.IsActiveAndEnabled) continue;
            List<Graphic> drawn = c.Drawn;
            for (int i = drawn.Count - 1; i >= 0; i--)
            {
                Graphic g = drawn[i];
                if (!g.RaycastTarget || !g.EffectiveBlocksRaycasts || !g.IsAlive || !g.IsActiveAndEnabled) continue;
                if (!g.Raycast(screen)) continue;
                results.Add(new UIRaycastHit(g.SceneObject, g, null, null, 0f, screen, default, c.SortingOrder, g.DrawOrder));
            }
        }
        int uiCount = results.Count;
        List<Camera> cams = sys.SortedCameras();
        for (int k = cams.Count - 1; k >= 0; k--)
        {
            Camera cam = cams[k];
            if (cam.TargetTexture != null || !cam.PixelRect.Contains(screen)) continue;
            Ray ray = cam.ScreenPointToRay(screen);
            Physics.RaycastAll(ray, cam.FarClip, cam.CullingMask, results, cam);
        }
        if (results.Count - uiCount > 1)
            results.Sort(uiCount, results.Count - uiCount, DistanceOrder.Instance);
    }

    sealed class DistanceOrder : IComparer<UIRaycastHit>
    {
        public static readonly DistanceOrder Instance = new();
        public int Compare(UIRaycastHit a, UIRaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    protected override void OnUpdate()
    {
        if (!SendEvents || Current != this) return;
        ProcessPointer();
        ProcessSelected();
    }

    void ProcessPointer()
    {
        Vector2 pos = Input.MousePosition;
        pointer.Delta = hasPosition ? pos - pointer.Position : Vector2.Zero;
        pointer.Position = pos;
        hasPosition = true;
        pointer.ScrollDelta = Input.MouseScroll;
        pointer.Button = PointerButton.Left;

        RaycastAll(pos, hits);
        UIRaycastHit top = hits.Count > 0 ? hits[0] : default;
        pointer.CurrentRaycast = top;
        SceneObject? over = top.Object;

        if (Input.GetMouseButtonDown(0) && !pressed) Press(over);
        HandleEnterExit(over);
        if (pressed) ProcessDrag();
        if (pressed && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))) Release(over);

        if (pointer.ScrollDelta != Vector2.Zero)
        {
            pointer.Reset();
            UIEventDispatch.ExecuteHierarchy(over, pointer, UIEventDispatch.Scroll);
        }
    }

    void Press(SceneObject? over)
    {
        pressed = true;
        pointer.Reset();
        pointer.EligibleForClick = true;
        pointer.Delta = Vector2.Zero;
        pointer.Dragging = false;
        pointer.UseDragThreshold = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressRaycast = pointer.CurrentRaycast;

        // Selection follows the press: what can be selected becomes selected, anything else clears it.
        SetSelected(UIEventDispatch.FindReceiver<ISelectReceiver>(over));

        SceneObject? handler = UIEventDispatch.ExecuteHierarchy(over, pointer, UIEventDispatch.Down);
        SceneObject? click = UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        handler ??= click;

        float now = Time.UnscaledTime;
        if (handler != null && handler == pointer.PointerPress && now - pointer.ClickTime < DoubleClickTime) pointer.ClickCount++;
        else pointer.ClickCount = 1;
        pointer.ClickTime = now;

        pointer.PointerPress = handler;
        pointer.RawPointerPress = over;
        pointer.PointerClick = click;
        pointer.PointerDrag = UIEventDispatch.FindReceiver<IDragReceiver>(over);
        if (pointer.PointerDrag != null) UIEventDispatch.Execute(pointer.PointerDrag, pointer, UIEventDispatch.InitDrag);
    }

    void ProcessDrag()
    {
        bool beyond = (pointer.Position - pointer.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;
        if (!pointer.Dragging && (beyond || (pointer.PointerDrag != null && !pointer.UseDragThreshold)))
        {
            if (beyond) pointer.EligibleForClick = false;
            if (pointer.PointerDrag != null)
            {
                pointer.Reset();
                UIEventDispatch.Execute(pointer.PointerDrag, pointer, UIEventDispatch.BeginDrag);
                pointer.Dragging = true;
                // The press now belongs to the drag: the pressed object is released without a click.
                if (pointer.PointerPress != null && pointer.PointerPress != pointer.PointerDrag)
                {
                    UIEventDispatch.Execute(pointer.PointerPress, pointer, UIEventDispatch.Up);
                    pointer.PointerPress = null;
                }
            }
        }
        if (pointer.Dragging && pointer.IsPointerMoving && pointer.PointerDrag != null)
        {
            pointer.Reset();
            UIEventDispatch.Execute(pointer.PointerDrag, pointer, UIEventDispatch.Drag);
        }
    }

    void Release(SceneObject? over)
    {
        pressed = false;
        pointer.Reset();
        if (pointer.PointerPress != null) UIEventDispatch.Execute(pointer.PointerPress, pointer, UIEventDispatch.Up);
        SceneObject? click = UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        if (pointer.EligibleForClick && click != null && click == pointer.PointerClick)
            UIEventDispatch.Execute(click, pointer, UIEventDispatch.Click);
        if (pointer.Dragging)
        {
            UIEventDispatch.ExecuteHierarchy(over, pointer, UIEventDispatch.Drop);
            if (pointer.PointerDrag != null) UIEventDispatch.Execute(pointer.PointerDrag, pointer, UIEventDispatch.EndDrag);
        }
        pointer.EligibleForClick = false;
        pointer.PointerPress = null;
        pointer.RawPointerPress = null;
        pointer.PointerDrag = null;
        pointer.PointerClick = null;
        pointer.Dragging = false;
    }

    void HandleEnterExit(SceneObject? over)
    {
        SceneObject? old = pointer.PointerEnter;
        if (old == over) return;
        SceneObject? common = CommonAncestor(old, over);
        pointer.Reset();
        for (Transform? t = old?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEventDispatch.Execute(t.SceneObject, pointer, UIEventDispatch.Exit);
            pointer.Hovered.Remove(t.SceneObject);
        }
        pointer.PointerEnter = over;
        for (Transform? t = over?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEventDispatch.Execute(t.SceneObject, pointer, UIEventDispatch.Enter);
            pointer.Hovered.Add(t.SceneObject);
        }
    }

    static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? x = a.Transform; x != null; x = x.Parent)
            for (Transform? y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }

    void ProcessSelected()
    {
        SceneObject? sel = Selected;
        if (sel == null) return;
        if (!sel.ActiveInHierarchy) { SetSelected(null); return; }
        baseData.Reset();
        UIEventDispatch.Execute(sel, baseData, UIEventDispatch.UpdateSelected);
        if (baseData.Used || Selected != sel) return;
        if (Input.GetKeyDown(Key.Enter)) UIEventDispatch.Execute(sel, baseData, UIEventDispatch.Submit);
        else if (Input.GetKeyDown(Key.Escape)) UIEventDispatch.Execute(sel, baseData, UIEventDispatch.Cancel);
    }
}
