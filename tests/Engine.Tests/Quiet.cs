namespace Engine.Tests;

/// <summary>A behaviour with no per-frame hooks: it must not sit on any hook list.</summary>
public sealed class Quiet : Behaviour
{
    public int Number;
    public string Label { get; set; } = "";
    public SceneObject? Buddy;
}
