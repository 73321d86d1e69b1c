/*
 * Scrolls by writing the content's anchored position, with geometry measured in the units of the
 * content's parent. Drag and wheel handlers move the content at once, while OnLateUpdate runs the
 * spring and the inertia, measures the drag speed, raises OnValueChanged and refreshes the
 * scrollbars. Bounds supplies the rectangles that Offset, Normalized, SetNormalized and
 * UpdateScrollbars work from. A scrollbar reports back through SetNormalized, and the view writes
 * to it without notification, so the two don't trigger each other in a loop.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its bounds.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the mouse wheel, with inertia after a drag and
/// elastic or clamped edges. Put a graphic on the same object so the pointer can hit the empty parts.
/// </summary>
public class ScrollView : Behaviour, IInitializePotentialDragReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IScrollReceiver
{
    public class ScrollEvent : UIEvent<Vector2>;

    /// <summary>
    /// The pointer start is a screen position; the other three are in the content's anchored units,
    /// with the velocity per second.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _prevPosition, _velocity;
    /// <summary>
    /// _hasPrev stays false until the first update with laid-out content, because _prevPosition
    /// means nothing before that.
    /// </summary>
    bool _dragging, _hasPrev;
    Scrollbar? _hbar, _vbar;
    /// <summary>
    /// Kept in fields so that RemoveListener gets the same delegate instance that AddListener got.
    /// </summary>
    readonly UIAction<float> _onHorizontalBar, _onVerticalBar;

    public ScrollView()
    {
        _onHorizontalBar = v => SetNormalized(v, 0);
        _onVerticalBar = v => SetNormalized(v, 1);
    }

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds-ish spring time of the elastic edges.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;
    public ScrollEvent OnValueChanged { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        // The scrollbars are set through their properties so the clone listens to its own ones.
        base.CopyTo(clone, remap);
        OnValueChanged.CopyPersistentTo(((ScrollView)clone).OnValueChanged, remap);
    }
    /// <summary>
    /// With Inertia on, setting this starts a glide; with it off, the next update without a drag
    /// resets it to zero.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hbar;
        // The old bar is released before the new one is attached, so a replaced bar no longer
        // moves the content.
        set { _hbar?.OnValueChanged.RemoveListener(_onHorizontalBar); _hbar = value; _hbar?.OnValueChanged.AddListener(_onHorizontalBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vbar;
        set { _vbar?.OnValueChanged.RemoveListener(_onVerticalBar); _vbar = value; _vbar?.OnValueChanged.AddListener(_onVerticalBar); }
    }

    RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>
    /// View casts Transform to RectTransform, so the object needs one from the start.
    /// </summary>
    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject);

    protected override void OnDestroy()
    {
        // A bar may outlive this view, and its event would otherwise still call into it.
        _hbar?.OnValueChanged.RemoveListener(_onHorizontalBar);
        _vbar?.OnValueChanged.RemoveListener(_onVerticalBar);
    }

    /// <summary>Content parent units per canvas unit (anchored positions live in the parent's units).</summary>
    Vector2 ParentScale(RectTransform content)
    {
        // Dividing the content's canvas scale by its own scale leaves the scale of its parent: 3 /
        // 1.5 = 2. A zero local scale falls back to 1 instead of dividing by zero.
        Vector3 s = content.LocalScale;
        Vector2 cs = content.CanvasScale;
        return new Vector2(s.X != 0 ? cs.X / s.X : 1, s.Y != 0 ? cs.Y / s.Y : 1);
    }

    /// <summary>Content and view bounds in the content parent's units, for a content position.</summary>
    void Bounds(RectTransform content, Vector2 position, out Vector2 cmin, out Vector2 cmax, out Vector2 vmin, out Vector2 vmax)
    {
        Vector2 ps = ParentScale(content);
        Rect c = content.CanvasRect, v = View.CanvasRect;
        // The rectangles belong to the last layout. Shifting by the distance from the laid-out
        // position gives the bounds for any position without a new layout.
        Vector2 shift = position - content.LaidOutAnchoredPosition;
        cmin = new Vector2(c.X / ps.X, c.Y / ps.Y) + shift;
        cmax = new Vector2(c.XMax / ps.X, c.YMax / ps.Y) + shift;
        vmin = new Vector2(v.X / ps.X, v.Y / ps.Y);
        vmax = new Vector2(v.XMax / ps.X, v.YMax / ps.Y);
        // Content smaller than the view counts as view-sized, aligned by its pivot.
        for (int i = 0; i < 2; i++)
        {
            // Example: a view 100 high and content 60 high leave an excess of 40. With pivot Y at
            // 1, all 40 go below, so the content sits at the top. Afterwards the content is never
            // smaller than the view.
            float excess = (vmax[i] - vmin[i]) - (cmax[i] - cmin[i]);
            if (excess <= 0) continue;
            float p = content.Pivot[i];
            if (i == 0) { cmin.X -= excess * p; cmax.X += excess * (1 - p); }
            else { cmin.Y -= excess * p; cmax.Y += excess * (1 - p); }
        }
    }

    /// <summary>How far the content must move (per axis) to be back within the view at this position.</summary>
    Vector2 Offset(RectTransform content, Vector2 position)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        Bounds(content, position, out var cmin, out var cmax, out var vmin, out var vmax);
        Vector2 o = Vector2.Zero;
        if (Horizontal)
        {
            // A gap at the left edge gives a negative move: with the view at 0..100 and the
            // content at 10..210 the result is -10. Since Bounds widens small content to the
            // view's size, gaps don't open at both ends together.
            if (cmin.X > vmin.X) o.X = vmin.X - cmin.X;
            else if (cmax.X < vmax.X) o.X = vmax.X - cmax.X;
        }
        if (Vertical)
        {
            if (cmax.Y < vmax.Y) o.Y = vmax.Y - cmax.Y;
            else if (cmin.Y > vmin.Y) o.Y = vmin.Y - cmin.Y;
        }
        return o;
    }

    /// <summary>
    /// Resistance past an edge: the result keeps the sign of the stretch and approaches the view
    /// size without reaching it. A stretch of 100 in a view of 200 gives (1 - 1 / 1.275) * 200,
    /// about 43.
    /// </summary>
    static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    void SetPosition(RectTransform content, Vector2 p)
    {
        // An axis that is switched off keeps its current coordinate, whatever the caller computed
        // for it.
        Vector2 cur = content.AnchoredPosition;
        if (!Horizontal) p.X = cur.X;
        if (!Vertical) p.Y = cur.Y;
        if (p != cur) content.AnchoredPosition = p;
    }

    /// <summary>
    /// OnDrag asks this again on each move, since the content can be destroyed or the view disabled
    /// during a drag.
    /// </summary>
    bool CanDrag(PointerEvent e) => e.Button == PointerButton.Left && IsActiveAndEnabled && Content is { IsAlive: true };

    public virtual void OnInitializePotentialDrag(PointerEvent e)
    {
        // Stops a glide that is still running before any drag begins.
        if (e.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent e)
    {
        if (!CanDrag(e)) return;
        _pointerStart = e.Position;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    /// <summary>
    /// The position is worked out from the drag's start each time, not added up from steps, so
    /// rounding and edge resistance don't accumulate.
    /// </summary>
    public virtual void OnDrag(PointerEvent e)
    {
        if (!_dragging || !CanDrag(e)) return;
        RectTransform content = Content!;
        Vector2 ps = ParentScale(content);
        float k = View.LaidOutBy?.ScaleFactor ?? 1f;
        Vector2 d = e.Position - _pointerStart;
        // Screen Y grows downwards and anchored Y upwards, hence the minus sign. Dividing by the
        // canvas scale factor and then by the parent scale turns pixels into the parent's units.
        Vector2 pos = _contentStart + new Vector2(d.X / (k * ps.X), -d.Y / (k * ps.Y));
        Vector2 off = Offset(content, pos);
        if (MovementType == MovementType.Clamped) pos += off;
        else if (MovementType == MovementType.Elastic)
        {
            Bounds(content, pos, out _, out _, out var vmin, out var vmax);
            // Adding the offset puts the content on the edge, and subtracting the rubber value
            // lets it out again by the reduced amount. Pulled 100 past the edge of a 200 wide
            // view, it shows about 43.
            if (off.X != 0) pos.X = pos.X + off.X - Rubber(off.X, vmax.X - vmin.X);
            if (off.Y != 0) pos.Y = pos.Y + off.Y - Rubber(off.Y, vmax.Y - vmin.Y);
        }
        SetPosition(content, pos);
    }

    public virtual void OnEndDrag(PointerEvent e)
    {
        // The velocity measured during the drag is left in place; OnLateUpdate glides on with it.
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEvent e)
    {
        if (!IsActiveAndEnabled || Content is not { IsAlive: true } content) return;
        Vector2 delta = e.ScrollDelta;
        // A one-axis view scrolls along its axis with either wheel.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        // Wheel up shows what is above: the content moves down.
        Vector2 pos = content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // Only clamped content is corrected here. Elastic content may pass its edge and is pulled
        // back by OnLateUpdate.
        if (MovementType == MovementType.Clamped) pos += Offset(content, pos);
        SetPosition(content, pos);
    }

    protected override void OnLateUpdate()
    {
        // Without a layout the rectangles can't be measured, so nothing moves and no event is
        // raised.
        if (Content is not { IsAlive: true } content || content.LaidOutBy == null) return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 pos = content.AnchoredPosition;
        Vector2 off = Offset(content, pos);
        if (!_dragging && (off != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (int i = 0; i < 2; i++)
            {
                float v = _velocity[i], p = pos[i], o = off[i];
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    // The target is the edge itself. The velocity goes in and out by reference, so
                    // a glide runs into the spring without a jump in speed.
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the loss of speed independent of the frame rate: at
                    // the default rate, 1000 drops to 135 after one second in however many frames.
                    // Below 1 unit per second it is cut to zero, so the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (i == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
            }
            if (MovementType == MovementType.Clamped) pos += Offset(content, pos);
            SetPosition(content, pos);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            // Blends the measured speed in, which evens out jerky pointer moves. A frame of 0.02 s
            // counts for 20%, and one of 0.1 s or longer replaces the old speed.
            Vector2 now = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }
        // Comparing positions catches moves from any source and raises at most one event per
        // update. The first pass only fills the scrollbars.
        if (!_hasPrev || content.AnchoredPosition != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            UpdateScrollbars(content);
        }
        // Read again after the listeners ran, so a move made by a listener isn't reported as
        // another change.
        _prevPosition = content.AnchoredPosition;
        _hasPrev = true;
    }

    /// <summary>
    /// A critically damped spring, with a polynomial in place of the exponential. From 10 towards 0
    /// at rest, with time 0.1 and dt 0.02, it returns about 9.38 and a velocity of about -53.6. The
    /// minimum time prevents a division by zero.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>0..1 per axis: 0 at the left or bottom end of the content, 1 at the right or top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    float Normalized(int axis)
    {
        if (Content is not { IsAlive: true } content || content.LaidOutBy == null) return 0;
        Bounds(content, content.AnchoredPosition, out var cmin, out var cmax, out var vmin, out var vmax);
        float range = (cmax[axis] - cmin[axis]) - (vmax[axis] - vmin[axis]);
        if (range <= 0) return 0;
        // Example: a view at 0..100 and content at -50..250 have a range of 200, so the result is
        // 50 / 200 = 0.25. Content that fits the view has no range and returned 0 above.
        return Math.Clamp((vmin[axis] - cmin[axis]) / range, 0, 1);
    }

    /// <summary>
    /// The inverse of Normalized. Content that fits the view is left where it is.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (Content is not { IsAlive: true } content || content.LaidOutBy == null) return;
        Vector2 pos = content.AnchoredPosition;
        Bounds(content, pos, out var cmin, out var cmax, out var vmin, out var vmax);
        float range = (cmax[axis] - cmin[axis]) - (vmax[axis] - vmin[axis]);
        if (range <= 0) return;
        float want = vmin[axis] - Math.Clamp(value, 0, 1) * range; // desired content min
        float delta = want - cmin[axis];
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        // Written directly and not through SetPosition, so scrollbars and code can also move an
        // axis whose dragging is switched off.
        content.AnchoredPosition = pos;
        // Ends the glide on both axes; otherwise it would carry the content away from the
        // requested place.
        _velocity = Vector2.Zero;
    }

    void UpdateScrollbars(RectTransform content)
    {
        Bounds(content, content.AnchoredPosition, out var cmin, out var cmax, out var vmin, out var vmax);
        if (_hbar is { IsAlive: true })
        {
            float cs = cmax.X - cmin.X;
            // The handle shows the visible share: a view of 100 over content of 300 gives a third.
            _hbar.Size = cs > 0 ? Math.Clamp((vmax.X - vmin.X) / cs, 0, 1) : 1;
            // A notification here would come back through SetNormalized and stop the inertia in
            // the middle of a glide.
            _hbar.SetValueWithoutNotify(Normalized(0));
        }
        if (_vbar is { IsAlive: true })
        {
            float cs = cmax.Y - cmin.Y;
            _vbar.Size = cs > 0 ? Math.Clamp((vmax.Y - vmin.Y) / cs, 0, 1) : 1;
            _vbar.SetValueWithoutNotify(Normalized(1));
        }
    }
}
