using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Per-engine registry of canvases and cameras. Before drawing it lays out the root canvases that changed; at the UI draw
/// stage it renders the cameras in depth order, then the canvases in sorting order.
/// </summary>
internal sealed class UISystem
{
    static readonly ConditionalWeakTable<EngineLoop, UISystem> Systems = new();
    static readonly IFontMeasurer FallbackMeasurer = new ApproximateFontMeasurer();

    readonly EngineLoop _engine;
    internal readonly List<Canvas> Canvases = [];
    internal readonly List<Canvas> DrawRoots = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Renderer> Renderers = [];
    internal readonly List<Collider> Colliders = [];
    readonly List<Camera> _cameraOrder = [];
    bool _drawRootsDirty = true;
    internal EventSystem? CurrentEventSystem;

    /// <summary>Changes with anything a canvas draws (placement, activity, graphics, groups, masks, materials), in any
    /// engine: a canvas repeats its last commands while it stays the same.</summary>
    internal static int VisualVersion;

    UISystem(EngineLoop engine)
    {
        this._engine = engine;
        engine.BeforeDraw += LayoutAll;
        engine.Drawers.Add(DrawStage.UI, Render);
    }

    public static UISystem Current => For(EngineLoop.Require());

    public static UISystem? TryCurrent => EngineLoop.Current is { } e ? For(e) : null;

    public static UISystem For(EngineLoop engine) => Systems.GetValue(engine, static e => new UISystem(e));

    public IFontMeasurer Measurer => _engine.FontMeasurer ?? FallbackMeasurer;

    public static IFontMeasurer CurrentMeasurer => EngineLoop.Current?.FontMeasurer ?? FallbackMeasurer;

    public int ScreenWidth => _engine.ScreenWidth;
    public int ScreenHeight => _engine.ScreenHeight;

    /// <summary>Notes that something canvases draw changed.</summary>
    internal static void MarkRedraw() => Interlocked.Increment(ref VisualVersion);

    public void Register(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        _drawRootsDirty = true;
    }

    public void Unregister(Canvas c)
    {
        Canvases.Remove(c);
        _drawRootsDirty = true;
    }

    public void SortingChanged()
    {
        _drawRootsDirty = true;
        MarkRedraw();
    }

    public void Register(Camera c)
    {
        if (!Cameras.Contains(c)) Cameras.Add(c);
    }

    public void Unregister(Camera c) => Cameras.Remove(c);

    /// <summary>Lays out every root canvas whose tree, area or scale changed since its last layout.</summary>
    public void LayoutAll()
    {
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.LayoutIfChanged();
        }
    }

    /// <summary>Canvases drawn on their own, in drawing order (lowest sorting first).</summary>
    public List<Canvas> SortedDrawRoots()
    {
        if (_drawRootsDirty)
        {
            DrawRoots.Clear();
            foreach (Canvas c in Canvases) if (c.IsDrawRoot) DrawRoots.Add(c);
            _drawRootsDirty = false;
        }
        // Insertion sort: stable and allocation-free on an almost sorted, short list.
        for (int i = 1; i < DrawRoots.Count; i++)
        {
            Canvas x = DrawRoots[i];
            int j = i - 1;
            while (j >= 0 && Compare(DrawRoots[j], x) > 0) { DrawRoots[j + 1] = DrawRoots[j]; j--; }
            DrawRoots[j + 1] = x;
        }
        return DrawRoots;
    }

    static int Compare(Canvas a, Canvas b)
    {
        int la = SortingLayers.OrderOf(a.SortingLayerId), lb = SortingLayers.OrderOf(b.SortingLayerId);
        if (la != lb) return la.CompareTo(lb);
        if (a.RenderMode != b.RenderMode) return a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : -1; // overlays on top
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    public List<Camera> SortedCameras()
    {
        _cameraOrder.Clear();
        foreach (Camera c in Cameras) if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        for (int i = 1; i < _cameraOrder.Count; i++)
        {
            Camera x = _cameraOrder[i];
            int j = i - 1;
            while (j >= 0 && _cameraOrder[j].Depth > x.Depth) { _cameraOrder[j + 1] = _cameraOrder[j]; j--; }
            _cameraOrder[j + 1] = x;
        }
        return _cameraOrder;
    }

    /// <summary>Fills <paramref name="list"/> with the frame: cameras by depth, then canvases by sorting order.</summary>
    public void Render(DrawList list)
    {
        List<Camera> cams = SortedCameras();
        for (int i = 0; i < cams.Count; i++) cams[i].Render(list);
        Canvas.RaiseWillDraw();
        List<Canvas> roots = SortedDrawRoots();
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsActiveAndEnabled) roots[i].Draw(list);
    }
}
