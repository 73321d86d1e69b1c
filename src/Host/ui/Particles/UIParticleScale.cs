using System.Numerics;
using Engine;

/// <summary>
/// Keeps particle effects placed in the UI in proportion on screens whose aspect differs from 9:16: once, before the
/// first frame, every particle system below it is scaled by (width / height) / 0.5625 of its recorded scale.
/// </summary>
public class UIParticleScale : Behaviour
{
    /// <summary>The portrait aspect the effects are designed for.</summary>
    public const float DesignAspect = 0.5625f;

    /// <summary>One particle system's transform and its local scale when recorded.</summary>
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    public List<ScaleData> scaleDatas = new();

    protected override void OnCreate()
    {
        scaleDatas = new List<ScaleData>();
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true))
            scaleDatas.Add(new ScaleData { transform = system.Transform, beginScale = system.Transform.LocalScale });
    }

    protected override void OnStart()
    {
        float f = ((float)Screen.Width / Screen.Height) / DesignAspect;
        if (scaleDatas.Count == 0) return;
        foreach (var data in scaleDatas)
            if (data.transform is { IsAlive: true } t) t.LocalScale = data.beginScale * f;
    }
}
