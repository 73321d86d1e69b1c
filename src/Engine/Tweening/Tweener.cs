namespace Engine.Tweening;

/// <summary>A tween of one value, read through a getter and written through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly TweenGetter<T> getter;
    readonly TweenSetter<T> setter;
    readonly Func<T, T, float, T> lerp;
    T start = default!;
    T end;
    bool from;
    bool relative;
    bool hasExplicitStart;

    internal Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        lerp = TweenLerp<T>.Function;
        Duration = MathF.Max(0f, duration);
    }

    public T StartValue => start;
    public T EndValue => end;

    /// <summary>Runs from the given end value back to the current one.</summary>
    public Tweener<T> From()
    {
        from = true;
        return this;
    }

    /// <summary>Starts from an explicit value instead of the current one.</summary>
    public Tweener<T> SetStart(T value)
    {
        start = value;
        hasExplicitStart = true;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener<T> SetRelative()
    {
        relative = true;
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start and continues towards the new end.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        end = value;
        return this;
    }

    protected override void CaptureStart()
    {
        T current = hasExplicitStart ? start : getter();
        T target = relative ? TweenLerp<T>.Add(current, end) : end;
        if (from) { start = target; end = current; }
        else { start = current; end = target; }
    }

    protected override void Apply(float easedProgress, int cycle, bool reversed)
    {
        if (LoopType == LoopType.Incremental && cycle > 0)
            setter(lerp(start, end, cycle + easedProgress));
        else
            setter(lerp(start, end, easedProgress));
    }
}
