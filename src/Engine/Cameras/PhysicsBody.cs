namespace Engine;

/// <summary>
/// A body's physical settings. Data only: our engine simulates no physics, so these are kept for scripts and
/// descriptions that set them, and nothing moves because of them.
/// </summary>
public sealed class PhysicsBody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}
