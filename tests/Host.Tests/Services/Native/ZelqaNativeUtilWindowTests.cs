/*
 * Runs the clipboard and toast through a real hidden window, then judges the toast by the pixels
 * of a saved screenshot. The window must run a frame before the clipboard is used and two more
 * before the shot, so that the toast has been drawn.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Tests.Resources;
using Platform.Sdk;
using TestSupport;

namespace Host.Tests.Services.Native;

/// <summary>The clipboard and the toast through the real window backend (under Xvfb).</summary>
[Collection(WindowCollection.Name)]
public sealed class ZelqaNativeUtilWindowTests
{
    [DisplayFact]
    public void CopyToClipboard_fills_the_windows_clipboard_and_the_screenshot_shows_the_toast()
    {
        using var rig = new ServicesRig();
        using var window = new RaylibWindow(new WindowSettings { Width = 360, Height = 640, Hidden = true, Title = "toast" });
        // In bytes this red is about 230, 77, 77, so the backdrop counts as neither white nor dark
        // below.
        rig.Engine.Drawers.Add(DrawStage.Background, list => list.Clear(new Color(0.9f, 0.3f, 0.3f)));
        window.Run(rig.Engine, 1);

        var util = ZelqaNativeUtil.Instance!;
        util.CopyToClipboard("score 1520 on level 2");
        Assert.Equal("score 1520 on level 2", Raylib_cs.Raylib.GetClipboardText_());
        Assert.Equal("score 1520 on level 2", Clipboard.Text);

        util.showToast("Score copied");
        window.Run(rig.Engine, 2);
        // The environment variable keeps the picture for viewing; otherwise it goes into the rig's
        // data folder.
        var path = Path.Combine(Environment.GetEnvironmentVariable("GAMEHOST_SCREENSHOT_DIR") ?? rig.DataDir, "toast.png");
        window.SaveScreenshot(path);
        var shot = Texture.FromImage(File.ReadAllBytes(path), "toast");
        var area = DesktopToast.Current!.Area;
        int white = 0, dark = 0;
        // The two-pixel inset leaves out the toast's edge, where its colours may mix with the
        // backdrop.
        for (int y = (int)area.Y + 2; y < (int)(area.Y + area.Height) - 2; y++)
            for (int x = (int)area.X + 2; x < (int)(area.X + area.Width) - 2; x++)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToRgba32();
                if (r > 200 && g > 200 && b > 200) white++;
                else if (r < 60 && g < 60 && b < 60) dark++;
            }
        Assert.True(white > 40, $"the toast's text has only {white} white pixels");
        // More than half the area must be dark, while text needs only a few white pixels.
        Assert.True(dark > area.Width * area.Height / 2, $"the toast's back has only {dark} dark pixels");
        var (br, _, _, _) = shot.GetPixel(5, 5).ToRgba32();
        Assert.True(br > 200, "the backdrop outside the toast stays");
    }
}
