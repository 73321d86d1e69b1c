/*
 * Renders a simulated rewarded ad in a hidden raylib window, saves a screenshot and samples its
 * pixels to show that the ad covers the game and its text is visible. The rig advances the ad's
 * time, while the window draws the frames.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Tests.Resources;

namespace Host.Tests.Services.Ads;

/// <summary>The simulated rewarded ad drawn by the real window backend (under Xvfb).</summary>
[Collection(WindowCollection.Name)]
public sealed class SimulatedAdWindowTests
{
    [DisplayFact]
    public void Screenshot_of_the_simulated_rewarded_ad_with_its_countdown()
    {
        using var rig = new AdsRig(new Platform.Settings.AdsSettings { LoadSeconds = 0.5, WatchSeconds = 5 });
        using var window = new RaylibWindow(new WindowSettings { Width = 360, Height = 640, Hidden = true, Title = "simulated ad" });
        // Stands in for the game picture. It comes out near (51, 204, 76), a green the pixel test
        // can recognise if the ad leaves gaps.
        rig.Engine.Drawers.Add(DrawStage.Background, list => list.Clear(new Color(0.2f, 0.8f, 0.3f)));
        window.Run(rig.Engine, 1);
        rig.Start(interstitial: "");
        rig.Pump(4);
        Assert.True(MaxManager.Instance.ShowRewardedVideoAd());
        rig.Pump(1.2);
        window.Run(rig.Engine, 2);
        var path = Path.Combine(Environment.GetEnvironmentVariable("GAMEHOST_SCREENSHOT_DIR") ?? rig.Services.DataDir, "simulated-rewarded-ad.png");
        window.SaveScreenshot(path);

        var panel = rig.Network.Panel!;
        var countdown = panel.SceneObject.GetComponentsInChildren<Engine.UI.Text>().Single(t => t.SceneObject.Name == "Countdown");
        // 1.2 s of the 5 s have passed, leaving 3.8 s, and the text rounds up to 4.
        Assert.Equal("Reward in 4", countdown.Content);
        var shot = Texture.FromImage(File.ReadAllBytes(path), "ad");
        int green = 0, lit = 0;
        // Stepping by 2 both ways samples a quarter of the pixels: 180 x 320 = 57600 for a 360 x
        // 640 image, of which fewer than 50 may be green.
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToRgba32();
                if (g > 150 && r < 100) green++;
                if (r > 200 && g > 200 && b > 200) lit++;
            }
        Assert.True(green < 50, $"the game shows through in {green} places");
        Assert.True(lit > 100, $"only {lit} white pixels of text");
    }
}
