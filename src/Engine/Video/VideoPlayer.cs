namespace Engine.Video;

/// <summary>
/// The video player component. Our engine decodes no video; the type carries the player's callback types
/// so that scripts can make handlers of them.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>A player event (prepared, started, loop point reached...).</summary>
    public delegate void EventHandler(VideoPlayer source);

    /// <summary>A playback error with its message.</summary>
    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    /// <summary>A clock event with the player's time in seconds.</summary>
    public delegate void TimeEventHandler(VideoPlayer source, double seconds);

    /// <summary>A new frame is ready, with its index.</summary>
    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);
}
