using Engine;

/// <summary>Hands clip events named "AnimationEvent" on its object to a plain callback, with the event's text.</summary>
public sealed class AnimationEventListen : Behaviour
{
    /// <summary>A callback with the object and the event's text.</summary>
    public delegate void StringEventDelegate(SceneObject go, string text);

    public SceneObject? m_obj;
    public StringEventDelegate? m_onStringDelegate;

    /// <summary>The object's listener, added when it has none.</summary>
    public static AnimationEventListen Get(SceneObject go) =>
        go.GetComponent<AnimationEventListen>() is { IsAlive: true } found ? found : go.AddComponent<AnimationEventListen>();

    /// <summary>What a clip event with the function "AnimationEvent" calls.</summary>
    public void AnimationEvent(string text) => m_onStringDelegate?.Invoke(SceneObject, text);
}
