using Engine;

/// <summary>Fades scenery out as the main camera comes close: opaque from <see cref="FadeOutBegin"/> on, down to
/// <see cref="MinAlpha"/> at <see cref="FadeOutEnd"/>, each time the object is about to be drawn.</summary>
public sealed class FadeEffectHandler : Behaviour, IAboutToBeDrawn
{
    public float FadeOutBegin = 50f;
    public float FadeOutEnd = 20f;
    public float MinAlpha;

    public Camera? mainCamera;
    public Transform? cameraTransform;
    public MeshRenderer[] meshRenderers = [];

    protected override void OnStart()
    {
        mainCamera = FadeSetup.MainCamera(this);
        cameraTransform = mainCamera?.Transform;
        meshRenderers = [.. GetComponentsInChildren<MeshRenderer>()];
    }

    public void OnAboutToBeDrawn()
    {
        if (cameraTransform is not { IsAlive: true }) return;
        float d = System.Numerics.Vector3.Distance(cameraTransform.Position, Transform.Position);
        float c = FadeSetup.Ramp(d - FadeOutEnd, FadeOutBegin - FadeOutEnd);
        FadeSetup.SetAlpha(meshRenderers, MinAlpha + c * (1 - MinAlpha));
    }
}
