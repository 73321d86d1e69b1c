/*
 * Checks URL opening, device overrides, per-frame input, time and the transform hierarchy through
 * the engine's public API. Each test builds its own TestEngine, sets state, and reads the result
 * back through statics such as Input, Time and Screen or through scene objects. Input and clock
 * changes are read after RunFrame, so the frame has to come between setting and checking.
 */
using System.Numerics;

namespace Engine.Tests;

public class FactsTests
{
    [Theory]
    [InlineData("https://example.com/a?b=1", "open https://example.com/a?b=1")]
    [InlineData("http://example.com/", "open http://example.com/")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("not a url", "")]
    public void Open_url_opens_only_http_and_https(string url, string journal)
    {
        using var t = new TestEngine();
        var refused = new List<string>();
        Log.Received += Capture;
        // Log.Received is static, so entries that do not mention this URL are filtered out; the
        // lock covers callbacks from more than one thread.
        void Capture(LogEntry e) { if (e.Message.Contains(url)) lock (refused) refused.Add(e.Message); }
        try { Application.OpenUrl(url); } finally { Log.Received -= Capture; }
        Assert.Equal(journal, t.JournalText);
        // An empty expected journal means a refusal, which has to log exactly one entry naming the
        // URL.
        Assert.Equal(journal == "" ? 1 : 0, refused.Count);
    }

    [Fact]
    public void Device_overrides_reach_screen_and_application()
    {
        using var t = new TestEngine();
        Device.Override(new DeviceProfile { Language = "zh-TW", HasNotch = true, SafeAreaInsets = new Insets(0, 40, 0, 20), MemoryMb = 2048 });
        // This profile sets only the reachability; the notch and memory values from the first
        // override have to stay in force.
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.NotReachable });
        Assert.Equal((true, 2048, NetworkReachability.NotReachable), (Device.HasNotch, Device.MemoryMb, Application.InternetReachability));
        Assert.Equal(SystemLanguage.ChineseTraditional, Application.SystemLanguage);
        // The insets 40 and 20 take 60 off a height of 720, which leaves 660 starting at y = 40.
        Assert.Equal(new Rect(0, 40, 1280, 660), Screen.SafeArea);
        Device.ClearOverrides();
        Assert.False(Device.HasNotch);
    }

    [Fact]
    public void Input_is_snapshot_per_frame()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.PressKey(Key.Escape);
        input.ReleaseKey(Key.Escape); // pressed and released between two frames still counts as down and up
        input.SetMouse(new Vector2(5, 6));
        input.SetMouseButton(0, true);
        input.TypeText("hi");
        t.Engine.RunFrame();
        Assert.Equal((true, true, true, true, "hi", new Vector2(5, 6)), // a tap within one frame is seen held in it
            (Input.GetKeyDown(Key.Escape), Input.GetKeyUp(Key.Escape), Input.GetKey(Key.Escape), Input.GetMouseButtonDown(0), Input.InputString, Input.MousePosition));
        t.Engine.RunFrame();
        // Without new input the key edges and the typed text are gone after one frame, while the
        // mouse button, not yet released, is still held.
        Assert.Equal((false, true, false, ""), (Input.GetKeyDown(Key.Escape), Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.InputString));
    }

    [Fact]
    public void Time_follows_the_manual_clock_and_scale()
    {
        using var t = new TestEngine();
        // With no automatic step, time moves only by the Advance calls.
        t.Clock.AutoStep = 0;
        t.Clock.Advance(0.25);
        t.Engine.RunFrame();
        Time.TimeScale = 0.5f;
        t.Clock.Advance(0.25);
        t.Engine.RunFrame();
        // Scaled time is 0.25 * 1 + 0.25 * 0.5 = 0.375, while unscaled time is 0.25 + 0.25 = 0.5.
        Assert.Equal((2, 0.375f, 0.5f, 0.125f, 0.25f), (Time.FrameCount, Time.ScaledTime, Time.UnscaledTime, Time.DeltaTime, Time.UnscaledDeltaTime));
    }

    [Fact]
    public void World_placement_follows_the_hierarchy_and_survives_reparenting()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2, 0), then
        // moved by (10, 0, 0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        child.Transform.SetParent(null); // keeps the world placement
        AssertNear(new Vector3(10, 2, 0), child.Transform.LocalPosition);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);
        child.Transform.SetParent(parent.Transform);
        // The child already hangs under the parent, so this would close a cycle; it must throw and
        // leave the placement as it was.
        Assert.Throws<ArgumentException>(() => parent.Transform.SetParent(child.Transform));
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
