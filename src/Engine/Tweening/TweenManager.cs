namespace Engine.Tweening;

/// <summary>
/// Owns the running tweens of one engine and advances them once per frame. Tweens created during an update
/// start moving in the next one; killed tweens leave the list at the end of the update.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> _active = new(64);
    readonly List<Tween> _pending = new(16);
    bool _dirty;
    bool _updating;

    /// <summary>Tweens that are running or waiting (sequence children not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Tween t in _active) if (t.IsActive && t.Manager == this) n++;
            foreach (Tween t in _pending) if (t.IsActive && t.Manager == this) n++;
            return n;
        }
    }

    /// <summary>Called with the tween and the exception when a tween's setter or callback throws; the tween is killed.</summary>
    public Action<Tween, Exception>? Error { get; set; }

    internal TweenRunner? Runner;

    internal void Add(Tween tween)
    {
        tween.Manager = this;
        (_updating ? _pending : _active).Add(tween);
    }

    internal void Detach(Tween tween) => _dirty = true;

    internal void MarkDirty() => _dirty = true;

    /// <summary>Advances every playing tween: scaled ones by <paramref name="deltaTime"/>, unscaled ones by <paramref name="unscaledDeltaTime"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                Tween t = _active[i];
                if (!t.IsActive || t.Manager != this) continue;
                // A tween of a destroyed component or object would write into something gone.
                if (t.Target is Component { IsAlive: false } or SceneObject { IsAlive: false }) { t.Kill(); continue; }
                try
                {
                    t.Tick(t.Unscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    t.Kill();
                    if (Error != null) Error(t, e);
                    else throw;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
        if (_pending.Count > 0)
        {
            foreach (Tween t in _pending) if (t.IsActive && t.Manager == this) _active.Add(t);
            _pending.Clear();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            Tween t = _active[r];
            if (t.IsActive && t.Manager == this) _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        _dirty = false;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        n += KillIn(_active, targetOrId, complete);
        n += KillIn(_pending, targetOrId, complete);
        return n;
    }

    int KillIn(List<Tween> list, object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            Tween t = list[i];
            if (!t.IsActive || t.Manager != this) continue;
            if (Equals(t.Target, key) || Equals(t.Id, key)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Kills every tween of this manager.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++) if (_active[i].IsActive && _active[i].Manager == this) { _active[i].Kill(complete); n++; }
        for (int i = 0; i < _pending.Count; i++) if (_pending[i].IsActive && _pending[i].Manager == this) { _pending[i].Kill(complete); n++; }
        return n;
    }

    /// <summary>Pauses or resumes every tween of a target or id.</summary>
    public int SetPaused(object targetOrId, bool paused)
    {
        int n = 0;
        foreach (var list in (List<Tween>[])[_active, _pending])
            foreach (Tween t in list)
                if (t.IsActive && t.Manager == this && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)))
                {
                    if (paused) t.Pause(); else t.Play();
                    n++;
                }
        return n;
    }

    public Tweener<T> To<T>(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration)
    {
        var t = new Tweener<T>(getter, setter, end, duration);
        Add(t);
        return t;
    }

    public Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    /// <summary>A tween that only waits, for delayed callbacks on the tween clock.</summary>
    public Tweener<float> Delay(float seconds, TweenCallback callback)
    {
        float dummy = 0f;
        var t = To(() => dummy, v => dummy = v, 1f, seconds);
        t.Ease = Ease.Linear;
        t.OnComplete = callback;
        return t;
    }
}
