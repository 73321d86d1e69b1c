using Engine;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>What a screenshot of the start scene's loading screen shows, read at the places its layout puts things
/// (a 540x960 window: pixels counted from the top left).</summary>
internal sealed class LoadingScreenShot
{
    private readonly Texture _image;

    public LoadingScreenShot(string png) => _image = Texture.FromImage(File.ReadAllBytes(png), Path.GetFileName(png));

    public static readonly (int R, int G, int B) SliderTrack = (0x3A, 0x2F, 0x5C), SliderFill = (0xFF, 0xB2, 0x3D);
    public static readonly (int R, int G, int B) DialogCard = (0xFF, 0xFF, 0xFF), YesFace = (0xFF, 0x8A, 0x3D), NoFace = (0x8C, 0x7B, 0xD6);

    /// <summary>Where a click presses the dialog's Yes and No buttons.</summary>
    public const string ClickYes = "click 150 580", ClickNo = "click 390 580";

    /// <summary>Bright pixels of the title line.</summary>
    public int TitlePixels => Bright(70, 385, 400, 45);

    /// <summary>How wide the title's text is, from its first to its last bright column.</summary>
    public int TitleSpan
    {
        get
        {
            int first = -1, last = -1;
            for (int x = 10; x < 530; x++)
                for (int y = 385; y < 430; y++)
                    if (Rgb(x, y) is var (r, g, b) && r > 200 && g > 200 && b > 200)
                    {
                        if (first < 0) first = x;
                        last = x;
                        break;
                    }
            return first < 0 ? 0 : last - first;
        }
    }

    /// <summary>Bright pixels of the progress text under the bar.</summary>
    public int ProgressTextPixels => Bright(70, 508, 400, 38);

    /// <summary>The bar's fill reaches its left end, its middle, its right end.</summary>
    public bool FilledAt(float fraction) => Near(Rgb(62 + (int)(fraction * 414), 480), SliderFill, 24);

    public bool TrackAt(float fraction) => Near(Rgb(62 + (int)(fraction * 414), 480), SliderTrack, 24);

    /// <summary>The dialog's white card is up.</summary>
    public bool DialogShown => Near(Rgb(60, 340), DialogCard, 8) && Near(Rgb(480, 620), DialogCard, 8);

    public bool YesShown => Near(Rgb(110, 580), YesFace, 16);

    public bool NoShown => Near(Rgb(300, 580), NoFace, 16);

    /// <summary>Dark pixels of the dialog's message (ink on the white card).</summary>
    public int MessagePixels
    {
        get
        {
            int n = 0;
            for (int y = 350; y < 520; y++)
                for (int x = 70; x < 470; x++)
                    if (Rgb(x, y) is var (r, g, b) && r < 120 && g < 120 && b < 160) n++;
            return n;
        }
    }

    /// <summary>Bright pixels of a button's label.</summary>
    public int LabelPixels(bool yes) => Bright(yes ? 100 : 340, 560, 100, 40, 235);

    public (int R, int G, int B) Rgb(int x, int y)
    {
        var (r, g, b, _) = _image.GetPixel(x, y).ToRgba32();
        return (r, g, b);
    }

    public static bool Near((int R, int G, int B) got, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;

    private int Bright(int x0, int y0, int w, int h, int above = 200)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (Rgb(x, y) is var (r, g, b) && r > above && g > above && b > above) n++;
        return n;
    }
}
