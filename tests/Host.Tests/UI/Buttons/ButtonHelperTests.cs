/*
 * Checks how ButtonHelper blends a button's scale and colours between its normal, pressed and
 * inactive states. Most tests load a ButtonRig, run one frame so that the helper settles on the
 * normal state, send pointer events directly and compare the look after a number of frames.
 * Expected colours are the authored colour multiplied by the state's tint. Near allows for
 * rounding during a blend, while plain equality is used where the helper has to land on the target
 * itself.
 */
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class ButtonHelperTests
{
    private static void Near(Color want, Color got)
    {
        Assert.Equal(want.R, got.R, 4);
        Assert.Equal(want.G, got.G, 4);
        Assert.Equal(want.B, got.B, 4);
        Assert.Equal(want.A, got.A, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void A_press_closes_the_look_towards_the_pressed_state_as_the_formula_says(int frames)
    {
        using var b = new ButtonRig();
        b.Rig.Engine.RunFrame(); // the first frame targets the normal state
        b.Helper.OnPointerDown(null!);
        float t = 0, scale = 1, tint = 1;
        for (int i = 0; i < frames; i++)
        {
            b.Rig.Engine.RunFrame();
            // t closes part of its gap to 1 each frame, and that growing t is then applied to what
            // is left of the look's own gap. With frames of 1/60 s, t goes 0.083, 0.160 and so on,
            // and the scale goes 0.9917, 0.9770.
            t += (1 - t) * Math.Clamp(Time.UnscaledDeltaTime * 5f, 0, 1);
            // From 0.99 on the step is full and lands on the target. At 1/60 s a frame this takes
            // 53 frames, so the 120 frames run by other tests are enough to finish a transition.
            float k = t < 0.99f ? t : 1;
            scale += (0.9f - scale) * k;
            tint += (0.5f - tint) * k;
            if (t >= 0.99f) break;
        }
        Assert.Equal(scale, b.Root.Transform.LocalScale.X, 4);
        // The pressed tint has alpha 1, so only the colour channels darken and the label keeps its
        // alpha of 0.5.
        Near(ButtonRig.ImageColor * new Color(tint, tint, tint, 1), b.Image.Color);
        Near(ButtonRig.LabelColor * new Color(tint, tint, tint, 1), b.Label.Color);
    }

    [Fact]
    public void Disabling_mid_transition_lands_exactly_on_the_target()
    {
        using var b = new ButtonRig();
        b.Rig.Engine.RunFrame();
        b.Helper.OnPointerDown(null!);
        b.Rig.Engine.RunFrames(2);
        Assert.True(b.Helper.IsAnimating);
        // No frame runs between this and the checks, so the jump to the target has to happen while
        // the helper is being disabled.
        b.Helper.Enabled = false;
        Assert.Equal(0.9f, b.Root.Transform.LocalScale.X);
        Assert.Equal(ButtonRig.ImageColor * ButtonRig.PressedTint, b.Image.Color);
    }

    /// <summary>
    /// The fragments begin with a comma because ButtonRig inserts them straight after the helper's
    /// last field.
    /// </summary>
    [Theory]
    [InlineData(",\"ignoreColor\":true", true, false)]
    [InlineData(",\"ignoreScale\":true", false, true)]
    public void Ignored_parts_of_the_look_stay_as_authored(string fields, bool colourKept, bool scaleKept)
    {
        using var b = new ButtonRig(fields);
        b.Rig.Engine.RunFrame();
        b.Helper.OnPointerDown(null!);
        b.Rig.Engine.RunFrames(120);
        Assert.Equal(scaleKept ? 1f : 0.9f, b.Root.Transform.LocalScale.X);
        Assert.Equal(colourKept ? ButtonRig.ImageColor : ButtonRig.ImageColor * ButtonRig.PressedTint, b.Image.Color);
    }

    /// <summary>
    /// Tints have to be applied to the authored colour. Were they multiplied into the colour on
    /// screen, ten interrupted presses would leave the image darker than ImageColor after the final
    /// release.
    /// </summary>
    [Fact]
    public void Colours_never_compound_over_many_transitions()
    {
        using var b = new ButtonRig();
        b.Rig.Engine.RunFrame();
        for (int i = 0; i < 10; i++)
        {
            b.Helper.OnPointerDown(null!);
            b.Rig.Engine.RunFrames(3); // interrupted half-way
            b.Helper.OnPointerUp(null!);
            b.Rig.Engine.RunFrames(3);
        }
        b.Rig.Engine.RunFrames(120);
        Near(ButtonRig.ImageColor, b.Image.Color);
        Near(ButtonRig.LabelColor, b.Label.Color);
        Assert.Equal(1f, b.Root.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_non_interactable_button_ignores_presses_and_goes_to_the_inactive_look()
    {
        using var b = new ButtonRig();
        int downs = 0;
        b.Helper.onButtonDown += () => downs++;
        b.Rig.Engine.RunFrame();
        b.Button.Interactable = false;
        // No frame has run since the button was switched off, so the press must be refused by
        // looking at the button itself, not at a state updated per frame.
        b.Helper.OnPointerDown(null!);
        Assert.Equal(0, downs);
        b.Rig.Engine.RunFrames(120);
        Assert.Equal(ButtonRig.ImageColor * ButtonRig.InactiveTint, b.Image.Color);
        b.Button.Interactable = true;
        b.Rig.Engine.RunFrames(120);
        Near(ButtonRig.ImageColor, b.Image.Color);
    }

    [Fact]
    public void Enabling_an_interactable_button_acts_as_a_release()
    {
        using var b = new ButtonRig();
        int ups = 0;
        // Subscribed after the rig has loaded the prefab, so only the enabling below is counted.
        b.Helper.onButtonUp += () => ups++;
        b.Helper.Enabled = false;
        b.Helper.Enabled = true;
        Assert.Equal(1, ups);
        Assert.Same(b.Helper.normalState, b.Helper.TargetState);
    }

    [Fact]
    public void A_helper_without_its_states_warns_once_naming_its_object_and_leaves_the_look()
    {
        using var rig = new EngineRig();
        var o = new SceneObject("Bare");
        o.AddComponent<Engine.UI.Image>().Color = ButtonRig.ImageColor;
        o.AddComponent<ButtonHelper>();
        rig.Engine.RunFrames(5);
        // Five frames were run, so a warning repeated per frame would be counted more than once.
        Assert.Equal(1, rig.CountLogs(LogKind.Warning, "\"Bare\""));
        Assert.Equal(ButtonRig.ImageColor, o.GetComponent<Engine.UI.Image>()!.Color);
    }
}
