using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Host.Tests.Services.Ads;

/// <summary>The ad test panel drawn by the real window backend (under Xvfb), alone and while a rewarded ad plays.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdTestPanelWindowTests
{
    private static readonly Color Backdrop = new(0.1f, 0.45f, 0.2f);

    [DisplayFact]
    public void Screenshots_of_the_panel_with_a_hovered_button_and_of_the_rewarded_ad_over_it()
    {
        using var rig = new AdsRig(new Platform.Settings.AdsSettings { LoadSeconds = 0.5, WatchSeconds = 5 });
        // The scripted pointer alone moves: the window's own mouse would override it.
        using var window = new RaylibWindow(new WindowSettings { Width = 960, Height = 1200, Hidden = true, Title = "ad test panel", InputSource = _ => { } });
        rig.Engine.Drawers.Add(DrawStage.Background, list => list.Clear(Backdrop));
        window.Run(rig.Engine, 1);
        AdTestPanelTests.LoadTestScene(rig);
        ZELQAAdManager.Instance.Initialize(false, "");
        rig.Pump(4);
        rig.Engine.Input.SetMouse(new Vector2(300, 2.5f * ZELQAIronSourceTest.ButtonHeight)); // over "banner show"
        window.Run(rig.Engine, 2);
        var dir = Environment.GetEnvironmentVariable("GAMEHOST_SCREENSHOT_DIR") ?? rig.Services.DataDir;
        var panelPath = Path.Combine(dir, "ad-test-panel.png");
        window.SaveScreenshot(panelPath);

        var panel = Texture.FromImage(File.ReadAllBytes(panelPath), "panel");
        var (backdropLeft, backdropRight, right, captionRows) = Survey(panel);
        Assert.True(backdropLeft < 20, $"the backdrop shows through the buttons in {backdropLeft} places");
        Assert.Equal(right, backdropRight);
        Assert.Equal([0, 1, 2, 3, 4, 5], captionRows);
        Assert.True(Brightness(panel, 20, 420) > Brightness(panel, 20, 20) + 20, "the hovered button is not lighter");

        // The simulated ad is a canvas, so the GUI pass stays over it; beside the panel the ad hides the game.
        AdTestPanelTests.Press(rig.Engine, "video show");
        rig.Pump(1.2);
        window.Run(rig.Engine, 2);
        var adPath = Path.Combine(dir, "ad-test-panel-rewarded-ad.png");
        window.SaveScreenshot(adPath);
        var (_, backdropBeside, _, rowsOverAd) = Survey(Texture.FromImage(File.ReadAllBytes(adPath), "ad"));
        Assert.True(backdropBeside < 20, $"the game shows beside the panel in {backdropBeside} places while the ad plays");
        Assert.Equal([0, 1, 2, 3, 4, 5], rowsOverAd);
        Assert.Contains("CP:RewardVideoOnAdOpening", rig.Services.Messages(LogKind.Log));
    }

    // Backdrop pixels under and beside the panel, pixels beside it, and the button rows holding caption pixels.
    private static (int Left, int Right, int Beside, int[] CaptionRows) Survey(Texture shot)
    {
        int left = 0, right = 0, beside = 0;
        var rows = new SortedSet<int>();
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToRgba32();
                bool backdrop = g > 100 && r < 60 && b < 80;
                if (x >= ZELQAIronSourceTest.ButtonWidth) { beside++; if (backdrop) right++; continue; }
                if (backdrop) left++;
                if (r > 200 && g > 200 && b > 200) rows.Add(y / (int)ZELQAIronSourceTest.ButtonHeight);
            }
        return (left, right, beside, rows.ToArray());
    }

    private static int Brightness(Texture t, int x, int y)
    {
        var (r, g, b, _) = t.GetPixel(x, y).ToRgba32();
        return r + g + b;
    }
}
