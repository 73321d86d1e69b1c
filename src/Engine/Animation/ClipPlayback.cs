namespace Engine;

/// <summary>One clip playing on an object: its time since the start, the events it crossed, the values it applied.</summary>
internal sealed class ClipPlayback(AnimationClip clip, float startTime)
{
    private bool _fresh = true;

    public AnimationClip Clip { get; } = clip;

    /// <summary>Seconds since the start; keeps growing past the clip's end (a looping clip wraps when sampled).</summary>
    public float Time { get; private set; } = startTime;

    /// <summary>Time over the clip's length (1 at the end of the first pass); 1 for a clip of length 0.</summary>
    public float NormalizedTime => Clip.Length > 0 ? Time / Clip.Length : 1;

    /// <summary>A clip that does not loop is done once it reached its end.</summary>
    public bool Finished => !Clip.Loop && Time >= Clip.Length;

    /// <summary>Moves on by <paramref name="dt"/> seconds: calls every event crossed (each pass of a looping clip, so a
    /// long frame misses none), then applies the values at the new time.</summary>
    public void Advance(SceneObject owner, float dt)
    {
        float from = _fresh ? Time - 1e-6f : Time;
        _fresh = false;
        float to = Time + Math.Max(0, dt);
        float length = Clip.Length;
        if (!Clip.Loop || length <= 0)
        {
            Clip.FireEvents(owner, from, Math.Min(to, length));
        }
        else
        {
            // Walk the passes between from and to, each in the clip's own time.
            float passStart = MathF.Floor(Math.Max(0, from) / length) * length;
            for (float start = passStart; start <= to && owner.IsAlive; start += length)
                Clip.FireEvents(owner, from - start, Math.Min(to - start, length));
        }
        Time = to;
        if (owner.IsAlive) Apply(owner);
    }

    /// <summary>Applies the values at the current time.</summary>
    public void Apply(SceneObject owner) => Clip.Sample(owner, Clip.Loop && Clip.Length > 0 ? Time % Clip.Length : Time);
}
