using Engine;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroySelf : Behaviour
{
    protected override void OnCreate() => SceneObject.KeepAcrossLoads(SceneObject);
}
