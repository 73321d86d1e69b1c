using System.Numerics;

namespace Engine.Gestures;

/// <summary>A recognised touch gesture, as a recogniser reports it.</summary>
public abstract class Gesture
{
    /// <summary>Receives a gesture event.</summary>
    public delegate void EventHandler(Gesture gesture);

    /// <summary>Where the gesture started (screen pixels).</summary>
    public Vector2 StartPosition { get; set; }

    /// <summary>Where the gesture is now (screen pixels).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Seconds since the gesture started.</summary>
    public float ElapsedTime { get; set; }
}

/// <summary>The phase of a gesture that lasts over several frames.</summary>
public enum ContinuousGesturePhase { None, Started, Updated, Ended }

/// <summary>A gesture that lasts over several frames.</summary>
public abstract class ContinuousGesture : Gesture
{
    public ContinuousGesturePhase Phase { get; set; }
}

/// <summary>A one-finger drag: movement since the last report and since the start.</summary>
public sealed class DragGesture : ContinuousGesture
{
    public Vector2 DeltaMove { get; set; }
    public Vector2 TotalMove { get; set; }
}

/// <summary>A two-finger pinch: change of the finger gap since the last report, and the gap.</summary>
public sealed class PinchGesture : ContinuousGesture
{
    public float Delta { get; set; }
    public float Gap { get; set; }
}

/// <summary>Events of a recogniser of gestures of type T.</summary>
public static class GestureRecognizer<T> where T : Gesture
{
    /// <summary>Receives a gesture of type T.</summary>
    public delegate void GestureEventHandler(T gesture);
}
