using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RadialFillTests
{
    // method, origin, clockwise, amount | the quadrants (of the rectangle, screen y down) that must be covered: TL, TR, BL, BR
    [Theory]
    [InlineData(FillMethod.Radial360, 0, true, 0.25f, new[] { false, false, true, false })]
    [InlineData(FillMethod.Radial360, 0, false, 0.25f, new[] { false, false, false, true })]
    [InlineData(FillMethod.Radial360, 0, true, 0.5f, new[] { true, false, true, false })]
    [InlineData(FillMethod.Radial360, 2, true, 0.25f, new[] { false, true, false, false })]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, new[] { true, false, true, false })]
    [InlineData(FillMethod.Radial180, 3, true, 0.5f, new[] { true, true, false, false })]
    [InlineData(FillMethod.Radial90, 0, true, 0.3f, new[] { true, false, false, false })] // from the left edge towards the right, about the lower-left corner
    public void Wedges_cover_the_expected_part_and_area(FillMethod method, int origin, bool clockwise, float amount, bool[] quadrants)
    {
        using var kit = new UITestKit(200, 200);
        var img = kit.At<Image>("img", 100, 100, 100, 100); // 50..150 both ways
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        kit.Frame();
        var tris = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == Rendering.DrawCommandKind.FillTriangle).ToArray();
        float area = tris.Sum(t => MathF.Abs((t.Position2.X - t.Position.X) * (t.Position3.Y - t.Position.Y) - (t.Position2.Y - t.Position.Y) * (t.Position3.X - t.Position.X)) / 2);
        // A Radial90 wedge under half is a triangle from the corner to the top edge.
        float expected = method == FillMethod.Radial90 ? 5000f * MathF.Tan(amount * MathF.PI / 2) : 10000f * amount;
        Assert.Equal(expected, area, 0);
        bool Covered(float x, float y) => tris.Any(t => Inside(new(x, y), t.Position, t.Position2, t.Position3));
        Assert.Equal(quadrants, new[] { Covered(70, 70), Covered(130, 70), Covered(70, 130), Covered(130, 130) });
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
