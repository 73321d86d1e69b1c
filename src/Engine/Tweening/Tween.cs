namespace Engine.Tweening;

/// <summary>
/// A running animation: a value tween or a sequence. Time is counted in cycles of <see cref="Duration"/> seconds
/// after an initial <see cref="Delay"/>; a tween with <see cref="Loops"/> = -1 runs until killed.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;
    bool _started;
    float _delayLeft;
    int _completedLoops;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; protected set; }
    /// <summary>Seconds to wait before the first cycle starts.</summary>
    public float Delay { get; private set; }
    public Ease Ease { get; set; } = Ease.OutQuad;
    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    /// <summary>Runs on unscaled time (ignores the time scale, keeps running while paused by time scale 0).</summary>
    public bool Unscaled { get; set; }
    /// <summary>Kill the tween when it completes (the default); otherwise it stays and can be restarted.</summary>
    public bool AutoKill { get; set; } = true;
    /// <summary>The object the tween animates, for <see cref="TweenManager.Kill(object, bool)"/> by target.</summary>
    public object? Target { get; set; }
    /// <summary>An optional identifier, also usable for kill by target.</summary>
    public object? Id { get; set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Seconds played since the delay ended, over all cycles.</summary>
    public float Elapsed { get; private set; }
    public int CompletedLoops => _completedLoops;

    public TweenCallback? OnStart { get; set; }
    public TweenCallback? OnUpdate { get; set; }
    /// <summary>Called at the end of every cycle.</summary>
    public TweenCallback? OnStepComplete { get; set; }
    public TweenCallback? OnComplete { get; set; }
    public TweenCallback? OnKill { get; set; }

    /// <summary>Seconds from the end of the delay to the end of the last cycle (infinity for endless loops).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal bool HasStarted => _started;

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        if (!_started) _delayLeft = Delay;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Goes back to the start (values too) and plays again, the delay included.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        if (_started) Rewind();
        _delayLeft = Delay;
        IsComplete = false;
        IsPlaying = true;
    }

    /// <summary>Jumps to the end value and completes (callbacks included). Endless tweens jump to the end of a cycle.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        _delayLeft = 0f;
        SetElapsed(Loops < 0 ? (_completedLoops + 1) * Duration - 1e-6f : TotalDuration);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return; // completing may have auto-killed it
        IsActive = false;
        IsPlaying = false;
        Manager?.MarkDirty();
        OnKill?.Invoke();
    }

    /// <summary>Moves to a position (seconds after the delay) and applies the value there.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive) return;
        _delayLeft = 0f;
        if (position < Elapsed && _started) Rewind();
        IsComplete = false;
        SetElapsed(MathF.Max(0f, position));
        if (IsActive && !IsComplete) IsPlaying = andPlay;
    }

    /// <summary>Advances by the frame's delta time; called by the manager or the owning sequence.</summary>
    internal void Tick(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        SetElapsed(Elapsed + dt);
    }

    /// <summary>Sets the position without the playing checks (sequences drive their children with it).</summary>
    internal void SetElapsed(float elapsed)
    {
        if (!_started)
        {
            _started = true;
            CaptureStart();
            OnStart?.Invoke();
            if (!IsActive) return;
        }

        float total = TotalDuration;
        bool done = elapsed >= total;
        if (done) elapsed = total;
        Elapsed = elapsed;

        int cycle;
        float t;
        if (Duration <= 0f) { cycle = Math.Max(0, Loops - 1); t = 1f; done = Loops >= 0; }
        else
        {
            cycle = (int)MathF.Floor(elapsed / Duration);
            t = (elapsed - cycle * Duration) / Duration;
            if (done) { cycle = Loops - 1; t = 1f; }
        }

        bool reversed = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        Apply(EaseMath.Evaluate(Ease, reversed ? 1f - t : t), cycle, reversed);
        if (!IsActive) return;
        OnUpdate?.Invoke();

        int nowCompleted = done ? Loops : cycle;
        while (_completedLoops < nowCompleted && IsActive)
        {
            _completedLoops++;
            OnStepComplete?.Invoke();
        }

        if (done && IsActive && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            OnComplete?.Invoke();
            if (AutoKill && Parent == null) Kill();
        }
    }

    /// <summary>Back to position 0 (value applied) for a sequence starting a new cycle.</summary>
    internal void ReplayFromStart()
    {
        IsComplete = false;
        Rewind();
    }

    /// <summary>Lets a sequence running backwards move a completed child away from its end.</summary>
    internal void ReopenForReverse() => IsComplete = false;

    void Rewind()
    {
        _completedLoops = 0;
        Elapsed = 0f;
        Apply(EaseMath.Evaluate(Ease, 0f), 0, false);
    }

    /// <summary>Reads the start values when the first cycle begins (after the delay).</summary>
    protected abstract void CaptureStart();

    /// <summary>Applies the eased progress of the given cycle.</summary>
    protected abstract void Apply(float easedProgress, int cycle, bool reversed);
}
