using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Binds the back key to the button on the same object: while enabled it is registered with
/// <see cref="InputManager"/>, so the back key clicks it exactly as a touch would (the one enabled last first).
/// </summary>
public sealed class BackButton : Behaviour
{
    public Button? button;

    /// <summary>Unregister after the back key has clicked the button once.</summary>
    public bool RemoveOnClick = true;

    /// <summary>Register 0.1 s (scaled) after being enabled instead of at once.</summary>
    public bool addWithDelay;

    /// <summary>Use the list that is served even while the exit check is blocked.</summary>
    public bool bypassExit;

    /// <summary>Block the regular back handling while this component is enabled.</summary>
    public bool isBlockOnClickButton;

    protected override void OnCreate() => button = GetComponent<Button>();

    protected override void OnEnable()
    {
        if (isBlockOnClickButton) InputManager.BlockCheckExit();
        RegisterBackHandler();
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    public void RegisterBackHandler()
    {
        if (bypassExit) InputManager.AddBypassExit(OnBackKey);
        else if (addWithDelay) StartTask(RegisterAfterDelay());
        else InputManager.Add(OnBackKey);
    }

    /// <summary>The delayed registration: it stops only with its object, not when this component is disabled.</summary>
    public IEnumerator RegisterAfterDelay()
    {
        yield return Wait.Seconds(0.1f);
        InputManager.Add(OnBackKey);
    }

    public void UnregisterBackHandler()
    {
        // A new delegate of the same target and method equals the registered one.
        if (bypassExit) InputManager.RemoveBypassExit(OnBackKey);
        else InputManager.Remove(OnBackKey);
    }

    /// <summary>Clicks the button when it is shown and interactable; otherwise the key press is swallowed.</summary>
    public void OnBackKey()
    {
        if (button is null || !button.SceneObject.ActiveInHierarchy || !button.IsInteractable()) return;
        button.OnClick.Invoke();
        if (RemoveOnClick) UnregisterBackHandler();
    }

    private void Leave()
    {
        if (isBlockOnClickButton) InputManager.ActiveBackCheckExitButton();
        UnregisterBackHandler();
    }
}
