namespace Engine;

/// <summary>Implemented by behaviours that hear the primary pointer on their object's collider, through the main
/// camera and apart from the UI event system: a press on the nearest collider under the pointer, a drag every frame
/// while that press is held, and the release after it.</summary>
public interface IColliderPointerReceiver
{
    void OnColliderPointerDown();
    void OnColliderPointerDrag();
    void OnColliderPointerUp();
}
