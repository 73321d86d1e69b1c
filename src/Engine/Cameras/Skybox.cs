using Engine.Content;

namespace Engine;

/// <summary>
/// The sky material of the camera on the same object, for cameras that clear with their sky. Our cameras clear with
/// their background colour whatever the material; the material is kept so that copies of a camera (a reflection's)
/// carry the same sky.
/// </summary>
public sealed class Skybox : Behaviour
{
    public Material? Material { get; set; }
}
