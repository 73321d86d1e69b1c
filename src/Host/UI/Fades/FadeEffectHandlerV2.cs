/*
 * Start-up caches the main camera and the renderers and colliders on this object alone, not its
 * children. Each draw then turns the camera's distance to the target into one alpha, which
 * switches the colliders and goes to the materials through FadeSetup.
 */
using Engine;

/// <summary>
/// Fades scenery in as the main camera approaches (invisible beyond <see cref="FadeInBeginDistance"/>) and out again
/// when it comes too close (below <see cref="FadeOutBeginDistance"/>); its colliders can follow its visibility.
/// </summary>
public sealed class FadeEffectHandlerV2 : Behaviour, IAboutToBeDrawn
{
    public Transform? TargetTransform;
    public float FadeInBeginDistance = 50f;
    public float FadeInRange = 10f;
    public float FadeOutBeginDistance = 30f;
    public float FadeOutRange = 10f;
    public float FadeOutMinAlpha;
    public bool DisableCollidersFadeOutCompleted = true;

    public Camera? mainCamera;
    public Transform? cameraTransform;
    public MeshRenderer[] meshRenderers = [];
    public Collider[] colliders = [];

    protected override void OnStart()
    {
        TargetTransform ??= Transform;
        mainCamera = FadeSetup.MainCamera(this);
        cameraTransform = mainCamera?.Transform;
        meshRenderers = GetComponents<MeshRenderer>();
        colliders = GetComponents<Collider>();
    }

    public void OnAboutToBeDrawn()
    {
        float inBegin = FadeInBeginDistance, outBegin = FadeOutBeginDistance;
        if (inBegin <= 0 && outBegin <= 0) return;
        if (cameraTransform is not { IsAlive: true }) return;
        var target = TargetTransform is { IsAlive: true } t ? t : Transform;
        float d = System.Numerics.Vector3.Distance(cameraTransform.Position, target.Position);
        // With the defaults, d = 25 gives Ramp(5, 10) = 0.5, and 20 or nearer gives
        // FadeOutMinAlpha.
        float outValue = FadeOutMinAlpha + (1 - FadeOutMinAlpha) * FadeSetup.Ramp(d - (outBegin - FadeOutRange), FadeOutRange);
        float inValue = 1 - FadeSetup.Ramp(d - (inBegin - FadeInRange), FadeInRange);
        // A begin distance of 0 or less switches its fade off. The near fade is tested first, so
        // it wins where the bands overlap; by default 30 to 40 is opaque and 45 gives 0.5.
        float alpha = inBegin <= 0 ? outValue
            : outBegin <= 0 ? inValue
            : d <= outBegin ? outValue
            : d > inBegin ? 0f
            : inValue;
        // Zero alpha beyond the fade-in distance disables the colliders too.
        bool collidersOn = alpha > float.Epsilon || !DisableCollidersFadeOutCompleted;
        foreach (var c in colliders)
            if (c.IsAlive) c.Enabled = collidersOn;
        FadeSetup.SetAlpha(meshRenderers, alpha);
    }
}
