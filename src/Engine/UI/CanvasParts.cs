using System.Numerics;

namespace Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size (see <see cref="CanvasScaling"/>).</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    protected override void OnCreate()
    {
        if (GetComponent<Canvas>() is { } c) c.Scaler = this;
    }

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { } c) c.Scaler = this;
    }

    protected override void OnDestroy()
    {
        if (GetComponent<Canvas>() is { } c && c.Scaler == this) c.Scaler = null;
    }

    public float ComputeScale(float width, float height, float dpi) =>
        CanvasScaling.ScaleFactor(ScaleMode, width, height, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight, ScaleFactor, dpi);
}

/// <summary>Fades, disables or lets clicks through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;
    bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set => UIUtil.SetDrawn(ref _alpha, Math.Clamp(value, 0f, 1f)); }
    /// <summary>When false, the selectables below do not react.</summary>
    public bool Interactable { get => _interactable; set => UIUtil.SetDrawn(ref _interactable, value); }
    /// <summary>When false, the graphics below are not hit by the pointer (clicks go to what lies beneath).</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UIUtil.SetDrawn(ref _blocksRaycasts, value); }
    /// <summary>Start afresh instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => UIUtil.SetDrawn(ref _ignoreParentGroups, value); }

    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject).Group = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Group == this) rt.Group = null;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below to its rectangle.</summary>
public class RectMask : Behaviour
{
    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject).Mask = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Mask == this) rt.Mask = null;
    }
}

/// <summary>A mask shaped by its own graphic's rectangle, which it may hide.</summary>
public sealed class Mask : RectMask
{
    bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set => UIUtil.SetDrawn(ref _showMaskGraphic, value); }
}

/// <summary>Named sorting layers; "Default" (id 0) exists from the start. Lower order draws first.</summary>
public static class SortingLayers
{
    static readonly object Gate = new();
    static readonly List<(int Id, string Name)> Layers = [(0, "Default")];

    /// <summary>Adds a layer on top of the existing ones (or returns the id of an existing one).</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            foreach (var l in Layers) if (l.Name == name) return l.Id;
            int id = Layers.Count;
            Layers.Add((id, name));
            return id;
        }
    }

    public static int IdOf(string name)
    {
        lock (Gate) foreach (var l in Layers) if (l.Name == name) return l.Id;
        return 0;
    }

    public static string NameOf(int id)
    {
        lock (Gate) foreach (var l in Layers) if (l.Id == id) return l.Name;
        return "Default";
    }

    public static int OrderOf(int id)
    {
        lock (Gate)
            for (int i = 0; i < Layers.Count; i++) if (Layers[i].Id == id) return i;
        return 0;
    }
}
