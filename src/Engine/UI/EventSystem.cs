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
    readonly PointerEvent _pointer = new();
    readonly UIEventData _baseData = new();
    readonly List<UIRaycastHit> _hits = new(16);
    SceneObject? _selected;
    bool _pressed;
    bool _hasPosition;

    /// <summary>The event system of the current engine (the last one enabled).</summary>
    public static EventSystem? Current => UISystem.TryCurrent?.CurrentEventSystem;

    /// <summary>Pointer movement in pixels while pressed before a drag starts (and the click is given up).</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Whether the event system reads the mouse and keyboard.</summary>
    public bool SendEvents { get; set; } = true;

    public SceneObject? Selected => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>The pointer's state as of this frame.</summary>
    public PointerEvent Pointer => _pointer;

    /// <summary>True while the pointer is over an object that receives pointer events or is a UI graphic.</summary>
    public bool IsPointerOverUI => _pointer.CurrentRaycast.Graphic != null;

    protected override void OnCreate()
    {
        _pointer.EventSystem = this;
        _baseData.EventSystem = this;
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
        if (obj == _selected) return;
        SceneObject? old = _selected;
        _selected = null;
        _baseData.Reset();
        if (old is { IsAlive: true }) UIEventDispatch.Execute(old, _baseData, UIEventDispatch.Deselect);
        _selected = obj;
        _baseData.Reset();
        if (obj != null) UIEventDispatch.Execute(obj, _baseData, UIEventDispatch.Select);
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
        _pointer.Delta = _hasPosition ? pos - _pointer.Position : Vector2.Zero;
        _pointer.Position = pos;
        _hasPosition = true;
        _pointer.ScrollDelta = Input.MouseScroll;
        _pointer.Button = PointerButton.Left;

        RaycastAll(pos, _hits);
        UIRaycastHit top = _hits.Count > 0 ? _hits[0] : default;
        _pointer.CurrentRaycast = top;
        SceneObject? over = top.Object;

        if (Input.GetMouseButtonDown(0) && !_pressed) Press(over);
        HandleEnterExit(over);
        if (_pressed) ProcessDrag();
        if (_pressed && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))) Release(over);

        if (_pointer.ScrollDelta != Vector2.Zero)
        {
            _pointer.Reset();
            UIEventDispatch.ExecuteHierarchy(over, _pointer, UIEventDispatch.Scroll);
        }
    }

    void Press(SceneObject? over)
    {
        _pressed = true;
        _pointer.Reset();
        _pointer.EligibleForClick = true;
        _pointer.Delta = Vector2.Zero;
        _pointer.Dragging = false;
        _pointer.UseDragThreshold = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.PressRaycast = _pointer.CurrentRaycast;

        // Selection follows the press: what can be selected becomes selected, anything else clears it.
        SetSelected(UIEventDispatch.FindReceiver<ISelectReceiver>(over));

        SceneObject? handler = UIEventDispatch.ExecuteHierarchy(over, _pointer, UIEventDispatch.Down);
        SceneObject? click = UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        handler ??= click;

        float now = Time.UnscaledTime;
        if (handler != null && handler == _pointer.PointerPress && now - _pointer.ClickTime < DoubleClickTime) _pointer.ClickCount++;
        else _pointer.ClickCount = 1;
        _pointer.ClickTime = now;

        _pointer.PointerPress = handler;
        _pointer.RawPointerPress = over;
        _pointer.PointerClick = click;
        _pointer.PointerDrag = UIEventDispatch.FindReceiver<IDragReceiver>(over);
        if (_pointer.PointerDrag != null) UIEventDispatch.Execute(_pointer.PointerDrag, _pointer, UIEventDispatch.InitDrag);
    }

    void ProcessDrag()
    {
        bool beyond = (_pointer.Position - _pointer.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold;
        if (!_pointer.Dragging && (beyond || (_pointer.PointerDrag != null && !_pointer.UseDragThreshold)))
        {
            if (beyond) _pointer.EligibleForClick = false;
            if (_pointer.PointerDrag != null)
            {
                _pointer.Reset();
                UIEventDispatch.Execute(_pointer.PointerDrag, _pointer, UIEventDispatch.BeginDrag);
                _pointer.Dragging = true;
                // The press now belongs to the drag: the pressed object is released without a click.
                if (_pointer.PointerPress != null && _pointer.PointerPress != _pointer.PointerDrag)
                {
                    UIEventDispatch.Execute(_pointer.PointerPress, _pointer, UIEventDispatch.Up);
                    _pointer.PointerPress = null;
                }
            }
        }
        if (_pointer.Dragging && _pointer.IsPointerMoving && _pointer.PointerDrag != null)
        {
            _pointer.Reset();
            UIEventDispatch.Execute(_pointer.PointerDrag, _pointer, UIEventDispatch.Drag);
        }
    }

    void Release(SceneObject? over)
    {
        _pressed = false;
        _pointer.Reset();
        if (_pointer.PointerPress != null) UIEventDispatch.Execute(_pointer.PointerPress, _pointer, UIEventDispatch.Up);
        SceneObject? click = UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        if (_pointer.EligibleForClick && click != null && click == _pointer.PointerClick)
            UIEventDispatch.Execute(click, _pointer, UIEventDispatch.Click);
        if (_pointer.Dragging)
        {
            UIEventDispatch.ExecuteHierarchy(over, _pointer, UIEventDispatch.Drop);
            if (_pointer.PointerDrag != null) UIEventDispatch.Execute(_pointer.PointerDrag, _pointer, UIEventDispatch.EndDrag);
        }
        _pointer.EligibleForClick = false;
        _pointer.PointerPress = null;
        _pointer.RawPointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.PointerClick = null;
        _pointer.Dragging = false;
    }

    void HandleEnterExit(SceneObject? over)
    {
        SceneObject? old = _pointer.PointerEnter;
        if (old == over) return;
        SceneObject? common = CommonAncestor(old, over);
        _pointer.Reset();
        for (Transform? t = old?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEventDispatch.Execute(t.SceneObject, _pointer, UIEventDispatch.Exit);
            _pointer.Hovered.Remove(t.SceneObject);
        }
        _pointer.PointerEnter = over;
        for (Transform? t = over?.Transform; t != null && t.SceneObject != common; t = t.Parent)
        {
            UIEventDispatch.Execute(t.SceneObject, _pointer, UIEventDispatch.Enter);
            _pointer.Hovered.Add(t.SceneObject);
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
        _baseData.Reset();
        UIEventDispatch.Execute(sel, _baseData, UIEventDispatch.UpdateSelected);
        if (_baseData.Used || Selected != sel) return;
        if (Input.GetKeyDown(Key.Enter)) UIEventDispatch.Execute(sel, _baseData, UIEventDispatch.Submit);
        else if (Input.GetKeyDown(Key.Escape)) UIEventDispatch.Execute(sel, _baseData, UIEventDispatch.Cancel);
    }
}
