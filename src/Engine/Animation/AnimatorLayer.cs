namespace Engine;

/// <summary>A layer of an animator: its named states and the one it starts in.</summary>
public sealed class AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, string? defaultState = null)
{
    public string Name { get; } = name;
    public IReadOnlyList<AnimatorState> States { get; } = states;
    public string? DefaultState { get; } = defaultState;

    internal AnimatorState? Current;
    internal ClipPlayback? Playback;

    public AnimatorState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}
