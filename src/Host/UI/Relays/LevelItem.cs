using System.Numerics;
using Engine;
using Scripting;

/// <summary>
/// A physical puzzle piece: drags and releases go to the script module "PuzzleControllerManager"; it keeps itself
/// out of the void and damps the spin of what it touches.
/// </summary>
[ScriptClass]
public sealed class LevelItem : Behaviour, IColliderPointerReceiver
{
    /// <summary>For scripts; the host does not read it.</summary>
    public string? ModelTagName { get; set; }

    [ScriptIgnore]
    public Vector3 startPosition;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.MaxAngularVelocity = 0.2f;
            body.MaxDepenetrationVelocity = 1f;
        }
    }

    protected override void OnUpdate()
    {
        // Fallen through the floor: back to where it started (its velocity stays as it is).
        if (Transform.Position.Y < 0) Transform.Position = startPosition;
    }

    [ScriptIgnore]
    public void OnCollisionEnter(Collision collision) => StopSpin(collision);

    [ScriptIgnore]
    public void OnCollisionStay(Collision collision) => StopSpin(collision);

    [ScriptIgnore]
    public void OnCollisionExit(Collision collision) => StopSpin(collision);

    [ScriptIgnore]
    public void OnColliderPointerDown() { }

    [ScriptIgnore]
    public void OnColliderPointerDrag() => ScriptRelay.ModuleCall("PuzzleControllerManager", "OnMouseDrag", Transform);

    [ScriptIgnore]
    public void OnColliderPointerUp() => ScriptRelay.ModuleCall("PuzzleControllerManager", "OnMouseUp", Transform);

    private static void StopSpin(Collision collision)
    {
        if (collision.Collider.SceneObject.GetComponent<Rigidbody>() is { } other) other.AngularVelocity = Vector3.Zero;
    }
}
