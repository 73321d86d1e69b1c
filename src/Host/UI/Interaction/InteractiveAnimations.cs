using Engine;

/// <summary>One animator of an interactive state and the animator state it plays.</summary>
public sealed class InteractiveAnimations
{
    public Animator? TargetAnimation;
    public string StateName = "";
}
