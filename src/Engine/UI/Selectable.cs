using System.Numerics;

namespace Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>The tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds a tint change takes (unscaled time).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the interactive widgets: an interactable flag (combined with the canvas groups above), a state
/// driven by the pointer and the selection, and a colour transition on a target graphic.
/// </summary>
public class Selectable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    ISelectReceiver, IDeselectReceiver
{
    bool _interactable = true;
    bool _hovered, _pressed, _selected;
    SelectionState _applied = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(instant: false); }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the colour transition tints (the graphic on the same object by default).</summary>
    public Graphic? TargetGraphic { get; set; }

    public RectTransform RectTransform { get; private set; } = null!;

    protected bool IsPointerInside => _hovered;
    protected bool IsPointerDown => _pressed;
    protected bool HasSelection => _selected;

    /// <summary>The state as shown now.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        _pressed ? SelectionState.Pressed :
        _hovered ? SelectionState.Highlighted :
        _selected ? SelectionState.Selected : SelectionState.Normal;

    /// <summary>Interactable, enabled, and no canvas group above turns interaction off.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt || rt.Group is not { IsActiveAndEnabled: true } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected override void OnCreate()
    {
        RectTransform = UIUtil.EnsureRect(SceneObject);
        RectTransform.Selectable = this;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        // A disabled or inactive selectable is not drawn, so it keeps the normal tint: a copy made from an inactive
        // template then starts from the colour it shows when enabled, not the disabled one.
        ApplyColor(SelectionState.Normal, instant: true);
    }

    protected override void OnDestroy()
    {
        if (RectTransform.Selectable == this) RectTransform.Selectable = null;
    }

    protected override void OnUpdate()
    {
        // Groups above can change without telling us; keep the look in step.
        if (CurrentState != _applied) ApplyState(instant: false);
    }

    /// <summary>Applies the colour of the current state to the target graphic.</summary>
    protected void ApplyState(bool instant)
    {
        // Off screen nothing shows; enabling applies the state then.
        if (IsActiveAndEnabled) ApplyColor(CurrentState, instant);
    }

    void ApplyColor(SelectionState s, bool instant)
    {
        _applied = s;
        TargetGraphic ??= GetComponent<Graphic>(); // a graphic added after the selectable
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { IsAlive: true } g) return;
        ColorBlock cb = Colors;
        Color c = s switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Selected => cb.SelectedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        float m = cb.ColorMultiplier <= 0 ? 1f : cb.ColorMultiplier;
        c = new Color(MathF.Min(1, c.R * m), MathF.Min(1, c.G * m), MathF.Min(1, c.B * m), MathF.Min(1, c.A * m));
        g.CrossFadeColor(c, instant ? 0f : cb.FadeDuration, ignoreTimeScale: true);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    public virtual void OnPointerEnter(PointerEvent e) { _hovered = true; ApplyState(false); }
    public virtual void OnPointerExit(PointerEvent e) { _hovered = false; ApplyState(false); }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _pressed = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        _pressed = false;
        ApplyState(false);
    }

    public virtual void OnSelect(UIEventData e) { _selected = true; ApplyState(false); }
    public virtual void OnDeselect(UIEventData e) { _selected = false; ApplyState(false); }

    /// <summary>Screen point to this element's local units (lower-left origin of its rectangle).</summary>
    protected Vector2 ScreenToLocal(Vector2 screen)
    {
        Rect r = RectTransform.ScreenRect;
        Vector2 size = RectTransform.Size;
        float kx = r.Width > 0 ? size.X / r.Width : 1f, ky = r.Height > 0 ? size.Y / r.Height : 1f;
        return new Vector2((screen.X - r.X) * kx, (r.YMax - screen.Y) * ky);
    }
}

/// <summary>A button: its click event fires on a click (or submit) while it is interactable.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    /// <summary>The click event type of buttons (parameterless, listeners from descriptions and from code).</summary>
    public class ButtonClickedEvent : UIEvent;

    public ButtonClickedEvent OnClick { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        OnClick.CopyPersistentTo(((Button)clone).OnClick, remap);
    }

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(UIEventData e) => Press();
}

/// <summary>An on/off switch; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public class ToggleEvent : UIEvent<bool>;

    bool _isOn;
    ToggleGroup? _group;

    public ToggleEvent OnValueChanged { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        OnValueChanged.CopyPersistentTo(((Toggle)clone).OnValueChanged, remap);
    }

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        if (_isOn) _group?.NotifyOn(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that must keep one on refuses to switch off its last one.
        if (!value && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.OnlyOn(this) && IsActiveAndEnabled) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    internal void IsOnForGroup(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        OnValueChanged.Invoke(_isOn);
    }

    void ShowGraphic()
    {
        if (Graphic is { IsAlive: true } g) g.CrossFadeAlpha(_isOn ? 1f : 0f, 0f);
    }

    void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Flip();
    }

    public virtual void OnSubmit(UIEventData e) => Flip();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (Toggle t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOnForGroup(false);
    }

    internal bool OnlyOn(Toggle t)
    {
        foreach (Toggle x in _toggles) if (x != t && x.IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle t in _toggles) if (t.IsOn) yield return t;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = old;
    }
}
