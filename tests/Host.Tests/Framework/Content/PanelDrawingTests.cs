/*
 * Opens a prompt panel from a script and checks that it is placed and drawn correctly, first in
 * the engine's draw list and then in the pixels of a saved screenshot. Both tests start from
 * OpenPrompt, which boots a host, builds a tagged UI root over a light backdrop and waits until
 * the script's callback has been handed the panel. The expected colours and positions repeat
 * values from the prefab text, so the two have to be changed together.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using LuaFramework;
using TestSupport;

namespace Host.Tests.Resources;

/// <summary>The prompt panel opened by a script, drawn by the UI toolkit (and by the window backend under a display).</summary>
[Collection(WindowCollection.Name)]
public class PanelDrawingTests
{
    /// <summary>
    /// The screen and the canvas scaler's reference resolution both use this size, so the canvas
    /// scale is 1 and sizes in the prefab can be read as pixels.
    /// </summary>
    private const int Width = 540, Height = 960;
    private static readonly Color Backdrop = Color.FromRgba32(0xE8, 0xEC, 0xF2, 0xFF);
    private static readonly Color Card = Color.FromRgba32(0x2E, 0x3A, 0x59, 0xFF);
    private static readonly Color Accent = Color.FromRgba32(0xF2, 0xA5, 0x41, 0xFF);

    /// <summary>
    /// The 420 by 280 card is centred, so on a 540 by 960 screen it covers x 60 to 480 and y 340 to
    /// 620. Its colour and the button's must match Card and Accent, which the tests search for.
    /// </summary>
    private const string PromptPanel = """
        {"name":"PromptPanel","components":[
          {"type":"RectTransform","fields":{"anchorMin":[0,0],"anchorMax":[1,1],"offsetMin":[0,0],"offsetMax":[0,0]}},
          {"type":"Image","fields":{"color":[0,0,0,0.35]}}],
         "children":[
          {"name":"Card","components":[
             {"type":"RectTransform","fields":{"anchorMin":[0.5,0.5],"anchorMax":[0.5,0.5],"sizeDelta":[420,280]}},
             {"type":"Image","fields":{"color":"#2E3A59"}}],
           "children":[
             {"name":"Title","components":[
                {"type":"RectTransform","fields":{"anchorMin":[0,1],"anchorMax":[1,1],"pivot":[0.5,1],"anchoredPosition":[0,-28],"sizeDelta":[0,56]}},
                {"type":"Text","fields":{"text":"Prompt","fontSize":40,"alignment":"MiddleCenter","color":"#FFFFFF"}}]},
             {"name":"Message","components":[
                {"type":"RectTransform","fields":{"anchorMin":[0,0.5],"anchorMax":[1,0.5],"sizeDelta":[-40,48]}},
                {"type":"Text","fields":{"text":"Opened by a script: PromptPanel.lua","fontSize":22,"alignment":"MiddleCenter","color":"#C9D3E8"}}]},
             {"name":"OkButton","components":[
                {"type":"RectTransform","fields":{"anchorMin":[0.5,0],"anchorMax":[0.5,0],"pivot":[0.5,0],"anchoredPosition":[0,28],"sizeDelta":[180,60]}},
                {"type":"Image","fields":{"color":"#F2A541"}},
                {"type":"Button"}],
              "children":[
                {"name":"Label","components":[
                   {"type":"RectTransform","fields":{"anchorMin":[0,0],"anchorMax":[1,1],"offsetMin":[0,0],"offsetMax":[0,0]}},
                   {"type":"Text","fields":{"text":"OK","fontSize":28,"alignment":"MiddleCenter","color":"#1B2233"}}]}]}]}]}
        """;

    private const string PromptPanelScript = """
        PromptPanel = {}
        function PromptPanel.Create(name)
          local t = {}
          function t:Awake(go) PromptOpened = go end
          return t
        end
        """;

    /// <summary>A booted host with the UI root "GuiCamera" (an overlay canvas over a light backdrop), after a
    /// script has opened the prompt panel.</summary>
    private static ResourceRig OpenPrompt(Action<ResourceRig>? beforeOpen = null)
    {
        var rig = new ResourceRig(boot: true, promptPanel: PromptPanel).Initialized();
        rig.Scope.Engine.SetScreenSize(Width, Height);
        rig.Scope.WriteScript("View/PromptPanel.lua", PromptPanelScript);
        // The panel manager finds its root by this tag; without a tagged object CreatePanel
        // throws.
        var ui = new SceneObject("GuiCamera") { Tag = PanelManager.UiRootTag };
        ui.AddComponent<Canvas>();
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(Width, Height);
        var backdrop = new SceneObject("Backdrop");
        // The backdrop becomes a child before the panel does, which puts it behind the panel in
        // drawing order.
        backdrop.Transform.SetParent(ui.Transform, false);
        backdrop.AddComponent<Image>().Color = Backdrop;
        backdrop.GetComponent<RectTransform>()!.Stretch();
        // Runs before the panel is requested, so the screenshot test's window already exists when
        // the panel is loaded and drawn.
        beforeOpen?.Invoke(rig);
        rig.State.DoString("""LuaFramework.LuaHelper.GetPanelManager():CreatePanel("Prompt", function(go) Handed = go end)""");
        // The panel arrives through the callback in a later frame, so the rig is driven until the
        // script has stored it.
        rig.Until(() => rig.State.GetGlobal<SceneObject>("Handed") != null);
        return rig;
    }

    [Fact]
    public void The_opened_panel_is_laid_out_and_drawn_over_the_ui_root()
    {
        using var rig = OpenPrompt();
        rig.Scope.Engine.RunFrames(2);

        var panel = rig.State.GetGlobal<SceneObject>("PromptOpened")!;
        Assert.Equal("PromptPanel", panel.Name);
        Assert.Same(panel, rig.State.GetGlobal<SceneObject>("Handed"));
        var card = panel.Transform.Find("Card")!.GetComponent<RectTransform>()!.ScreenRect;
        // With these sizes the corner is ((540 - 420) / 2, (960 - 280) / 2) = (60, 340).
        Assert.Equal(new Vector2((Width - 420) / 2f, (Height - 280) / 2f), new Vector2(card.X, card.Y));

        var commands = rig.Scope.Engine.DrawList.Commands.ToArray();
        int backdrop = Array.FindIndex(commands, c => c.Kind == DrawCommandKind.FillRect && c.Color.ToRgba32() == Backdrop.ToRgba32());
        // The rectangle is compared as well as the colour, so another fill in the card's colour
        // cannot stand in for the card.
        int cardAt = Array.FindIndex(commands, c => c.Kind == DrawCommandKind.FillRect && c.Color.ToRgba32() == Card.ToRgba32() && c.Rect == card);
        int title = Array.FindIndex(commands, c => c.Kind == DrawCommandKind.DrawText && c.Text == "Prompt");
        // FindIndex gives -1 when nothing matches. Requiring backdrop >= 0 and each later index to
        // be larger therefore proves that all three commands exist as well as their back-to-front
        // order.
        Assert.True(backdrop >= 0 && cardAt > backdrop && title > cardAt, $"backdrop {backdrop}, card {cardAt}, title {title}");
    }

    [DisplayFact]
    [Trait("Category", "Screenshot")]
    public void Screenshot_of_the_prompt_panel_through_the_window_backend()
    {
        RaylibWindow? window = null;
        using var rig = OpenPrompt(r =>
            window = new RaylibWindow(new WindowSettings { Width = Width, Height = Height, Hidden = true, Title = "prompt panel" }));
        // This block ends before the rig's using declaration does, so the window is disposed while
        // the engine it drew is still there.
        using (window)
        {
            window!.Run(rig.Scope.Engine, 3);
            var path = ScreenshotFolder.PathFor("prompt-panel.png", rig.Scope.Root);
            window.SaveScreenshot(path);

            var image = Texture.FromImage(File.ReadAllBytes(path), "screenshot");
            Assert.Equal((Width, Height), (image.Width, image.Height));
            // The point (270, 460) is 120 below the card's top. The title box ends at 84 and the
            // message text is centred on 140, so the sample hits bare card rather than a letter.
            AssertNear(image, Width / 2, (Height - 280) / 2 + 120, Card, "card body");
            // The button covers x 180 to 360 and y 532 to 592. The point (190, 580) lies just
            // inside its lower left corner, clear of the centred label.
            AssertNear(image, Width / 2 - 80, (Height + 280) / 2 - 40, Accent, "button");
            // The backdrop shows through the panel's dim layer: darker than the backdrop, not black.
            var (r, _, _, _) = image.GetPixel(10, 10).ToRgba32();
            // Black at 0.35 opacity over a red value of 232 leaves about 151, well inside the
            // range 100 to 212.
            Assert.InRange(r, 100, 0xE8 - 20);
        }
    }

    /// <summary>
    /// Allows a difference of 3 in each colour channel, for rounding on the way through the window
    /// and the image file, and ignores alpha.
    /// </summary>
    private static void AssertNear(Texture image, int x, int y, Color expected, string what)
    {
        var (ar, ag, ab, _) = image.GetPixel(x, y).ToRgba32();
        var (r, g, b, _) = expected.ToRgba32();
        Assert.True(Math.Abs(ar - r) <= 3 && Math.Abs(ag - g) <= 3 && Math.Abs(ab - b) <= 3,
            $"{what} at ({x},{y}): expected ({r},{g},{b}), got ({ar},{ag},{ab})");
    }
}
