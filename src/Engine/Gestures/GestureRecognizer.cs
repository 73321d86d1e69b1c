namespace Engine.Gestures;

/// <summary>Events of a recogniser of gestures of type T.</summary>
public static class GestureRecognizer<T> where T : Gesture
{
    /// <summary>Receives a gesture of type T.</summary>
    public delegate void GestureEventHandler(T gesture);
}
