using System.Numerics;

namespace Engine;

/// <summary>
/// A body moved by the physics step: velocity and spin, gravity, integrated in the fixed steps. It is pushed out of
/// the colliders it overlaps (at most <see cref="MaxDepenetrationVelocity"/> per second) and loses its velocity into them.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public Vector3 Velocity { get; set; }
    /// <summary>Radians per second about each axis.</summary>
    public Vector3 AngularVelocity { get; set; }
    public float MaxAngularVelocity { get; set; } = 7f;
    public float MaxDepenetrationVelocity { get; set; } = 10f;
    /// <summary>Kept for scripts and descriptions that set it; the step applies no forces, so it moves nothing.</summary>
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved only by code: neither integrated nor pushed.</summary>
    public bool IsKinematic { get; set; }

    protected override void OnEnable() => PhysicsWorld.Bodies.Add(this);
    protected override void OnDisable() => PhysicsWorld.Bodies.Remove(this);

    internal void Integrate(float dt)
    {
        if (IsKinematic) return;
        if (UseGravity) Velocity += Gravity * dt;
        float spin = AngularVelocity.Length();
        if (spin > MaxAngularVelocity && spin > 0) AngularVelocity *= MaxAngularVelocity / spin;
        Transform.Position += Velocity * dt;
        if (spin > 0)
        {
            var w = AngularVelocity;
            Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * dt) * Transform.Rotation);
        }
    }
}
