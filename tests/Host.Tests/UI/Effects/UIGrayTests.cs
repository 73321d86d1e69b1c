/*
 * Checks that a UI graphic turns grey by exchanging its material and gets a default material back
 * on recovery. Panel builds an image with a UIGray aimed at it; tests that need the grey shader
 * call ShaderBundles.Load before SetUIGray, and the missing-shader test leaves that call out.
 * Results are read from the image's material and, in one case, from the draw list after a frame.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class UIGrayTests
{
    private static (UIGray Gray, Image Image) Panel()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Next");
        button.Transform.SetParent(canvas.Transform);
        var image = button.AddComponent<Image>();
        var gray = button.AddComponent<UIGray>();
        gray.m_target = image;
        return (gray, image);
    }

    [Fact]
    public void Greying_twice_makes_the_grey_material_once_and_draws_the_graphic_in_greyscale()
    {
        using var rig = new EngineRig();
        ShaderBundles.Load();
        var (gray, image) = Panel();
        // Taken before greying, because only a rise in the version shows that the new material
        // marks the graphic for redrawing.
        int version = image.Version;

        gray.SetUIGray();
        var first = image.Material;
        gray.SetUIGray();

        Assert.Same(first, image.Material);
        Assert.Same(first, gray.m_grayMat);
        Assert.Equal(("Custom/UI-Gray", ShaderEffect.Greyscale), (first.Shader.Name, first.Shader.Effect));
        Assert.True(image.Version > version, "the graphic is redrawn");
        rig.Engine.RunFrame();
        Assert.Contains(rig.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.FillRect && c.Effect == ShaderEffect.Greyscale);
    }

    public sealed record RecoveryCase(string Name, bool AuthoredDefault);

    public static TheoryData<RecoveryCase> Recoveries => new()
    {
        new("an authored default material comes back", true),
        new("without one the graphic gets the default UI material", false),
    };

    [Theory, MemberData(nameof(Recoveries))]
    public void Recovery_puts_the_authored_default_back(RecoveryCase row)
    {
        using var rig = new EngineRig();
        ShaderBundles.Load();
        var (gray, image) = Panel();
        var authored = new Material("Plain", "UI/Default");
        // In the other case the field stays unset, and Recovery has to fall back to the shared
        // default UI material.
        if (row.AuthoredDefault) gray.m_defalutMat = authored;
        gray.SetUIGray();

        gray.Recovery();

        Assert.Same(row.AuthoredDefault ? authored : Graphic.DefaultMaterial, image.Material);
        // Tells a graphic that was given a material from one that merely falls back to the shared
        // default.
        Assert.Equal(row.AuthoredDefault, image.HasOwnMaterial);
    }

    [Fact]
    public void A_missing_shader_logs_null_and_leaves_the_default_UI_material_and_no_target_does_nothing()
    {
        using var rig = new EngineRig();
        var (gray, image) = Panel();
        // Starting from a material of its own shows that the failed greying replaces it with the
        // default and does not keep it.
        image.Material = new Material("Own", "UI/Default");

        gray.SetUIGray();
        var untargeted = new SceneObject("Loose").AddComponent<UIGray>();
        untargeted.SetUIGray();
        untargeted.Recovery();

        Assert.Same(Graphic.DefaultMaterial, image.Material);
        Assert.Null(gray.m_grayMat);
        Assert.Equal(1, rig.Logs.Count(e => e.Kind == LogKind.Log && e.Message == "null")); // an untargeted one never looks
    }
}
