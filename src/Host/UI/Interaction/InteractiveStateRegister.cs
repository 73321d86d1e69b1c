using Engine;

/// <summary>One interactive state of the scene: the collider that selects it and the animators it plays.</summary>
public sealed class InteractiveStateRegister : Behaviour
{
    private static int nextStateId = 1;

    /// <summary>Starts the id counter again (tests play many scenes in one process).</summary>
    internal static void ResetIds() => nextStateId = 1;

    public Transform? OverrideTransform;
    public Collider? TargetTrigger;
    public List<InteractiveAnimations> Animations = [];

    public int stateId = -1;

    protected override void OnStart()
    {
        stateId = ++nextStateId;
        var entry = new InteractiveStateEntry
        {
            transform = OverrideTransform is { IsAlive: true } o ? o : Transform,
            trigger = TargetTrigger,
            animations = Animations,
            onStateChanged = OnInteractiveStateChanged,
        };
        PlayAnimatorsState(false);
        var states = InteractiveRegistry.Instance().states;
        states[stateId] = entry;
        // The first register to start also answers for the default state 0, for the rest of the process.
        states.TryAdd(0, entry);
    }

    protected override void OnDestroy()
    {
        if (stateId < 0) return;
        if (!InteractiveRegistry.Instance().states.Remove(stateId))
            Log.Error($"Remove InteractiveState({stateId}) failed.", SceneObject);
    }

    /// <summary>Enables (and starts from the beginning) or disables every listed animator.</summary>
    public void PlayAnimatorsState(bool play)
    {
        foreach (var a in Animations)
        {
            if (a.TargetAnimation is not { IsAlive: true } animator) continue;
            animator.Enabled = play;
            if (!play) continue;
            animator.Play(a.StateName, -1, 0);
            Log.Info($"Animator Play State({a.StateName})");
        }
    }

    /// <summary>Plays this state's animators when the scene changes to it; leaving it changes nothing.</summary>
    public void OnInteractiveStateChanged(int from, int to)
    {
        if (to == stateId) PlayAnimatorsState(true);
    }
}
