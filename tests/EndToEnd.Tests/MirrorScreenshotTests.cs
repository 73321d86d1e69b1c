/*
 * Draws the mirror scene in a hidden window and compares single pixels of the screenshot with the
 * colours expected there. At projects a world point through the scene's camera to a pixel, Below
 * flips a point through the floor, and Mirrored darkens a colour by the floor's tint; Expect joins
 * these into one check. The points cover cubes, their reflections, and places where a reflection
 * must be missing.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Tests.UI;

namespace EndToEnd.Tests;

[Collection(TestSupport.WindowCollection.Name)]
public class MirrorScreenshotTests
{
    [DisplayFact]
    [Trait("Category", "Screenshot")]
    public void The_mirror_floor_shows_each_ordinary_cube_upside_down_below_it_and_neither_the_layer_4_cube_nor_the_one_below()
    {
        const int w = 480, h = 320;
        using var window = new RaylibWindow(new WindowSettings { Width = w, Height = h, Hidden = true, Title = "mirror test" });
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("mirror-shot-").FullName, ScreenWidth = w, ScreenHeight = h });
        engine.MakeCurrent();
        var scene = MirrorScene.Build();

        window.Run(engine, 3);
        string png = ScreenshotFolder.PathFor("mirror.png", Path.Combine(AppContext.BaseDirectory, "ui-screenshots"));
        window.SaveScreenshot(png);
        var shot = Texture.FromImage(File.ReadAllBytes(png), "shot");

        Color Mirrored(Color c) => new(c.R * MirrorScene.Tint, c.G * MirrorScene.Tint, c.B * MirrorScene.Tint, 1);
        // A point of the world as the camera sees it, and the same point mirrored in the floor (y = 0).
        (int X, int Y) At(Vector3 p)
        {
            // The projected point is cut to whole pixels and used directly as picture coordinates,
            // without flipping the height.
            var s = scene.Camera.WorldToScreenPoint(p);
            return ((int)s.X, (int)s.Y);
        }
        void Expect(Vector3 world, Color expected, string what)
        {
            var (x, y) = At(world);
            var (ar, ag, ab, _) = shot.GetPixel(x, y).ToRgba32();
            var (r, g, b, _) = expected.ToRgba32();
            // Each channel may be off by 4 of 255, which absorbs rounding in blending and
            // conversion.
            Assert.True(Math.Abs(ar - r) <= 4 && Math.Abs(ag - g) <= 4 && Math.Abs(ab - b) <= 4,
                $"{what} at ({x},{y}): expected ({r},{g},{b}), got ({ar},{ag},{ab})");
        }
        // The floor lies at height 0, so mirroring changes the sign of Y alone: (1, 2, 3) becomes
        // (1, -2, 3).
        static Vector3 Below(Vector3 p) => p with { Y = -p.Y };
        Vector3 red = scene.RedCube.Transform.Position, green = scene.GreenCube.Transform.Position;
        Vector3 water = scene.WaterCube.Transform.Position, under = scene.UnderCube.Transform.Position;

        Expect(red, MirrorScene.Red, "the red cube");
        Expect(Below(red), Mirrored(MirrorScene.Red), "the red cube's reflection");
        Expect(Below(red) + new Vector3(0, -0.35f, 0), Mirrored(MirrorScene.Red), "the red cube's reflection, further down");
        Expect(green, MirrorScene.Green, "the green cube");
        Expect(Below(green), Mirrored(MirrorScene.Green), "the green cube's reflection");
        Expect(water, MirrorScene.Blue, "the cube on layer 4");
        // Where nothing is reflected the floor still mirrors the background, so the expected
        // colour is the tinted background and not the plain one.
        Expect(Below(water), Mirrored(MirrorScene.Background), "no reflection of the cube on layer 4");
        // This cube's own height is negative, so Below gives a point above the floor, the place
        // where a wrongly drawn reflection would show up.
        Expect(Below(under), Mirrored(MirrorScene.Background), "no reflection of the cube below the floor");
        Expect(under, Mirrored(MirrorScene.Background), "the cube below the floor, hidden by it");
        Expect(new Vector3(0, 4, 6), MirrorScene.Background, "the sky above the floor");
        Expect(new Vector3(-2, 0, -3), Mirrored(MirrorScene.Background), "the empty floor");
    }
}
