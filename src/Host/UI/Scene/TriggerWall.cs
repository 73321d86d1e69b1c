using System.Numerics;
using Engine;

/// <summary>Brings a body to rest when it leaves contact with this wall.</summary>
public sealed class TriggerWall : Behaviour
{
    public void OnCollisionExit(Collision collision)
    {
        if (collision.Collider.SceneObject.GetComponent<Rigidbody>() is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
