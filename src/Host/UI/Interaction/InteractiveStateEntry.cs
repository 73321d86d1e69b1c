using Engine;

/// <summary>A registered interactive state: the collider that selects it and the callback that plays it.</summary>
public sealed class InteractiveStateEntry
{
    public Transform? transform;
    public Collider? trigger;
    public List<InteractiveAnimations> animations = [];
    public StateChangeCallback? onStateChanged;
}
