using System.Numerics;

namespace Engine;

/// <summary>A contact as one side sees it: the other collider, its body (or null), and the normal pointing at this side.</summary>
public sealed record Collision(Collider Collider, Rigidbody? Rigidbody, Vector3 Normal)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
