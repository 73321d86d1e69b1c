/*
 * Checks the delayed test that a pressed ButtonExtent or ButtonExtentExtendAlpha makes of the
 * pointer: about 0.2 s after the press it either raises its drag event or stays silent. Each case
 * places the mouse, presses, moves the pointer once and runs frames past the delay while counting
 * the events. The press reaches the component by a direct OnPointerDown call, whereas position and
 * button state go through the engine's input, so both have to be set. A last test covers
 * destruction while a check is pending.
 */
using System.Numerics;
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class ButtonExtentTests
{
    /// <summary>A press at (200, 500) in window pixels (y down), then the pointer moves by (dx, dy) on screen with y
    /// up, and is released after <paramref name="ReleaseAfter"/> seconds (never when null).</summary>
    public sealed record Move(string Name, float Dx, float DyUp, float? ReleaseAfter, bool Raised);

    /// <summary>
    /// The first two rows differ only in the early release, and the later rows all keep the button
    /// down, so there the movement alone decides.
    /// </summary>
    public static TheoryData<Move> Moves => new()
    {
        new("released within 0.2 s", 0, 0, 0.1f, false),
        new("held still", 0, 0, null, true),
        new("10 px down", 1, -10, null, true),
        new("30 right, 10 up", 30, 10, null, false),
        new("100 right, 80 up", 100, 80, null, true),
        new("5 right, 5 up", 5, 5, null, false),
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_held_press_is_checked_after_0_2_s_by_its_movement(Move m)
    {
        // Both types must behave alike; each gets its own rig, so neither sees the other's input
        // or timers.
        foreach (var kind in new[] { typeof(ButtonExtent), typeof(ButtonExtentExtendAlpha) })
        {
            using var rig = new EngineRig();
            rig.Engine.SetScreenSize(540, 960);
            var input = rig.Engine.Input;
            var o = new SceneObject("Extent");
            int raised = 0;
            var press = Add(o, kind, () => raised++);
            input.SetMouse(new Vector2(200, 500));
            input.SetMouseButton(0, true);
            rig.Engine.RunFrame();
            press();
            // Window y grows downwards, so the upward movement is subtracted: DyUp = -10 puts the
            // pointer at y = 510.
            input.SetMouse(new Vector2(200 + m.Dx, 500 - m.DyUp));
            // About 18 frames of 1/60 s, enough to pass the 0.2 s check with some margin.
            for (float t = 0; t < 0.3f; t += 1f / 60)
            {
                // A null ReleaseAfter never matches the pattern, so the button stays down for the
                // whole loop.
                if (m.ReleaseAfter is { } r && t >= r) input.SetMouseButton(0, false);
                rig.Engine.RunFrame();
            }
            // Comparing counts rather than a flag also fails when the event is raised twice.
            Assert.True((m.Raised ? 1 : 0) == raised, $"{kind.Name}: raised {raised} times");
        }
    }

    /// <summary>
    /// Adds the component, hooks the listener to its event and returns the press as a delegate, so
    /// the test body need not know which type it drives.
    /// </summary>
    private static Action Add(SceneObject o, Type kind, Action listener)
    {
        if (kind == typeof(ButtonExtent))
        {
            var e = o.AddComponent<ButtonExtent>();
            e.m_VerticalDrag!.AddListener(() => listener());
            return () => e.OnPointerDown(null);
        }
        var a = o.AddComponent<ButtonExtentExtendAlpha>();
        a.m_VerticalDrag!.AddListener(() => listener());
        return () => a.OnPointerDown(null);
    }

    [Fact]
    public void Destroying_cancels_the_check_and_drops_the_added_listeners()
    {
        using var rig = new EngineRig();
        var e = new SceneObject("Extent").AddComponent<ButtonExtent>();
        // Held in a local so that its listeners can still be counted after the object is
        // destroyed.
        var drag = e.m_VerticalDrag!;
        drag.AddListener(() => { });
        e.OnPointerDown(null);
        SceneObject.Destroy(e.SceneObject);
        rig.Engine.RunFrame();
        Assert.Equal(0, drag.RuntimeListenerCount);
        Assert.False(e.IsCallPending());
    }
}
