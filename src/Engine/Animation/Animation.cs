namespace Engine;

/// <summary>A list of clips played one at a time on this object (the simple, state-less player).</summary>
public sealed class Animation : Behaviour
{
    private ClipPlayback? _current;

    /// <summary>The clips it can play, by name.</summary>
    public List<AnimationClip> Clips { get; } = [];

    /// <summary>The clip played when the object starts, or null.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>True while a clip plays (a looping one until stopped).</summary>
    public bool IsPlaying => _current is not null && IsAlive;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? CurrentClip => _current?.Clip;

    /// <summary>Plays the clip of that name from its start; false when it has none of that name.</summary>
    public bool Play(string name)
    {
        var clip = Clips.FirstOrDefault(c => c.Name == name) ?? (Clip?.Name == name ? Clip : null);
        if (clip is null) return false;
        _current = new ClipPlayback(clip, 0);
        return true;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    public void Stop() => _current = null;

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        ((Animation)clone).Clips.AddRange(Clips);
    }

    protected override void OnStart()
    {
        if (PlayAutomatically && Clip is not null && _current is null) Play(Clip.Name);
    }

    protected override void OnLateUpdate()
    {
        if (_current is not { } p) return;
        p.Advance(SceneObject, Time.DeltaTime);
        if (p.Finished && _current == p) _current = null;
    }
}
