/*
 * Turns pointer positions into values along one of four directions, for a slider with free bounds
 * and a scrollbar from 0 to 1 whose handle has a size. In both, a new value passes through Set,
 * which limits and rounds it, places the visuals by their anchors and then raises the event if the
 * value changed and the caller wants it. The slider jumps to the pointer, while the scrollbar
 * remembers where its handle was grabbed and keeps that distance during the drag.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along its area.</summary>
public class Slider : Selectable, IDragReceiver, IInitializePotentialDragReceiver
{
    public class SliderEvent : UIEvent<float>;

    float _min, _max = 1f, _value;
    bool _whole;

    public SliderEvent OnValueChanged { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        OnValueChanged.CopyPersistentTo(((Slider)clone).OnValueChanged, remap);
    }
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value; its parent is the area the pointer is measured in.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }

    /// <summary>
    /// Moving a bound limits the value again without an event: with a value of 8, lowering the
    /// maximum to 5 silently makes it 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(this._value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(this._value, false); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(this._value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Swapped bounds work too: from 10 to 0,
        // a value of 7.5 gives 0.25.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        // Assigning the rectangles or the direction doesn't redraw by itself, so the current value
        // is laid out here.
        UpdateVisuals();
    }

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so swapped bounds are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        // The visuals are refreshed even for an equal value, because a changed bound moves the
        // handle while the value stays.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { IsAlive: true } f)
        {
            // At 0.3 the fill spans 0..0.3 along the axis, or 0.7..1 when reversed; across the
            // axis it covers the whole parent.
            Vector2 a0 = Vector2.Zero, a1 = Vector2.One;
            if (Reversed) a0 = axis == 0 ? a0 with { X = 1 - n } : a0 with { Y = 1 - n };
            else a1 = axis == 0 ? a1 with { X = n } : a1 with { Y = n };
            f.AnchorMin = a0; f.AnchorMax = a1;
        }
        if (HandleRect is { IsAlive: true } h)
        {
            // Both anchors share this point along the axis and span the parent across it.
            float p = Reversed ? 1 - n : n;
            Vector2 a0 = h.AnchorMin, a1 = h.AnchorMax;
            if (axis == 0) { a0 = new(p, 0); a1 = new(p, 1); } else { a0 = new(0, p); a1 = new(1, p); }
            h.AnchorMin = a0; h.AnchorMax = a1;
        }
    }

    /// <summary>
    /// The handle's parent comes first, then the fill's parent, then the slider's own rectangle.
    /// </summary>
    RectTransform Area => HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;

    void FollowPointer(Vector2 screen)
    {
        Rect r = Area.ScreenRect;
        // Vertical positions are measured from the lower edge, as screen Y grows downwards. With
        // the area at X 100 and 200 wide, a pointer at 150 gives 0.25, or 0.75 when reversed.
        // Positions outside the area are limited by NormalizedValue.
        float t = Axis == 0
            ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) FollowPointer(e.Position);
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) FollowPointer(e.Position);
    }

    /// <summary>
    /// The slider follows the pointer from the first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;
}

/// <summary>A handle of a given size moving along a track; drives scroll views.</summary>
public class Scrollbar : Selectable, IBeginDragReceiver, IDragReceiver, IInitializePotentialDragReceiver
{
    public class ScrollEvent : UIEvent<float>;

    float _value, _size = 0.2f;
    /// <summary>
    /// Distance from the handle's start to the pointer, as a fraction of the track.
    /// </summary>
    float _grabOffset;

    public ScrollEvent OnValueChanged { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        OnValueChanged.CopyPersistentTo(((Scrollbar)clone).OnValueChanged, remap);
    }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>0 = no steps.</summary>
    public int NumberOfSteps { get; set; }

    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        // Five steps lie 0.25 apart, so 0.3 becomes round(1.2) / 4 = 0.25. A single step counts as
        // none, which also avoids dividing by zero.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (HandleRect is not { IsAlive: true } h) return;
        // The handle's start only travels the part of the track it doesn't fill: value 0.25 and
        // size 0.2 give 0.2, or 0.6 when reversed.
        float start = _value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        if (Axis == 0) { h.AnchorMin = new(start, 0); h.AnchorMax = new(start + _size, 1); }
        else { h.AnchorMin = new(0, start); h.AnchorMax = new(1, start + _size); }
    }

    RectTransform Track => HandleRect?.Parent as RectTransform ?? RectTransform;

    /// <summary>
    /// The result already runs in the direction of the value, so callers compare it with an
    /// unreversed handle start.
    /// </summary>
    float Along(Vector2 screen)
    {
        Rect r = Track.ScreenRect;
        float t = Axis == 0 ? (r.Width > 0 ? (screen.X - r.X) / r.Width : 0) : (r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0);
        return Reversed ? 1 - t : t;
    }

    public virtual void OnInitializePotentialDrag(PointerEvent e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Example: size 0.2, value 0 and a press at 0.9 give (0.9 - 0.1) / 0.8 = 1. The start is
        // then computed again as 0.8, because limits and steps may have changed the requested
        // value.
        float t = Along(e.Position), start = _value * (1 - _size);
        // Pressing the track outside the handle jumps the handle's centre to the pointer.
        if (t < start || t > start + _size) { Value = _size >= 1 ? 0 : (t - _size / 2) / (1 - _size); start = _value * (1 - _size); }
        _grabOffset = t - start;
    }

    public virtual void OnBeginDrag(PointerEvent e) { }

    public virtual void OnDrag(PointerEvent e)
    {
        // A handle that fills the track has nowhere to go, and the division below would be by
        // zero.
        if (!IsInteractable() || _size >= 1) return;
        // Solves the start formula for the value: grabbed at 0.1 with size 0.2, a pointer at 0.5
        // gives 0.4 / 0.8 = 0.5.
        Value = (Along(e.Position) - _grabOffset) / (1 - _size);
    }
}
