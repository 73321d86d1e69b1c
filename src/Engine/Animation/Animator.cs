namespace Engine;

/// <summary>
/// An animation state machine: layers of named states over clips. Each layer plays its current state's clip; a
/// state changes only by <see cref="Play"/>. Advances once per frame after the updates while enabled.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorLayer> Layers { get; } = [];

    /// <summary>Starts <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0 = its start) in
    /// <paramref name="layer"/>, or in the first layer holding such a state when it is -1. False when there is none.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        for (int i = 0; i < Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = Layers[i].Find(stateName);
            if (state is null) continue;
            Start(Layers[i], state, normalizedTime);
            return true;
        }
        return false;
    }

    /// <summary>The current state of the layer, or null.</summary>
    public AnimatorState? GetCurrentState(int layer = 0) => (uint)layer < (uint)Layers.Count ? Layers[layer].Current : null;

    /// <summary>The current state's time over its clip's length (past 1 after the first pass); 0 without a state.</summary>
    public float GetCurrentNormalizedTime(int layer = 0) =>
        (uint)layer < (uint)Layers.Count && Layers[layer].Playback is { } p ? p.NormalizedTime : 0;

    /// <summary>The clips of the layer's current state (empty without one).</summary>
    public AnimationClip[] GetCurrentClips(int layer = 0) =>
        GetCurrentState(layer)?.Clip is { } c ? [c] : [];

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        foreach (var l in Layers) ((Animator)clone).Layers.Add(new AnimatorLayer(l.Name, l.States, l.DefaultState));
    }

    protected override void OnStart()
    {
        foreach (var l in Layers)
            if (l.Current is null && l.DefaultState is { } d && l.Find(d) is { } state) Start(l, state, 0);
    }

    protected override void OnLateUpdate()
    {
        foreach (var l in Layers)
            if (l.Playback is { } p && l.Current is { } s) p.Advance(SceneObject, Time.DeltaTime * s.Speed);
    }

    private void Start(AnimatorLayer layer, AnimatorState state, float normalizedTime)
    {
        layer.Current = state;
        layer.Playback = state.Clip is { } clip ? new ClipPlayback(clip, normalizedTime * clip.Length) : null;
        layer.Playback?.Apply(SceneObject);
    }
}
