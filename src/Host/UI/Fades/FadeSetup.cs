using Engine;
using Engine.Content;

/// <summary>What the two distance fades share: the camera at set-up, the band ramp and the material write.</summary>
internal static class FadeSetup
{
    /// <summary>The main camera; without one the fade does nothing, and says so once.</summary>
    public static Camera? MainCamera(Behaviour owner)
    {
        var camera = Camera.Main;
        if (camera is null) Log.Warning($"{owner.GetType().Name} on \"{owner.SceneObject.Name}\": no main camera at set-up; nothing is faded");
        return camera;
    }

    /// <summary>clamp(x / width, 0, 1); a band of width 0 is a hard edge at its distance (never NaN).</summary>
    public static float Ramp(float x, float width) =>
        width > 0 ? Math.Clamp(x / width, 0f, 1f) : x >= 0 ? 1f : 0f;

    /// <summary>Replaces the alpha of "_Color" in each live renderer's own material (one is made when it has none).</summary>
    public static void SetAlpha(MeshRenderer[] renderers, float alpha)
    {
        foreach (var r in renderers)
        {
            if (!r.IsAlive) continue;
            var material = r.Material ??= new Material(r.SceneObject.Name, "Standard");
            var c = material.GetColor(Material.MainColor);
            material.SetColor(Material.MainColor, c with { A = alpha });
        }
    }
}
