using Engine.Rendering;

namespace Engine;

/// <summary>
/// A camera's post-processing: while enabled, the camera darkens the edges of its view (a light vignette) after
/// drawing it. Put it on the camera's object.
/// </summary>
public sealed class PostProcessing : Behaviour
{
    private const int Bands = 8;

    /// <summary>Darkness at the very edge, 0 to 1.</summary>
    public float VignetteIntensity { get; set; } = 0.35f;

    /// <summary>How far into the view the darkening reaches, as a share of the shorter side.</summary>
    public float VignetteReach { get; set; } = 0.18f;

    // Nested frames, each a little darker, add up to a soft falloff towards the edges.
    internal void Apply(DrawList list, Rect view)
    {
        float step = Math.Min(view.Width, view.Height) * VignetteReach / Bands;
        if (step <= 0 || VignetteIntensity <= 0) return;
        var band = new Color(0f, 0f, 0f, Math.Clamp(VignetteIntensity, 0f, 1f) / Bands);
        for (int i = 0; i < Bands; i++)
        {
            float inset = i * step;
            float x = view.X + inset, y = view.Y + inset, w = view.Width - 2 * inset, h = view.Height - 2 * inset;
            if (w <= 2 * step || h <= 2 * step) break;
            list.FillRect(new Rect(x, y, w, step), band);
            list.FillRect(new Rect(x, y + h - step, w, step), band);
            list.FillRect(new Rect(x, y + step, step, h - 2 * step), band);
            list.FillRect(new Rect(x + w - step, y + step, step, h - 2 * step), band);
        }
    }
}
