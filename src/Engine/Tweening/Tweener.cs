namespace Engine.Tweening;

/// <summary>A tween of one value, read through a getter and written through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly TweenGetter<T> _getter;
    readonly TweenSetter<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    T _start = default!;
    T _end;
    bool _from;
    bool _relative;
    bool _hasExplicitStart;

    internal Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this._getter = getter;
        this._setter = setter;
        this._end = end;
        _lerp = TweenLerp<T>.Function;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Runs from the given end value back to the current one.</summary>
    public Tweener<T> From()
    {
        _from = true;
        return this;
    }

    /// <summary>Starts from an explicit value instead of the current one.</summary>
    public Tweener<T> SetStart(T value)
    {
        _start = value;
        _hasExplicitStart = true;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative()
    {
        _relative = true;
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start and continues towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        _end = value;
        return this;
    }

    protected override void CaptureStart()
    {
        T current = _hasExplicitStart ? _start : _getter();
        T target = _relative ? TweenLerp<T>.Add(current, _end) : _end;
        if (_from) { _start = target; _end = current; }
        else { _start = current; _end = target; }
    }

    protected override void Apply(float easedProgress, int cycle, bool reversed)
    {
        if (LoopType == LoopType.Incremental && cycle > 0)
            _setter(_lerp(_start, _end, cycle + easedProgress));
        else
            _setter(_lerp(_start, _end, easedProgress));
    }
}
