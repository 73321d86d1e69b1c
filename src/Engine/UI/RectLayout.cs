using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The placement rules of rectangles inside their parent, in UI units with x to the right and y upwards.
/// A rectangle has anchors (two corners in the parent's unit square), a pivot (in its own unit square), an
/// anchored position (the pivot's offset from the anchors' pivot-weighted reference point) and a size delta
/// (its size minus the anchors' span); the offsets are the distances of its corners from their anchors.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle (X, Y = lower-left corner) placed inside <paramref name="parent"/>.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        OffsetsOf(pivot, anchoredPosition, sizeDelta, out Vector2 offsetMin, out Vector2 offsetMax);
        float x0 = parent.X + parent.Width * anchorMin.X + offsetMin.X;
        float y0 = parent.Y + parent.Height * anchorMin.Y + offsetMin.Y;
        float x1 = parent.X + parent.Width * anchorMax.X + offsetMax.X;
        float y1 = parent.Y + parent.Height * anchorMax.Y + offsetMax.Y;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static void OffsetsOf(Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, out Vector2 offsetMin, out Vector2 offsetMax)
    {
        offsetMin = anchoredPosition - sizeDelta * pivot;
        offsetMax = anchoredPosition + sizeDelta * (Vector2.One - pivot);
    }

    /// <summary>The anchored position and size delta that give the corner offsets.</summary>
    public static void FromOffsets(Vector2 pivot, Vector2 offsetMin, Vector2 offsetMax, out Vector2 anchoredPosition, out Vector2 sizeDelta)
    {
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + sizeDelta * pivot;
    }
}

/// <summary>How a canvas scaler turns screen pixels into UI units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One UI unit is <c>ScaleFactor</c> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
    /// <summary>UI units are points at 96 dots per inch, whatever the screen's density.</summary>
    ConstantPhysicalSize,
}

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> reconciles a screen whose aspect differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,
    /// <summary>Scale so the whole reference fits: the canvas is at least as big as the reference.</summary>
    Expand,
    /// <summary>Scale so the reference covers the screen: the canvas is at most as big as the reference.</summary>
    Shrink,
}

/// <summary>The canvas scaler's arithmetic.</summary>
public static class CanvasScaling
{
    public const float DefaultDpi = 96f;

    /// <summary>Pixels per UI unit for the given screen and settings.</summary>
    public static float ScaleFactor(CanvasScaleMode mode, float screenWidth, float screenHeight, Vector2 referenceResolution,
        ScreenMatchMode match, float matchWidthOrHeight, float constantScale = 1f, float dpi = DefaultDpi)
    {
        switch (mode)
        {
            case CanvasScaleMode.ConstantPixelSize:
                return constantScale > 0f ? constantScale : 1f;
            case CanvasScaleMode.ConstantPhysicalSize:
                return (dpi > 0f ? dpi : DefaultDpi) / DefaultDpi * (constantScale > 0f ? constantScale : 1f);
        }
        if (screenWidth <= 0f || screenHeight <= 0f || referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        float sx = screenWidth / referenceResolution.X, sy = screenHeight / referenceResolution.Y;
        switch (match)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(sx) * (1f - m) + MathF.Log2(sy) * m;
                return MathF.Pow(2f, log);
        }
    }
}
