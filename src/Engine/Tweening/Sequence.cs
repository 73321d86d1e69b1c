namespace Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line and played as a single tween. Children are driven by the
/// sequence (they leave the manager when added) and capture their start values when the time line reaches them.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float Start;
        public Tween? Tween;
        public TweenCallback? Callback;
    }

    readonly List<Entry> _entries = [];
    float _tail;
    float _lastAppendStart;
    float _lastLocal = -1f;
    int _lastCycle;

    internal Sequence() => Ease = Ease.Linear;

    /// <summary>Places a tween after everything appended so far.</summary>
    public Sequence Append(Tween tween)
    {
        float at = _tail;
        Insert(at, tween);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>Places a tween at the start of the last appended one, so both run together.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Places a tween at an absolute time of the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this || tween.Parent != null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (!tween.IsActive) throw new InvalidOperationException("A killed tween cannot be added to a sequence.");
        tween.Parent = this;
        tween.Manager?.Detach(tween);
        tween.Manager = null;
        at = MathF.Max(0f, at);
        _entries.Add(new Entry { Start = at, Tween = tween });
        float span = tween.Delay + (tween.Loops < 0 ? tween.Duration : tween.TotalDuration);
        _tail = MathF.Max(_tail, at + span);
        Duration = MathF.Max(Duration, at + span);
        return this;
    }

    /// <summary>Adds a pause after everything appended so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastAppendStart = _tail;
        _tail += MathF.Max(0f, seconds);
        Duration = MathF.Max(Duration, _tail);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(_tail, callback);

    public Sequence InsertCallback(float at, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        _entries.Add(new Entry { Start = MathF.Max(0f, at), Callback = callback });
        Duration = MathF.Max(Duration, at);
        return this;
    }

    void EnsureEditable()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    protected override void CaptureStart() { }

    protected override void Apply(float easedProgress, int cycle, bool reversed)
    {
        float local = easedProgress * Duration;
        if (cycle != _lastCycle)
        {
            if (LoopType != LoopType.Yoyo)
            {
                // A new cycle replays the time line: undo the children in reverse so the earliest values win.
                for (int i = _entries.Count - 1; i >= 0; i--)
                {
                    Tween? t = _entries[i].Tween;
                    if (t != null && t.HasStarted) { t.ReplayFromStart(); }
                }
                _lastLocal = -1f;
            }
            _lastCycle = cycle;
        }

        if (local >= _lastLocal)
        {
            for (int i = 0; i < _entries.Count && IsActive; i++)
            {
                Entry e = _entries[i];
                if (e.Callback != null)
                {
                    if (e.Start > _lastLocal && e.Start <= local) e.Callback();
                    continue;
                }
                Tween t = e.Tween!;
                float childLocal = local - e.Start - t.Delay;
                if (childLocal < 0f && !t.HasStarted) continue;
                float span = t.Loops < 0 ? t.Duration : t.TotalDuration;
                if (t.IsComplete && childLocal >= span && t.Elapsed >= span) continue;
                t.SetElapsed(Math.Clamp(childLocal, 0f, span));
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                Entry e = _entries[i];
                if (e.Tween is not { HasStarted: true } t) continue;
                float span = t.Loops < 0 ? t.Duration : t.TotalDuration;
                float childLocal = Math.Clamp(local - e.Start - t.Delay, 0f, span);
                if (childLocal == t.Elapsed) continue;
                t.ReopenForReverse();
                t.SetElapsed(childLocal);
            }
        }
        _lastLocal = local;
    }
}
