namespace Engine.Gestures;

/// <summary>A two-finger pinch: change of the finger gap since the last report, and the gap.</summary>
public sealed class PinchGesture : ContinuousGesture
{
    public float Delta { get; set; }
    public float Gap { get; set; }
}
