/*
 * Checks who is told when the back key is pressed, and what quitting does through the Java bridge.
 * Handlers go into one of three static lists, and Press simulates a key stroke over two engine
 * frames and returns the names heard, in call order. Because the lists and the blocking flags are
 * static, Dispose has to undo them before the engine rig goes away. The quit tests swap in a
 * recording bridge or use the desktop one, where quitting becomes a request to the engine.
 */
using Engine;
using Platform.Java;

namespace Host.Tests.MainThread;

[Collection(MainThreadCollection.Name)]
public sealed class InputManagerTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly List<string> _heard = new();
    /// <summary>
    /// Remembers the list of each handler, since each list has its own removal method: 'R' for Add,
    /// 'A' for AddBackEveryOne and 'P' for AddBypassExit.
    /// </summary>
    private readonly List<(Action Handler, char List)> _registered = new();

    public InputManagerTests() => _rig.Add<InputManager>("InputManager");

    /// <summary>
    /// Handlers left in the static lists would answer in the next test. A test may already have
    /// removed some of them, so removing an absent handler has to be harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var (handler, list) in _registered)
        {
            if (list == 'R') InputManager.Remove(handler);
            else if (list == 'A') InputManager.RemoveBackEveryOne(handler);
            else InputManager.RemoveBypassExit(handler);
        }
        InputManager.ActiveBackButton();
        InputManager.ActiveBackCheckExitButton();
        _rig.Dispose();
    }

    /// <summary>
    /// Creates a handler that notes its name before it may throw, so a failing one still shows up
    /// in the result of Press. Every call captures its own variables, so two handlers with the same
    /// name are different delegates and removing one does not match the other.
    /// </summary>
    private Action Handler(string name, char list, bool fail = false)
    {
        Action handler = () =>
        {
            _heard.Add(name);
            if (fail) throw new InvalidOperationException(name + " failed");
        };
        _registered.Add((handler, list));
        if (list == 'R') InputManager.Add(handler);
        else if (list == 'A') InputManager.AddBackEveryOne(handler);
        else InputManager.AddBypassExit(handler);
        return handler;
    }

    private string Press()
    {
        _heard.Clear();
        _rig.Engine.Input.PressKey(Key.Escape);
        _rig.Engine.RunFrame();
        // The release needs a frame of its own; otherwise the key would still count as held and
        // the next Press would be no new key stroke.
        _rig.Engine.Input.ReleaseKey(Key.Escape);
        _rig.Engine.RunFrame();
        return string.Join(" ", _heard);
    }

    /// <summary>The back key blocked, the exit check blocked, and who answers a press.</summary>
    [Theory]
    [InlineData(false, false, "r2 a1 a2 p2")]
    [InlineData(true, false, "a1 a2")]
    [InlineData(false, true, "p2")]
    [InlineData(true, true, "")]
    public void The_flags_choose_which_lists_answer(bool block, bool blockCheckExit, string expected)
    {
        // Two handlers per list show the difference between them: 'R' and 'P' call just the latest
        // entry, while 'A' calls all in the order added. Blocking the back button silences 'R' and
        // 'P'; blocking the exit check silences 'R' and 'A'.
        Handler("r1", 'R');
        Handler("r2", 'R');
        Handler("a1", 'A');
        Handler("a2", 'A');
        Handler("p1", 'P');
        Handler("p2", 'P');
        // The flags are switches, not counters.
        if (block) { InputManager.BlockBackButton(); InputManager.BlockBackButton(); }
        if (blockCheckExit) InputManager.BlockCheckExit();

        Assert.Equal(expected, Press());

        // One activation has to undo the two blocks above.
        InputManager.ActiveBackButton();
        InputManager.ActiveBackCheckExitButton();
        Assert.Equal("r2 a1 a2 p2", Press());
    }

    [Fact]
    public void Only_the_top_of_a_stack_answers_and_duplicates_need_two_removals()
    {
        var a = Handler("A", 'R');
        var b = Handler("B", 'R');
        Assert.Equal("B", Press());
        InputManager.Remove(b);
        Assert.Equal("A", Press());

        var twice = Handler("B", 'R');
        // The same delegate is now in the list twice. The first removal takes out one entry, so B
        // still answers; only after the second does A return to the top.
        InputManager.Add(twice);
        Assert.Equal("B", Press());
        InputManager.Remove(twice);
        Assert.Equal("B", Press());
        InputManager.Remove(twice);
        Assert.Equal("A", Press());
        InputManager.Remove(a);
        Assert.Equal("", Press());
        Assert.False(InputManager.CheckBackPaanel());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_every_other_list_is_still_served()
    {
        // A failure is placed in each list, and in 'A' ahead of a working handler, to show that an
        // exception stops neither its own list nor the next.
        Handler("r", 'R', fail: true);
        Handler("a1", 'A', fail: true);
        Handler("a2", 'A');
        Handler("p", 'P', fail: true);

        Assert.Equal("r a1 a2 p", Press());
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "r failed"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "a1 failed"));
        Assert.Equal(1, _rig.CountLogs(LogKind.Exception, "p failed"));
    }

    [Fact]
    public void No_press_no_call()
    {
        Handler("r", 'R');
        _rig.Engine.RunFrames(3);
        Assert.Empty(_heard);
    }

    /// <summary>
    /// Notes each supported call as text and keeps the activity it handed out, so that the test can
    /// check its release afterwards. Static calls are not expected and throw.
    /// </summary>
    private sealed class RecordingBridge : IJavaBridge
    {
        public readonly List<string> Calls = new();
        public JavaObject? Activity;

        public JavaObject GetStatic(string className, string fieldName)
        {
            Calls.Add($"static {className}.{fieldName}");
            return Activity = new JavaObject("activity");
        }

        public object? CallStatic(string className, string methodName, params object?[] args) => throw new NotSupportedException();

        public object? Call(JavaObject target, string methodName, params object?[] args)
        {
            Calls.Add($"{target}.{methodName}({args.Length})");
            return null;
        }
    }

    [Fact]
    public void OnQuitApplation_calls_the_activitys_ExitGame_and_releases_it()
    {
        // The current bridge is static state shared with other tests, so it is restored even when
        // the call throws.
        var saved = JavaBridge.Current;
        var bridge = new RecordingBridge();
        JavaBridge.Current = bridge;
        try
        {
            InputManager.OnQuitApplation();
        }
        finally
        {
            JavaBridge.Current = saved;
        }
        Assert.Equal([$"static {JavaBridge.PlayerClass}.currentActivity", "activity.ExitGame(0)"], bridge.Calls);
        Assert.True(bridge.Activity!.IsReleased);
        Assert.Equal(1, _rig.CountLogs(LogKind.Log, "ExitGame"));
    }

    [Fact]
    public void On_the_desktop_the_exit_call_closes_the_window_and_other_Java_calls_fail()
    {
        var bridge = new DesktopJavaBridge();
        // The desktop bridge refuses a foreign class, a static call and an unknown method on the
        // activity.
        Assert.Throws<JavaBridgeException>(() => bridge.GetStatic("other.Class", "currentActivity"));
        Assert.Throws<JavaBridgeException>(() => bridge.CallStatic(JavaBridge.PlayerClass, "ExitGame"));
        using (var activity = bridge.GetStatic(JavaBridge.PlayerClass, "currentActivity"))
            Assert.Throws<JavaBridgeException>(() => bridge.Call(activity, "Other"));

        // Checked first, so that the request seen below can only come from the quit call.
        Assert.False(_rig.Engine.QuitRequested);
        InputManager.OnQuitApplation();
        Assert.True(_rig.Engine.QuitRequested);
    }
}
