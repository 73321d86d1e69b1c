using System.Numerics;
using Engine;

/// <summary>Keeps particle effects inside the UI in proportion on screens whose aspect differs from 9:16: once,
/// before the first frame, every particle system below it is scaled by (width / height) / 0.5625.</summary>
public sealed class UIParticleScale : Behaviour
{
    /// <summary>The aspect the effects are authored for (9:16 portrait).</summary>
    public const float DesignAspect = 0.5625f;

    public List<ScaleData> scaleDatas = new();

    /// <summary>A particle system's transform and its local scale when recorded.</summary>
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    /// <summary>The factor for a screen of that size in pixels.</summary>
    public static float Factor(int width, int height) => (float)width / height / DesignAspect;

    protected override void OnCreate()
    {
        scaleDatas = new List<ScaleData>();
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            scaleDatas.Add(new ScaleData { transform = system.Transform, beginScale = system.Transform.LocalScale });
    }

    protected override void OnStart()
    {
        float f = Factor(Screen.Width, Screen.Height);
        if (scaleDatas.Count == 0) return;
        foreach (var data in scaleDatas)
            if (data.transform is { IsAlive: true } t) t.LocalScale = data.beginScale * f;
    }
}
