using System.Numerics;
using Engine;
using Engine.Content;

/// <summary>One authored look of a button: a tint, an angle, a size and a uniform scale (a data asset).</summary>
public sealed class ButtonState : DataAsset
{
    /// <summary>The tint multiplied into each element's recorded colour.</summary>
    public Color bgColor = Color.White;

    /// <summary>Interpolated with the rest; no element applies it.</summary>
    public float angle;

    /// <summary>Interpolated with the rest; no element applies it.</summary>
    public Vector2 size;

    /// <summary>Uniform scale of the root element.</summary>
    public float scale = 1f;

    /// <summary>Moves every field the fraction <paramref name="t"/> (clamped to 0..1) of the way to <paramref name="target"/>.</summary>
    public void LerpTowards(ButtonState target, float t)
    {
        float k = Math.Clamp(t, 0f, 1f);
        bgColor = new Color(
            bgColor.R + (target.bgColor.R - bgColor.R) * k,
            bgColor.G + (target.bgColor.G - bgColor.G) * k,
            bgColor.B + (target.bgColor.B - bgColor.B) * k,
            bgColor.A + (target.bgColor.A - bgColor.A) * k);
        angle += (target.angle - angle) * k;
        size += (target.size - size) * k;
        scale += (target.scale - scale) * k;
    }

    /// <summary>A private copy (a button animates its copy, never the asset).</summary>
    public ButtonState Copy() => new() { bgColor = bgColor, angle = angle, size = size, scale = scale };
}
