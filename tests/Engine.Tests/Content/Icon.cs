namespace Engine.Tests.Content;

/// <summary>A component the fixture descriptions name; records what it saw at creation.</summary>
public sealed class Icon : Behaviour
{
    public Engine.Content.Sprite? Sprite;
    public Engine.Content.Material? Material;
    public float Speed;
    public SceneObject? Target;
    public float SpeedAtCreate = -1;
    public int Starts;

    protected override void OnCreate() => SpeedAtCreate = Speed;
    protected override void OnStart() => Starts++;
}
