using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

[Collection(TestSupport.WindowCollection.Name)]
public class ScreenProjectedTests
{
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [DisplayFact]
    public void A_render_texture_triangle_shows_the_target_at_its_texture_coordinates_the_right_way_up_and_tinted()
    {
        using var window = new RaylibWindow(new WindowSettings { Width = 200, Height = 120, Hidden = true });
        using var engine = EngineLoop.CreateHeadless();
        var target = new RenderTexture(100, 60);
        var unrendered = new RenderTexture(8, 8);
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Color.Black);
            // The target holds a red top half and a blue bottom-left quarter over green.
            list.BeginTarget(target, Color.Green);
            list.FillRect(new Rect(0, 0, 100, 30), Color.Red);
            list.FillRect(new Rect(0, 30, 50, 30), Color.Blue);
            list.EndTarget();
            // Two triangles covering the left half of the frame, each corner looking the target up where it lies on the
            // frame (scaled to the target): the left half of the target, stretched to twice its size.
            Vector2 a = new(0, 0), b = new(100, 0), c = new(100, 120), d = new(0, 120);
            Vector2 Uv(Vector2 p) => p / new Vector2(200, 120) * new Vector2(100, 60);
            list.Effect = ShaderEffect.ScreenProjected;
            list.DrawRenderTextureTriangle(target, a, b, c, Uv(a), Uv(b), Uv(c), Color.White);
            list.DrawRenderTextureTriangle(target, a, c, d, Uv(a), Uv(c), Uv(d), new Color(0.5f, 0.5f, 0.5f, 1));
            // Nothing rendered into this one yet: the triangle keeps its tint.
            list.DrawRenderTextureTriangle(unrendered, new(150, 100), new(190, 100), new(190, 118), default, default, default, Color.White);
            list.Effect = ShaderEffect.Default;
        });

        window.Run(engine, 2);
        var shot = window.CaptureFrame(out int w, out _);
        Assert.Equal((255, 0, 0), Pixel(shot, w, 90, 20)); // upper triangle, top half: red
        Assert.Equal((0, 0, 255), Pixel(shot, w, 95, 100)); // upper triangle, bottom: blue
        Assert.Equal((128, 0, 0), Pixel(shot, w, 10, 50)); // lower triangle, tinted by half
        Assert.Equal((0, 0, 128), Pixel(shot, w, 20, 110));
        Assert.Equal((0, 0, 0), Pixel(shot, w, 150, 50)); // the right half of the frame is untouched
        Assert.Equal((255, 255, 255), Pixel(shot, w, 185, 110));
    }
}
