using System.Numerics;

namespace Engine.UI;

/// <summary>Re-applies properties a layout component drives on a rectangle (raised when such a rectangle is laid out again).</summary>
public delegate void ReapplyDrivenProperties(RectTransform driven);

/// <summary>
/// The transform of UI elements: a rectangle placed inside its parent's rectangle by anchors, pivot, anchored
/// position and size delta (UI units, x right, y up). The canvas lays the tree out before drawing; the results
/// (<see cref="Rect"/>, <see cref="CanvasRect"/>, <see cref="ScreenRect"/>) are those of the last layout.
/// Setting <see cref="Transform.LocalPosition"/> moves the anchored position by the same amount.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);
    Vector2 _writtenLocal;
    bool _writing, _hasWritten;

    // Components that take part in layout and drawing register here, so the per-frame walk needs no lookups.
    internal Graphic? Graphic;
    internal LayoutGroup? LayoutGroup;
    internal ContentSizeFitter? Fitter;
    internal CanvasGroup? Group;
    internal RectMask? Mask;
    internal Canvas? OwnCanvas;
    internal LayoutElement? LayoutElement;
    internal Selectable? Selectable;
    /// <summary>False when a canvas group above turns interaction off (from the last drawing).</summary>
    internal bool GroupInteractable = true;

    /// <summary>Raised when a driven rectangle is laid out, for components that drive it.</summary>
    public static event ReapplyDrivenProperties? DrivenPropertiesReapplied;

    public Vector2 AnchorMin { get => _anchorMin; set => SetPlacement(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetPlacement(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetPlacement(ref _pivot, value); }
    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetPlacement(ref _anchoredPosition, value); }
    /// <summary>The size minus the span of the anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => SetPlacement(ref _sizeDelta, value); }

    // Layout groups write their children's placement on every pass; only a different value is a change.
    void SetPlacement(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            RectLayout.FromOffsets(_pivot, value, OffsetMax, out _anchoredPosition, out _sizeDelta);
            MarkLayoutDirty();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            RectLayout.FromOffsets(_pivot, OffsetMin, value, out _anchoredPosition, out _sizeDelta);
            MarkLayoutDirty();
        }
    }

    /// <summary>Size from the last layout.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The rectangle relative to the pivot, from the last layout (local units).</summary>
    public Rect Rect => new(-_pivot.X * Size.X, -_pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The rectangle in canvas units (lower-left origin, y up), scales of the parents applied.</summary>
    public Rect CanvasRect { get; private set; }

    /// <summary>The rectangle in screen pixels (top-left origin, y down).</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>Canvas units to local units: the product of the local scales down to this rectangle.</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>The canvas this rectangle was last laid out by.</summary>
    public Canvas? LaidOutBy { get; internal set; }

    /// <summary>The anchored position the last layout used.</summary>
    internal Vector2 LaidOutAnchoredPosition { get; private set; }

    /// <summary>True when a layout group or fitter sets this rectangle's placement.</summary>
    public bool IsDriven { get; internal set; }

    /// <summary>A clone takes the rectangle's placement (the plain transform part is copied by the engine).</summary>
    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        var c = (RectTransform)clone;
        c._anchorMin = _anchorMin; c._anchorMax = _anchorMax; c._pivot = _pivot;
        c._anchoredPosition = _anchoredPosition; c._sizeDelta = _sizeDelta;
        c._writtenLocal = _writtenLocal; c._hasWritten = _hasWritten;
        c.IsDriven = IsDriven;
        c.MarkLayoutDirty();
    }

    protected override void Changed()
    {
        if (_writing) return;
        MarkLayoutDirty();
    }

    internal override void HierarchyChanged()
    {
        MarkLayoutDirty();
        UISystem.MarkRedraw(); // what is drawn and in which order, even where no placement changes
    }

    /// <summary>Asks every canvas above for a layout pass (the root canvas is the one that runs it).</summary>
    internal void MarkLayoutDirty()
    {
        for (Transform? t = this; t != null; t = t.Parent)
            if (t is RectTransform { OwnCanvas: { } c }) c.LayoutDirty = true;
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parentSize = ParentSize()[i];
        Vector2 sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * parentSize;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of its parent, inset from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float a = end ? 1f : 0f;
        if (axis == 0) { _anchorMin.X = a; _anchorMax.X = a; } else { _anchorMin.Y = a; _anchorMax.Y = a; }
        Vector2 sd = _sizeDelta, ap = _anchoredPosition;
        float pos = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        if (axis == 0) { sd.X = size; ap.X = pos; } else { sd.Y = size; ap.Y = pos; }
        _sizeDelta = sd;
        _anchoredPosition = ap;
        MarkLayoutDirty();
    }

    /// <summary>Stretches over the whole parent with no insets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        MarkLayoutDirty();
    }

    /// <summary>The four corners in screen pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Rect r = ScreenRect;
        corners[0] = new(r.X, r.YMax);
        corners[1] = new(r.X, r.Y);
        corners[2] = new(r.XMax, r.Y);
        corners[3] = new(r.XMax, r.YMax);
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// <summary>Lays this rectangle out in its parent (parent-local frame, lower-left origin) and maps it to the canvas.
    /// Returns whether its size changed: what read the old size during the pass (a fitter, a text's height) needs another.</summary>
    internal bool Place(Vector2 parentSize, in UIAffine parentToCanvas, in UIAffine canvasToScreen, Canvas canvas)
    {
        // A caller that moved the transform directly moved the anchored position.
        if (_hasWritten)
        {
            Vector3 lp = LocalPosition;
            if (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y)
                _anchoredPosition += new Vector2(lp.X - _writtenLocal.X, lp.Y - _writtenLocal.Y);
        }

        Fitter?.Fit(this, parentSize);
        Rect r = RectLayout.Place(new Rect(0, 0, parentSize.X, parentSize.Y), _anchorMin, _anchorMax, _pivot, _anchoredPosition, _sizeDelta);
        Vector2 size = new(MathF.Max(0f, r.Width), MathF.Max(0f, r.Height));
        bool resized = size != Size;
        Size = size;
        Vector3 scale3 = LocalScale;
        Vector2 s = new(scale3.X, scale3.Y);
        Vector2 p = new(r.X + _pivot.X * r.Width, r.Y + _pivot.Y * r.Height);

        // local point q (own lower-left origin) -> parent-local p + (q - pivot * size) * s -> canvas
        var own = new UIAffine(
            parentToCanvas.ScaleX * s.X, parentToCanvas.ScaleY * s.Y,
            parentToCanvas.ScaleX * (p.X - _pivot.X * size.X * s.X) + parentToCanvas.OffsetX,
            parentToCanvas.ScaleY * (p.Y - _pivot.Y * size.Y * s.Y) + parentToCanvas.OffsetY);
        Affine = own;
        CanvasScale = new Vector2(own.ScaleX, own.ScaleY);
        CanvasRect = own.Map(new Rect(0, 0, size.X, size.Y));
        ScreenRect = canvasToScreen.MapFlipped(CanvasRect);
        LaidOutBy = canvas;
        LaidOutAnchoredPosition = _anchoredPosition;

        // Keep the plain transform's position in step: the pivot relative to the parent's pivot.
        Vector2 parentPivot = Parent is RectTransform pr ? pr._pivot * parentSize : Vector2.Zero;
        var local = new Vector2(p.X - parentPivot.X, p.Y - parentPivot.Y);
        if (!_hasWritten || local != _writtenLocal)
        {
            _writing = true;
            try { LocalPosition = new Vector3(local, LocalPosition.Z); }
            finally { _writing = false; }
        }
        _writtenLocal = local;
        _hasWritten = true;
        if (IsDriven) DrivenPropertiesReapplied?.Invoke(this);
        return resized;
    }

    /// <summary>Own local frame (lower-left origin) to canvas units, from the last layout.</summary>
    internal UIAffine Affine { get; private set; } = UIAffine.Identity;
}

public enum Axis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>Scale and offset per axis: the only transforms the UI applies (rotation is not drawn).</summary>
internal readonly record struct UIAffine(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static readonly UIAffine Identity = new(1, 1, 0, 0);

    public Vector2 Map(Vector2 p) => new(p.X * ScaleX + OffsetX, p.Y * ScaleY + OffsetY);

    public Rect Map(Rect r)
    {
        Vector2 a = Map(new Vector2(r.X, r.Y)), b = Map(new Vector2(r.XMax, r.YMax));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Maps a y-up rectangle to a y-down one (canvas to screen): y' = OffsetY - y * ScaleY.</summary>
    public Rect MapFlipped(Rect r)
    {
        float x0 = r.X * ScaleX + OffsetX, x1 = r.XMax * ScaleX + OffsetX;
        float y0 = OffsetY - r.YMax * ScaleY, y1 = OffsetY - r.Y * ScaleY;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    public Vector2 MapFlipped(Vector2 p) => new(p.X * ScaleX + OffsetX, OffsetY - p.Y * ScaleY);

    /// <summary>Screen point back to canvas units (inverse of <see cref="MapFlipped(Vector2)"/>).</summary>
    public Vector2 UnmapFlipped(Vector2 s) => new((s.X - OffsetX) / ScaleX, (OffsetY - s.Y) / ScaleY);
}
