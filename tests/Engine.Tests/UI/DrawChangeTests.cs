/*
 * Checks that a canvas may reuse its recorded draw commands only while nothing it draws has
 * changed. Build makes a settled scene, an entry of Changes alters one thing, and Canvases reads
 * the commands the canvases then give. Redrawn forces a fresh drawing to compare with, so a change
 * that fails to invalidate the recorded commands shows up as a difference. The steady test covers
 * the opposite case by counting draw passes.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas whose drawing did not change repeats its last commands; any change of what it draws is drawn in its frame.</summary>
[Collection(DrawVersionCollection.Name)]
public class DrawChangeTests
{
    /// <summary>
    /// Handles to the parts that the changes alter; the test that calls Build owns the kit and
    /// disposes it.
    /// </summary>
    sealed record Scene(UITestKit Kit, Image Back, Image Picture, RawImage Raw, Text Label, CanvasGroup Group, Mask Mask, Image Masked);

    static Scene Build()
    {
        var kit = new UITestKit(200, 100);
        var back = kit.At<Image>("back", 100, 50, 200, 100);
        back.Color = Color.Blue;
        var picture = kit.At<Image>("picture", 30, 30, 40, 20);
        // The border of 2 on each side gives the sliced drawing its separate pieces, so switching
        // the picture to Sliced, or dropping its centre, alters the commands.
        picture.Sprite = new Sprite("s", new Texture(10, 10, "t"), new Rect(0, 0, 10, 10), new(.5f, .5f), new Vector4(2, 2, 2, 2));
        var raw = kit.At<RawImage>("raw", 80, 30, 20, 20);
        raw.Texture = new Texture(8, 8, "r");
        var label = kit.At<Text>("label", 150, 30, 80, 20);
        label.Content = "hi";
        var group = kit.At<Image>("grouped", 30, 70, 20, 20).SceneObject.AddComponent<CanvasGroup>();
        var maskImage = kit.At<Image>("masked", 100, 70, 20, 20);
        var mask = maskImage.SceneObject.AddComponent<Mask>();
        // The inner image is 30 wide and shifted 5 right inside a 20-wide mask: it spans -10 to 20
        // about the mask's centre, while the mask ends at 10. The 10 units sticking out are what
        // the mask has to cut.
        var inner = kit.Rect("inner", maskImage.Transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(5, 0), new(30, 10)).SceneObject.AddComponent<Image>();
        inner.Color = Color.Red;
        // Lets the first layout and drawing finish, so that later differences come from the change
        // under test.
        kit.Frame(3);
        return new Scene(kit, back, picture, raw, label, group, mask, inner);
    }

    /// <summary>
    /// Changes by test name. Where an entry needs some setup, it calls Frame before its last
    /// assignment: the setup is then already drawn and recorded, and only that last property can
    /// cause the redraw. Without the Frame call, the setup's own invalidation would hide a property
    /// that forgets to invalidate.
    /// </summary>
    static readonly Dictionary<string, Action<Scene>> Changes = new()
    {
        ["colour"] = s => s.Back.Color = Color.Green,
        ["tint"] = s => s.Back.TintColor = new Color(1, 1, 1, 0.5f),
        ["cross-fade done at once"] = s => s.Back.CrossFadeColor(Color.Red, 0f),
        ["material"] = s => s.Back.Material = new Material("grey", new Shader("UI/Grey", ShaderEffect.Greyscale)),
        ["material's shader"] = s =>
        {
            // Starts with the default shader and draws once, so the step tested is an edit inside
            // a material already in use, with no property of the image being set.
            var own = new Material("own", Graphic.DefaultMaterial.Shader);
            s.Back.Material = own;
            s.Kit.Frame();
            own.Shader = new Shader("UI/Grey", ShaderEffect.Greyscale);
        },
        ["sprite"] = s => s.Back.Sprite = s.Picture.Sprite,
        ["image type"] = s => s.Picture.Type = ImageType.Sliced,
        ["preserve aspect"] = s => s.Picture.PreserveAspect = true,
        ["fill amount"] = s => { s.Picture.Type = ImageType.Filled; s.Kit.Frame(); s.Picture.FillAmount = 0.5f; },
        ["fill method"] = s => { s.Picture.Type = ImageType.Filled; s.Picture.FillAmount = 0.5f; s.Kit.Frame(); s.Picture.FillMethod = FillMethod.Vertical; },
        ["fill origin"] = s => { s.Picture.Type = ImageType.Filled; s.Picture.FillAmount = 0.5f; s.Kit.Frame(); s.Picture.FillOrigin = 1; },
        ["fill clockwise"] = s =>
        {
            s.Picture.Type = ImageType.Filled; s.Picture.FillMethod = FillMethod.Radial90; s.Picture.FillAmount = 0.5f; s.Kit.Frame();
            s.Picture.FillClockwise = false;
        },
        ["fill centre"] = s => { s.Picture.Type = ImageType.Sliced; s.Kit.Frame(); s.Picture.FillCenter = false; },
        ["raw texture"] = s => s.Raw.Texture = new Texture(4, 4, "other"),
        ["raw region"] = s => s.Raw.UVRect = new Rect(0, 0, 0.5f, 0.5f),
        ["text content"] = s => s.Label.Content = "hello",
        ["text colour"] = s => s.Label.Color = Color.Red,
        ["group alpha"] = s => s.Group.Alpha = 0.25f,
        ["group ignores the groups above"] = s =>
        {
            // The outer group halves the alpha of what lies below it, so there is an inherited
            // fade for the inner group to drop.
            var outer = s.Kit.Canvas.SceneObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            s.Kit.Frame();
            s.Group.IgnoreParentGroups = true;
        },
        ["mask hides its graphic"] = s => s.Mask.ShowMaskGraphic = false,
        ["mask disabled"] = s => s.Mask.Enabled = false,
        ["graphic disabled"] = s => s.Back.Enabled = false,
        ["object deactivated"] = s => s.Picture.SceneObject.SetActive(false),
        ["sibling order"] = s => s.Back.Transform.SetAsLastSibling(),
        ["moved"] = s => s.Picture.RectTransform.AnchoredPosition += new Vector2(5, 5),
        ["graphic added"] = s => s.Kit.At<Image>("new", 10, 10, 5, 5),
    };

    /// <summary>
    /// The theory passes names and looks the action up in the test, which keeps the case data to
    /// plain strings.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    static DrawCommand[] Canvases(Scene s)
    {
        var list = new DrawList();
        Canvas.LayoutAndDrawAll(list);
        // Copies the commands out, so a later drawing cannot alter an array held for comparison.
        return list.Commands.ToArray();
    }

    static DrawCommand[] Redrawn(Scene s)
    {
        // Forces the canvases to draw afresh, which makes the result the reference for what should
        // be on screen.
        UISystem.MarkRedraw();
        return Canvases(s);
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_is_drawn_in_its_frame_as_a_full_drawing_would(string change)
    {
        var s = Build();
        using var _ = s.Kit;
        DrawCommand[] before = Canvases(s);
        Changes[change](s);
        s.Kit.Frame();
        DrawCommand[] after = Canvases(s);
        Assert.NotEqual(before, after); // the change shows
        // The forced redraw has to come after the other array is taken; done earlier, it would
        // refresh stale commands and the test could not fail.
        Assert.Equal(Redrawn(s), after);
    }

    [Fact]
    public void Steady_frames_repeat_the_last_commands_without_walking_the_tree()
    {
        var s = Build();
        using var _ = s.Kit;
        DrawCommand[] before = Canvases(s);
        // The count is read after the baseline drawing, so a walk made by that call is not charged
        // to the steady frames.
        int walks = s.Kit.Canvas.DrawPasses;
        s.Kit.Frame(5);
        Assert.Equal(walks, s.Kit.Canvas.DrawPasses);
        Assert.Equal(before, Canvases(s));
        // Comes last because it forces a walk; it shows that the repeated commands were also the
        // right ones.
        Assert.Equal(Redrawn(s), before);
    }
}
