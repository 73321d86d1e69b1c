/*
 * Tests the immediate-mode GUI pass: how buttons track a press, what they draw and which
 * behaviours take part. Feed turns a short frame code into pointer input, RunFrame runs the pass,
 * and TwoButtons records what its buttons answered. A press is remembered from one frame to the
 * next, so the sequence of Feed and RunFrame calls is part of what is tested.
 */
using System.Numerics;
using Engine.ImmediateGui;
using Engine.Rendering;

namespace Engine.Tests.ImmediateGui;

public sealed class GuiTests
{
    /// <summary>
    /// The rectangles leave a gap from y = 50 to 60, so a pointer position can be over one of them
    /// at most.
    /// </summary>
    private static readonly Rect RectA = new(0, 0, 100, 50), RectB = new(0, 60, 100, 50);

    /// <summary>Two buttons, one below the other; writes which ones answered pressed in each GUI pass.</summary>
    private sealed class TwoButtons : Behaviour
    {
        public readonly List<string> Passes = new();
        public string Prefix = "";
        /// <summary>
        /// Adds one entry per call, "-" when neither button answered, so the length of Passes is
        /// also the number of GUI passes this behaviour took part in.
        /// </summary>
        protected override void OnGui()
        {
            var pressed = "";
            if (Gui.Button(RectA, "A")) pressed += "A";
            if (Gui.Button(RectB, "B")) pressed += "B";
            Passes.Add(Prefix + (pressed.Length == 0 ? "-" : pressed));
        }
    }

    private sealed class BrokenGui : Behaviour
    {
        protected override void OnGui() => throw new InvalidOperationException(Name);
    }

    // A frame's input: where the pointer is ("A", "B" or "out"), then "+" for a press and "-" for a release.
    private static void Feed(InputState input, string frame)
    {
        // For "A+-" this leaves "A", and the loop below then applies "+" and "-" in that order, a
        // press and a release within one frame.
        var where = frame.TrimEnd('+', '-');
        input.SetMouse(where switch { "A" => new Vector2(50, 25), "B" => new Vector2(50, 85), _ => new Vector2(300, 300) });
        // A frame without a suffix sends no button change, so a button pressed earlier stays down.
        foreach (var c in frame[where.Length..]) input.SetMouseButton(0, c == '+');
    }

    public sealed record PointerCase(string Name, string Frames, string Pressed);

    /// <summary>
    /// Frames and Pressed are both separated by spaces and match one to one: "A+ B-" is two frames,
    /// so its result "- -" has two entries.
    /// </summary>
    public static TheoryData<PointerCase> PointerCases() => new()
    {
        new("press and release in one frame", "A+-", "A"),
        new("press, hold, release on the same button", "A+ A A-", "- - A"),
        new("released over the other button", "A+ B-", "- -"),
        new("dragged off and back before the release", "A+ out A-", "- - A"),
        new("pressed outside, released over a button", "out+ A-", "- -"),
        new("each press belongs to the button it began on", "A+ out- A+- B+ B-", "- - A - B"),
        new("held without a release", "A+ A A", "- - -"),
        new("a release over nothing ends the press", "A+ out- A", "- - -"),
    };

    [Theory, MemberData(nameof(PointerCases))]
    public void A_button_answers_pressed_only_when_released_over_it_after_being_pressed_on_it(PointerCase c)
    {
        using var t = new TestEngine();
        var gui = new SceneObject(t.Name("gui")).AddComponent<TwoButtons>();
        foreach (var frame in c.Frames.Split(' '))
        {
            Feed(t.Engine.Input, frame);
            t.Engine.RunFrame();
        }
        Assert.Equal(c.Pressed, string.Join(" ", gui.Passes));
    }

    [Fact]
    public void Buttons_draw_between_the_canvases_and_the_overlays_with_the_caption_centred_and_clipped()
    {
        using var t = new TestEngine();
        // The overlay drawer is added before the UI drawer, so the order found below comes from
        // the stages and not from the order of adding.
        t.Engine.Drawers.Add(DrawStage.Overlay, list => list.FillRect(new Rect(0, 0, 1, 1), Color.Blue));
        new SceneObject(t.Name("gui")).AddComponent<TwoButtons>();
        t.Engine.Drawers.Add(DrawStage.UI, list => list.FillRect(new Rect(0, 0, 1, 1), Color.Green));
        Feed(t.Engine.Input, "A+");
        t.Engine.RunFrame();

        var commands = t.Engine.DrawList.Commands.ToArray();
        // The UI fill comes first, then background, clip, caption and end of clip for each button,
        // and the overlay fill last.
        Assert.Equal([DrawCommandKind.FillRect, DrawCommandKind.FillRect, DrawCommandKind.PushClip, DrawCommandKind.DrawText, DrawCommandKind.PopClip,
            DrawCommandKind.FillRect, DrawCommandKind.PushClip, DrawCommandKind.DrawText, DrawCommandKind.PopClip, DrawCommandKind.FillRect],
            commands.Select(c => c.Kind));
        // The pointer is down on A, so A's background is Held while B's is Idle.
        Assert.Equal([Color.Green, GuiPass.Held, GuiPass.Idle, Color.Blue], commands.Where(c => c.Kind == DrawCommandKind.FillRect).Select(c => c.Color));
        Assert.Equal((RectA, RectA), (commands[1].Rect, commands[2].Rect));
        var size = t.Engine.FontMeasurer.MeasureText("B", GuiPass.CaptionSize);
        // RectB's centre is (50, 60 + 25) = (50, 85); half the measured text size is taken off to
        // get the caption's corner. Command 7 is B's caption.
        Assert.Equal(("B", new Vector2(50 - size.X / 2, 85 - size.Y / 2)), (commands[7].Text, commands[7].Position));

        // No release is fed, so the press that began on A is still going on while the pointer is
        // over B.
        Feed(t.Engine.Input, "B");
        t.Engine.RunFrame();
        Assert.Equal([Color.Green, GuiPass.Idle, GuiPass.Hovered, Color.Blue], // held, but not over it
            t.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.FillRect).Select(c => c.Color));
    }

    [Fact]
    public void Only_started_enabled_behaviours_take_part_and_a_throwing_one_is_logged_while_the_rest_still_draw()
    {
        using var t = new TestEngine();
        t.Engine.RunFrame();
        Assert.Empty(t.Engine.Drawers.Order); // no GUI behaviour yet: the pass does not draw at all

        var obj = new SceneObject(t.Name("gui"));
        // It shares the object with TwoButtons, so the passes counted below also show that its
        // exception does not keep the other behaviour from running.
        obj.AddComponent<BrokenGui>();
        var gui = obj.AddComponent<TwoButtons>();
        t.Engine.RunFrame();
        gui.Enabled = false;
        t.Engine.RunFrame();
        gui.Enabled = true;
        t.Engine.RunFrame();
        obj.SetActive(false);
        t.Engine.RunFrame();
        // Four frames ran since the components were added: TwoButtons was enabled and active in
        // the first and third, while BrokenGui threw in the first three.
        Assert.Equal(2, gui.Passes.Count);
        Assert.Equal(3, t.LogsAbout("gui").Count(e => e.Kind == LogKind.Exception)); // it stayed enabled until the object went
        // Two behaviours over several frames still leave a single drawer entry for the GUI stage.
        Assert.Single(t.Engine.Drawers.Order, e => e.Stage == DrawStage.Gui);
    }

    [Fact]
    public void Two_behaviours_share_the_pass_and_each_keeps_its_own_buttons()
    {
        using var t = new TestEngine();
        var first = new SceneObject(t.Name("first")).AddComponent<TwoButtons>();
        var second = new SceneObject(t.Name("second")).AddComponent<TwoButtons>();
        (first.Prefix, second.Prefix) = ("1:", "2:");
        Feed(t.Engine.Input, "A+");
        t.Engine.RunFrame();
        Feed(t.Engine.Input, "A-");
        t.Engine.RunFrame();
        // Both draw at the same place: the press belongs to the first control called there, the first behaviour's.
        Assert.Equal(["1:-", "1:A"], first.Passes);
        // The second behaviour's buttons cover the same rectangles but are separate controls, so
        // they must not answer a press taken by the first.
        Assert.Equal(["2:-", "2:-"], second.Passes);
    }

    [Fact]
    public void A_button_outside_the_gui_pass_fails_saying_where_it_belongs()
    {
        using var t = new TestEngine();
        // No frame is running here, so there is no GUI pass for the button to belong to.
        var e = Assert.Throws<InvalidOperationException>(() => Gui.Button(RectA, "A"));
        Assert.Equal("Gui.Button can only be called from a behaviour's OnGui, while the engine runs its GUI pass", e.Message);
    }
}
