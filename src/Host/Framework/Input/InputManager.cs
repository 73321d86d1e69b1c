using Engine;
using Platform.Java;

/// <summary>
/// Decides who answers the back key (Escape on the desktop): the top handler of the regular stack, every handler
/// of the broadcast list and the top handler of the bypass stack. All state is static; the component, placed in
/// the start scene, only supplies the per-frame key check.
/// </summary>
public class InputManager : Behaviour
{
    private static readonly List<Action> myAction = new();
    private static readonly List<Action> backAllAction = new();
    private static readonly List<Action> bypassExitAction = new();
    private static bool isBlock;
    private static bool isBlockCheckExit;

    /// <summary>Pushes a handler on the regular stack.</summary>
    public static void Add(Action handler) => myAction.Add(handler);

    /// <summary>Removes the first equal handler from the regular stack.</summary>
    public static void Remove(Action handler) => myAction.Remove(handler);

    /// <summary>Adds a handler to the broadcast list.</summary>
    public static void AddBackEveryOne(Action handler) => backAllAction.Add(handler);

    public static void RemoveBackEveryOne(Action handler) => backAllAction.Remove(handler);

    /// <summary>Pushes a handler on the bypass stack, which answers even while the exit check is blocked.</summary>
    public static void AddBypassExit(Action handler) => bypassExitAction.Add(handler);

    public static void RemoveBypassExit(Action handler) => bypassExitAction.Remove(handler);

    /// <summary>Suspends the regular and bypass stacks.</summary>
    public static void BlockBackButton() => isBlock = true;

    public static void ActiveBackButton() => isBlock = false;

    /// <summary>Suspends the regular stack and the broadcast list.</summary>
    public static void BlockCheckExit() => isBlockCheckExit = true;

    public static void ActiveBackCheckExitButton() => isBlockCheckExit = false;

    /// <summary>Calls the top handler of the regular stack unless the back key is blocked.</summary>
    public static void Invoke()
    {
        if (isBlock || myAction.Count == 0) return;
        Call(myAction[^1]);
    }

    /// <summary>Calls every handler of the broadcast list; a failing one does not stop the others.</summary>
    public static void BackEveryOne()
    {
        // Handlers may add or remove entries while the list is served.
        for (var i = 0; i < backAllAction.Count; i++)
        {
            var handler = backAllAction[i];
            if (handler is not null) Call(handler);
        }
    }

    /// <summary>Calls the top handler of the bypass stack unless the back key is blocked.</summary>
    public static void BypassExitInvoke()
    {
        if (isBlock || bypassExitAction.Count == 0) return;
        Call(bypassExitAction[^1]);
    }

    public static bool CheckBackPaanel() => false;

    /// <summary>Asks the application's activity to end the game; on the desktop this closes the window.</summary>
    public static void OnQuitApplation()
    {
        Log.Info("ExitGame");
        var bridge = JavaBridge.Current;
        using var activity = bridge.GetStatic(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField);
        bridge.Call(activity, JavaBridge.ExitGameMethod);
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (!isBlockCheckExit)
        {
            Invoke();
            BackEveryOne();
        }
        BypassExitInvoke();
    }

    private static void Call(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            // One screen's failure must not leave the others without their back key.
            Log.Exception(e);
        }
    }
}
