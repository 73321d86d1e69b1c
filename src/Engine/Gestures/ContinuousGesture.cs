namespace Engine.Gestures;

/// <summary>A gesture that lasts over several frames.</summary>
public abstract class ContinuousGesture : Gesture
{
    public ContinuousGesturePhase Phase { get; set; }
}
