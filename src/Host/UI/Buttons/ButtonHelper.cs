using Engine;
using Engine.TextMesh;
using Engine.UI;

/// <summary>
/// Animates a button's look between its normal, pressed and inactive states: the uniform scale of
/// <see cref="rootTransform"/> and a tint multiplied into the colours every graphic and label below it had at creation.
/// </summary>
public class ButtonHelper : Behaviour, IPointerDownReceiver, IPointerUpReceiver
{
    public ButtonState? normalState;
    public ButtonState? pressedState;
    public ButtonState? inactiveState;
    public RectTransform? rootTransform;
    public float transitionSpeed = 5f;
    public float transitionOutSpeed = 5f;
    public bool ignoreScale;
    public bool ignoreColor;
    public string soundName = "";

    private Graphic[] graphicElements = [];
    private TextMeshLabel[] texts = [];
    private Color[] originalColors = [];
    private Color[] originalTextColors = [];
    private ButtonState? currentState;
    private ButtonState? targetState;
    private Selectable? item;
    private float t;
    private bool animate;
    private bool incomplete;

    public event Action? onButtonDown;
    public event Action? onButtonUp;

    /// <summary>The state being approached (null before the first frame).</summary>
    public ButtonState? TargetState => targetState;

    /// <summary>This button's own copy of the look, which the transitions move.</summary>
    public ButtonState? CurrentState => currentState;

    public bool IsAnimating => animate;

    protected override void OnCreate()
    {
        if (normalState is null || pressedState is null || inactiveState is null || rootTransform is null)
        {
            // Left open by design: without its states or root there is no look to drive, and one line says so.
            incomplete = true;
            Log.Warning($"ButtonHelper on \"{SceneObject.Name}\" needs normalState, pressedState, inactiveState and rootTransform; its look is left alone");
            return;
        }
        UpdateColors();
        currentState = normalState.Copy();
        item = GetComponent<Selectable>();
        UpdateButton();
        InitHelper();
    }

    protected override void OnEnable() => Release();

    protected override void OnDisable()
    {
        if (!incomplete) DoAnimation(false);
    }

    protected override void OnUpdate()
    {
        if (incomplete) return;
        DoAnimation(true);
        if (targetState == pressedState) return;
        bool interactable = Interactable;
        if (!interactable && targetState != inactiveState) SetTargetState(inactiveState, 0);
        else if (interactable && targetState != normalState) SetTargetState(normalState, 0);
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (incomplete || !Interactable) return;
        onButtonDown?.Invoke();
        SetTargetState(pressedState, 0);
    }

    public virtual void OnPointerUp(PointerEvent e) => Release();

    /// <summary>Attaches the click listener that would play <see cref="soundName"/>; the desktop plays no sound.</summary>
    public virtual void InitHelper()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => { if (!string.IsNullOrEmpty(soundName)) { } });
    }

    /// <summary>Collects the graphics and labels below <see cref="rootTransform"/> (inactive ones too) and their colours.</summary>
    public void UpdateColors()
    {
        if (rootTransform is null) return;
        graphicElements = rootTransform.GetComponentsInChildren<Graphic>(includeInactive: true);
        texts = rootTransform.GetComponentsInChildren<TextMeshLabel>(includeInactive: true);
        originalColors = [.. graphicElements.Select(g => g.Color)];
        originalTextColors = [.. texts.Select(x => x.Color)];
    }

    /// <summary>Applies <see cref="CurrentState"/>: the scale, then the colours derived from the recorded ones.</summary>
    public void UpdateButton()
    {
        if (currentState is null || rootTransform is null) return;
        if (!ignoreScale) rootTransform.LocalScale = new System.Numerics.Vector3(currentState.scale);
        if (ignoreColor) return;
        for (int i = 0; i < graphicElements.Length; i++)
            if (graphicElements[i].IsAlive) graphicElements[i].Color = originalColors[i] * currentState.bgColor;
        for (int i = 0; i < texts.Length; i++)
            if (texts[i].IsAlive) texts[i].Color = originalTextColors[i] * currentState.bgColor;
    }

    /// <summary>One step of the running transition, or (false) its finish: the look lands on the target exactly.</summary>
    public void DoAnimation(bool isAnimate)
    {
        if (isAnimate)
        {
            if (!animate) return;
            float f = Time.UnscaledDeltaTime * (targetState == normalState ? transitionOutSpeed : transitionSpeed);
            t += (1 - t) * Math.Clamp(f, 0f, 1f);
            if (t < 0.99f)
            {
                Animate(t);
                return;
            }
        }
        animate = false;
        t = 1;
        Animate(1);
    }

    public void Animate(float progress)
    {
        if (targetState is null || currentState is null) return;
        currentState.LerpTowards(targetState, progress);
        UpdateButton();
    }

    /// <summary>Starts a transition to <paramref name="state"/> from progress <paramref name="t0"/>, unless it is already the target.</summary>
    public void SetTargetState(ButtonState? state, float t0)
    {
        if (state is null || state == targetState) return;
        t = t0;
        targetState = state;
        animate = true;
    }

    private bool Interactable => item?.Interactable ?? true;

    private void Release()
    {
        if (incomplete || !Interactable) return;
        onButtonUp?.Invoke();
        SetTargetState(normalState, 0);
    }
}
