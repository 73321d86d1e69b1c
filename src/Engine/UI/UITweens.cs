/*
 * Starts tweens on single properties of graphics, canvas groups, transforms and sliders. Each
 * method hands the tween library a getter and a setter that close over the component, plus an end
 * value and a duration, so a step writes through the component's own property. Fading a graphic
 * goes through ToAlpha instead, because its alpha is only reachable as part of the whole Color.
 * The methods keep no state and do not look for an earlier tween on the same property; the
 * returned tweener lets the caller go on configuring it.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tween shortcuts for UI and transforms; each tween's target is the animated component, so destroying it ends the tween.</summary>
public static class UITweens
{
    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.ToAlpha(() => graphic.Color, c => graphic.Color = c, endAlpha, duration).WithTarget(graphic);

    /// <summary>Tweens a graphic's whole colour.</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).WithTarget(graphic);

    /// <summary>Fades a canvas group.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).WithTarget(group);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).WithTarget(rect);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 end, float duration) =>
        Tweens.To(() => rect.SizeDelta, p => rect.SizeDelta = p, end, duration).WithTarget(rect);

    /// <summary>
    /// Drives Position, while TweenLocalPosition drives LocalPosition, so the end value must be
    /// given in the space of the property chosen.
    /// </summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, p => t.Position = p, end, duration).WithTarget(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, p => t.LocalPosition = p, end, duration).WithTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, s => t.LocalScale = s, end, duration).WithTarget(t);

    /// <summary>
    /// Despite the shorter name this animates LocalRotation, so end is a local rotation, unlike
    /// TweenPosition, which writes the non-local property.
    /// </summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, r => t.LocalRotation = r, end, duration).WithTarget(t);

    /// <summary>Tweens a slider's value (its value event fires on each step).</summary>
    public static Tweener<float> TweenValue(this Slider slider, float end, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, end, duration).WithTarget(slider);
}
