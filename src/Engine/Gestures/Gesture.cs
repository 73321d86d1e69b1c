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
