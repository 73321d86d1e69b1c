/*
 * Draws one image per case through a full kit frame and inspects the texture commands it leaves in
 * the engine's draw list, by number, total area and source region. A second test checks that an
 * image can take its size from its sprite.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageDrawingTests
{
    static Engine.Content.Sprite Sprite(Vector4 border = default) => new("s", new Rendering.Texture(10, 10, "t"), new Rect(0, 0, 10, 10), new(.5f, .5f), border);

    [Theory]
    [InlineData(ImageType.Simple, 1)]
    [InlineData(ImageType.Sliced, 9)]
    [InlineData(ImageType.Tiled, 6)] // 25x15 in 10x10 tiles: 3 columns, 2 rows
    [InlineData(ImageType.Filled, 1)]
    public void Image_types_draw_their_pieces(ImageType type, int pieces)
    {
        using var kit = new UITestKit(200, 100);
        var img = kit.At<Image>("img", 50, 50, 25, 15);
        img.Sprite = Sprite(new Vector4(2, 2, 2, 2));
        img.Type = type;
        img.FillAmount = 0.4f;
        kit.Frame();
        var tex = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == Rendering.DrawCommandKind.DrawTexture).ToArray();
        Assert.Equal(pieces, tex.Length);
        float area = tex.Sum(c => c.Rect.Width * c.Rect.Height);
        // The pieces must add up to the whole 25x15 = 375, or to 150 when filled to 0.4.
        // FillAmount is set for the other types too and must not shrink them.
        Assert.Equal(type == ImageType.Filled ? 25 * 15 * 0.4f : 25 * 15, area, 2);
        // The source is cut along with the rectangle, 0.4 of 10 pixels = 4, so the picture is
        // cropped and not squeezed.
        if (type == ImageType.Filled) Assert.Equal(new Rect(0, 0, 4, 10), tex[0].Source);
    }

    [Fact]
    public void Native_size_takes_the_sprite_pixels()
    {
        using var kit = new UITestKit(200, 100);
        var img = kit.At<Image>("img", 50, 50, 25, 15);
        img.Sprite = Sprite();
        img.SetNativeSize();
        kit.Frame();
        Assert.Equal(new Vector2(10, 10), img.RectTransform.Size);
        // Axis 0 is the width: the sprite's 10 pixels also serve as the image's preferred size.
        Assert.Equal(10f, LayoutUtility.GetPreferredSize(img.RectTransform, 0));
    }
}
