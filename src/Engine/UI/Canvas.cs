using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Raised once per frame before the canvases are drawn.</summary>
public delegate void CanvasesWillDraw();

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, covering the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the viewport of <see cref="Canvas.WorldCamera"/> (the screen when none).</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree: gives its rectangle the size of the screen (or of its camera's viewport) divided by the
/// scale factor, lays out its elements and draws them in hierarchy order. A canvas inside another one is part of
/// it, unless it overrides sorting, in which case it is drawn on its own in sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    CanvasRenderMode _renderMode;
    int _sortingOrder;
    int _sortingLayerId;
    bool _overrideSorting;
    readonly Stack<Rect> _clipStack = new();

    internal readonly List<Graphic> Drawn = new(64);

    /// <summary>How many times this canvas's tree has been laid out.</summary>
    internal int LayoutPasses;

    /// <summary>Something in the tree changed since the last layout (set by the rectangles and components below).</summary>
    internal bool LayoutDirty = true;
    Rect _laidOutPixels;
    float _laidOutScale;

    /// <summary>How many times this canvas's tree has been walked to draw it.</summary>
    internal int DrawPasses;

    // The commands of the last walk, repeated while nothing drawn changed (and every graphic drew from its own state).
    DrawCommand[] _replay = [];
    int _replayCount;
    int _replayVersion;
    bool _replayValid, _replayable;

    /// <summary>Raised once per frame just before the canvases are drawn.</summary>
    public static event CanvasesWillDraw? WillDrawCanvases;

    public RectTransform RectTransform { get; private set; } = null!;

    public CanvasRenderMode RenderMode { get => _renderMode; set { _renderMode = value; UISystem.TryCurrent?.SortingChanged(); } }
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance from the camera in camera mode (kept for world conversions).</summary>
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; UISystem.TryCurrent?.SortingChanged(); } }
    public int SortingLayerId { get => _sortingLayerId; set { _sortingLayerId = value; UISystem.TryCurrent?.SortingChanged(); } }
    public string SortingLayerName { get => SortingLayers.NameOf(_sortingLayerId); set => SortingLayerId = SortingLayers.IdOf(value); }
    /// <summary>A nested canvas with its own sorting is drawn separately.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; UISystem.TryCurrent?.SortingChanged(); } }

    /// <summary>Pixels per UI unit, set by the canvas scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The area the canvas covers, in screen pixels.</summary>
    public Rect PixelRect { get; private set; }

    public bool IsRootCanvas => ParentCanvas() == null;

    internal bool IsDrawRoot => IsRootCanvas || _overrideSorting;

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    internal CanvasScaler? Scaler;

    Canvas? ParentCanvas()
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
            if (t is RectTransform { OwnCanvas: { } c } && c.IsAlive && c.Enabled) return c;
        return null;
    }

    protected override void OnCreate()
    {
        RectTransform = UIUtil.EnsureRect(SceneObject);
        RectTransform.OwnCanvas = this;
        Scaler ??= GetComponent<CanvasScaler>(); // added before the canvas
    }

    protected override void OnEnable()
    {
        LayoutDirty = true;
        UISystem.Current.Register(this);
    }
    protected override void OnDisable() => UISystem.TryCurrent?.Unregister(this);

    protected override void OnDestroy()
    {
        UISystem.TryCurrent?.Unregister(this);
        if (RectTransform.OwnCanvas == this) RectTransform.OwnCanvas = null;
    }

    internal static void RaiseWillDraw() => WillDrawCanvases?.Invoke();

    /// <summary>Lays out every changed canvas of the current engine and fills <paramref name="list"/> with the cameras and
    /// canvases, as the engine does each frame (for tools, tests and benchmarks).</summary>
    public static void LayoutAndDrawAll(DrawList list)
    {
        UISystem sys = UISystem.Current;
        sys.LayoutAll();
        sys.Render(list);
    }

    /// <summary>Lays out this canvas's tree now (the engine does it before drawing when the tree or the screen changed).</summary>
    public void Layout()
    {
        Measure(out Rect px, out float scale);
        LayoutAt(px, scale);
    }

    /// <summary>Lays the tree out when something in it, the area it covers or its scale changed since the last layout.</summary>
    internal void LayoutIfChanged()
    {
        Measure(out Rect px, out float scale);
        if (LayoutDirty || px != _laidOutPixels || scale != _laidOutScale) LayoutAt(px, scale);
    }

    void Measure(out Rect px, out float scale)
    {
        UISystem sys = UISystem.Current;
        px = new(0, 0, sys.ScreenWidth, sys.ScreenHeight);
        if (_renderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera is { IsAlive: true } cam) px = cam.PixelRect;
        scale = Scaler is { IsActiveAndEnabled: true } s ? s.ComputeScale(px.Width, px.Height, sys.ScreenDpi()) : 1f;
        if (!(scale > 0f)) scale = 1f;
    }

    void LayoutAt(Rect px, float scale)
    {
        LayoutPasses++;
        UISystem.MarkRedraw();
        // Cleared first: whatever the pass itself changes (a group's placement of its children) asks for one more.
        LayoutDirty = false;
        _laidOutPixels = px;
        _laidOutScale = scale;
        PixelRect = px;
        ScaleFactor = scale;

        // canvas units -> pixels: x * scale + left, bottom - y * scale
        var toScreen = new UIAffine(scale, scale, px.X, px.Y + px.Height);
        RectTransform rt = RectTransform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; rt.Pivot = new Vector2(0.5f, 0.5f);
        Vector2 size = new(px.Width / scale, px.Height / scale);
        rt.SizeDelta = size;
        rt.AnchoredPosition = size * 0.5f;
        rt.LocalScale = Vector3.One;
        bool resized = rt.Place(Vector2.Zero, UIAffine.Identity, toScreen, this);
        resized |= LayoutChildren(rt, toScreen);
        // Sizes feed back (a fitter or a text's height reads the size of the last pass): lay out again next frame,
        // until nothing moves.
        if (resized) LayoutDirty = true;
    }

    bool LayoutChildren(RectTransform node, in UIAffine toScreen)
    {
        if (node.LayoutGroup is { IsActiveAndEnabled: true } group) group.Arrange(node);
        bool resized = false;
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            Canvas owner = child.OwnCanvas is { IsAlive: true } nested ? nested : this;
            resized |= child.Place(node.Size, node.Affine, toScreen, owner);
            if (owner != this) { owner.PixelRect = child.ScreenRect; owner.ScaleFactor = ScaleFactor; }
            resized |= LayoutChildren(child, toScreen);
        }
        return resized;
    }

    /// <summary>Draws the tree into <paramref name="list"/> and records the drawn graphics for raycasts (kept from the
    /// last walk when the drawing is repeated).</summary>
    internal void Draw(DrawList list)
    {
        int version = Volatile.Read(ref UISystem.VisualVersion);
        if (_replayValid && version == _replayVersion)
        {
            list.AddRange(_replay.AsSpan(0, _replayCount));
            return;
        }
        int start = list.Count;
        Walk(list);
        _replayVersion = version;
        _replayValid = _replayable;
        if (!_replayable) return;
        var drawn = list.Commands[start..];
        if (_replay.Length < drawn.Length) _replay = new DrawCommand[Math.Max(drawn.Length, _replay.Length * 2)];
        else Array.Clear(_replay, drawn.Length, _replayCount > drawn.Length ? _replayCount - drawn.Length : 0);
        drawn.CopyTo(_replay);
        _replayCount = drawn.Length;
    }

    void Walk(DrawList list)
    {
        DrawPasses++;
        _replayable = true;
        Drawn.Clear();
        _clipStack.Clear();
        float alpha = 1f;
        bool blocks = true, interactable = true;
        // A separately drawn nested canvas inherits the groups and masks above it.
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t is not RectTransform r) continue;
            if (r.Group is { IsActiveAndEnabled: true } g)
            {
                alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable;
                if (g.IgnoreParentGroups) break;
            }
        }
        var ctx = new UIDrawContext(list, UISystem.Current.Measurer, ScaleFactor);
        DrawNode(RectTransform, ref ctx, alpha, blocks, interactable, false, default);
    }

    void DrawNode(RectTransform node, ref UIDrawContext ctx, float alpha, bool blocks, bool interactable, bool clipped, Rect clip)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        if (node.Group is { IsActiveAndEnabled: true } g)
        {
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
        }
        node.GroupInteractable = interactable;

        if (node.Graphic is { } graphic && graphic.IsActiveAndEnabled && graphic.IsAlive)
        {
            bool showGraphic = node.Mask is not Mask { ShowMaskGraphic: false } m || !m.IsActiveAndEnabled;
            graphic.DrawOrder = Drawn.Count;
            graphic.EffectiveBlocksRaycasts = blocks;
            graphic.Clipped = clipped;
            graphic.ClipRect = clip;
            Drawn.Add(graphic);
            if (showGraphic && (!clipped || clip.Overlaps(node.ScreenRect)))
            {
                _replayable &= graphic.DrawsFromOwnState;
                ctx.Alpha = alpha;
                var before = ctx.List.Effect;
                ctx.List.Effect = graphic.Material.Shader.Effect;
                try { graphic.Draw(ref ctx, node.ScreenRect); }
                finally { ctx.List.Effect = before; }
            }
        }

        bool pushed = false;
        if (node.Mask is { IsActiveAndEnabled: true })
        {
            Rect r = node.ScreenRect;
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
            ctx.List.PushClip(clip);
            pushed = true;
        }

        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            if (child.OwnCanvas is { } nested && nested.IsAlive && nested.Enabled && nested.IsDrawRoot) continue;
            DrawNode(child, ref ctx, alpha, blocks, interactable, clipped, clip);
        }
        if (pushed) ctx.List.PopClip();
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Converts a screen point to this canvas's units (lower-left origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Rect px = PixelRect;
        return new Vector2((screen.X - px.X) / ScaleFactor, (px.Y + px.Height - screen.Y) / ScaleFactor);
    }
}

/// <summary>What a graphic needs to draw itself.</summary>
public struct UIDrawContext(DrawList list, IFontMeasurer measurer, float scaleFactor)
{
    public DrawList List = list;
    public IFontMeasurer Measurer = measurer;
    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor = scaleFactor;
    /// <summary>Opacity of the canvas groups above the graphic.</summary>
    public float Alpha = 1f;
}

internal static class UIUtil
{
    public static RectTransform EnsureRect(SceneObject obj) => obj.Transform as RectTransform ?? obj.AddComponent<RectTransform>();

    internal static float ScreenDpi(this UISystem _) => EngineLoop.Current is { } e ? e.Dpi : CanvasScaling.DefaultDpi;

    /// <summary>Sets a value drawing reads (interaction state included: the drawing records it); a different one
    /// redraws the canvases.</summary>
    internal static void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UISystem.MarkRedraw();
    }

    /// <summary>Sets a value layout reads; a different one asks the component's canvas for a layout.</summary>
    internal static void SetLayout<T>(this Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        (owner.Owner?.Transform as RectTransform)?.MarkLayoutDirty();
    }
}
