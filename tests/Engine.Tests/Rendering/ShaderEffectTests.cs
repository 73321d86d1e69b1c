/*
 * Checks that the shader effect of a material reaches the draw commands of its own object and does
 * not leak into others. One frame draws a mesh and three UI images, and the recorded commands are
 * then told apart by kind, rectangle or colour.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests;

public sealed class ShaderEffectTests
{
    private static readonly Shader Grey = new("Test/Grey", ShaderEffect.Greyscale);

    [Fact]
    public void Graphics_and_renderers_stamp_their_materials_effect_on_their_own_commands_only()
    {
        using var kit = new UITestKit(800, 600);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.Orthographic = true;
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 5);
        quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
        var mesh = quad.AddComponent<MeshRenderer>();
        mesh.Color = Color.Red;
        // The mesh is drawn as triangles and the images as filled rectangles, which is how the
        // assertions separate them.
        mesh.SharedMaterial = new Material("m", Grey);
        var grey = kit.At<Image>("grey", 100, 100, 40, 40);
        grey.Material = new Material(Grey);
        var plain = kit.At<Image>("plain", 300, 100, 40, 40);
        plain.Color = Color.Blue;
        var unresolved = kit.At<Image>("unresolved", 500, 100, 40, 40);
        // No shader of this name is defined here; the image is still expected to draw, with the
        // default effect.
        unresolved.Material = new Material("u", "Test/NoSuchShader");
        unresolved.Color = Color.Green;

        kit.Frame();
        var cmds = kit.Engine.DrawList.Commands.ToArray();

        Assert.All(cmds.Where(c => c.Kind == DrawCommandKind.FillTriangle), c => Assert.Equal(ShaderEffect.Greyscale, c.Effect));
        // This image keeps its own colour, so it is found by place: a 40x40 box centred on (100,
        // 100) starts at 100 - 20 = 80.
        Assert.Equal(ShaderEffect.Greyscale, cmds.Single(c => c.Kind == DrawCommandKind.FillRect && c.Rect == new Rect(80, 80, 40, 40)).Effect);
        Assert.Equal(ShaderEffect.Default, cmds.Single(c => c.Kind == DrawCommandKind.FillRect && c.Color == Color.Blue).Effect);
        Assert.Equal(ShaderEffect.Default, cmds.Single(c => c.Kind == DrawCommandKind.FillRect && c.Color == Color.Green).Effect);
        Assert.Equal(ShaderEffect.Default, kit.Engine.DrawList.Effect); // put back after each drawer
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.FillRect && c.Effect == ShaderEffect.Default && c.Color != Color.Blue); // the camera's clear
    }
}
