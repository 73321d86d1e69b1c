/*
 * Draws scenes in a hidden window and checks single pixels of the picture against known colours.
 * One test lays out a panel from prefab JSON at two window sizes and scrolls its list; the other
 * sets up two cameras, a render texture and canvas images by hand. Each opens a window, makes a
 * headless engine current, builds the scene, runs a few frames and only then takes the picture.
 * Sample points come from the laid-out rectangles or from the camera, so they follow the window
 * size. The pictures stay beside the test binaries for a look after a failure.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Content;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace EndToEnd.Tests;

// One class: the native library has one window per process, so these run one after another.
[Collection(TestSupport.WindowCollection.Name)]
public class UIScreenshotTests
{
    /// <summary>
    /// These colours repeat the hex values in PanelJson, as "#202830" does here, so a change to one
    /// needs the same change in the other.
    /// </summary>
    static readonly Color Background = Color.FromRgba32(0x20, 0x28, 0x30);
    static readonly Color ButtonBlue = Color.FromRgba32(0x30, 0x60, 0xE0);
    static readonly Color SliderTrack = Color.FromRgba32(0x60, 0x60, 0x60);
    static readonly Color SliderFill = Color.FromRgba32(0x20, 0xC0, 0x40);
    static readonly Color ViewBack = Color.FromRgba32(0x40, 0x40, 0x40);
    /// <summary>
    /// The rows of the scroll view alternate between these two, so a shift by one row swaps the
    /// colour at a fixed point.
    /// </summary>
    static readonly Color ItemA = Color.FromRgba32(0xE0, 0x30, 0x30);
    static readonly Color ItemB = Color.FromRgba32(0xF0, 0xD0, 0x20);
    static readonly Color CheckA = Color.FromRgba32(0xFF, 0x80, 0x00);
    static readonly Color CheckB = Color.FromRgba32(0x00, 0xA0, 0xFF);

    // A panel: an image, three texts, a button with a label, a slider at 0.5 and a scroll view of ten rows.
    const string PanelJson = """
    {"name": "Panel", "components": [
       {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
       {"type": "Image", "fields": {"color": "#202830"}}],
     "children": [
      {"name": "Picture", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -20], "sizeDelta": [160, 80]}},
        {"type": "Image", "fields": {"raycastTarget": false}}]},
      {"name": "English", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -110], "sizeDelta": [-40, 44]}},
        {"type": "Text", "fields": {"text": "Hello, world", "fontSize": 32, "alignment": "MiddleCenter", "color": "#FFFFFF"}}]},
      {"name": "Chinese", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -160], "sizeDelta": [-40, 44]}},
        {"type": "Text", "fields": {"text": "你好，世界", "fontSize": 32, "alignment": "MiddleCenter", "color": "#FFFFFF"}}]},
      {"name": "Russian", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -210], "sizeDelta": [-40, 44]}},
        {"type": "Text", "fields": {"text": "Привет, мир", "fontSize": 32, "alignment": "MiddleCenter", "color": "#FFFFFF"}}]},
      {"name": "Button", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -270], "sizeDelta": [200, 56]}},
        {"type": "Image", "fields": {"color": "#3060E0"}},
        {"type": "Button", "fields": {"transition": "None"}}],
       "children": [
        {"name": "Label", "components": [
          {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
          {"type": "Text", "fields": {"text": "OK", "fontSize": 28, "alignment": "MiddleCenter", "color": "#FFFFFF", "raycastTarget": false}}]}]},
      {"name": "Slider", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -350], "sizeDelta": [300, 24]}},
        {"type": "Image", "fields": {"color": "#606060"}},
        {"type": "Slider", "fields": {"fillRect": {"path": "Slider/Fill"}, "minValue": 0, "maxValue": 1, "value": 0.5, "transition": "None"}}],
       "children": [
        {"name": "Fill", "components": [
          {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [0.5, 1], "sizeDelta": [0, 0]}},
          {"type": "Image", "fields": {"color": "#20C040", "raycastTarget": false}}]}]},
      {"name": "Scroll View", "components": [
        {"type": "RectTransform", "fields": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -400], "sizeDelta": [300, 200]}},
        {"type": "Image", "fields": {"color": "#404040"}},
        {"type": "RectMask"},
        {"type": "ScrollView", "fields": {"content": {"path": "Scroll View/Content"}, "horizontal": false, "movementType": "Clamped"}}],
       "children": [
        {"name": "Content", "components": [
          {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 600]}},
          {"type": "VerticalLayoutGroup", "fields": {"spacing": 0}}]}]}
     ]}
    """;

    /// <summary>
    /// Columns 0 and 1 get the first colour, 2 and 3 the second. Callers sample at a quarter and
    /// three quarters of the width, far from the seam in the middle, where filtering could blend
    /// the two.
    /// </summary>
    static Sprite Checker()
    {
        // Left half one colour, right half the other, so the picture shows it was drawn from the texture.
        var t = new Texture(4, 2, "checker");
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, x < 2 ? CheckA : CheckB);
        return new Sprite("checker", t, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Builds the canvas, the event system and the panel with its rows in the current engine, so
    /// MakeCurrent has to come first. Sizes are in units of the 540 by 960 reference; the caller
    /// turns them into pixels with the canvas scale.
    /// </summary>
    static (RectTransform Panel, Canvas Canvas) Build()
    {
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // With the height matched, the scale is window height / 960: 1 for 540x960 and 0.625 for
        // 800x600.
        scaler.ReferenceResolution = new Vector2(540, 960);
        scaler.MatchWidthOrHeight = 1f; // match the height: the column keeps its proportions in landscape too
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = Prefab.Parse("Panel", Encoding.UTF8.GetBytes(PanelJson), "panel.prefab.json", null).Instantiate(canvas.Transform);
        // The checker sprite exists only in memory, so the prefab leaves the picture without one
        // and it is set here.
        panel.Transform.Find("Picture")!.SceneObject.GetComponent<Image>()!.Sprite = Checker();
        var content = panel.Transform.Find("Scroll View/Content")!;
        // Ten rows of 60 fill the content's height of 600 exactly. The view is 200 high, which
        // leaves 400 to scroll.
        for (int i = 0; i < 10; i++)
        {
            var row = new SceneObject("Row " + i);
            row.Transform.SetParent(content, false);
            row.AddComponent<Image>().Color = i % 2 == 0 ? ItemA : ItemB;
            // The rows set no position or size of their own; the content's vertical layout group
            // stacks them by this height.
            row.AddComponent<LayoutElement>().PreferredHeight = 60;
        }
        return ((RectTransform)panel.Transform, canvas);
    }

    /// <summary>
    /// The path is relative to the panel. The null mark only quiets the compiler: for a path that
    /// is not found, the null goes on to the caller and fails at its first use.
    /// </summary>
    static RectTransform Find(RectTransform panel, string path) => (RectTransform)panel.Find(path)!;

    [DisplayFact]
    public void Panel_draws_every_element_at_two_window_sizes()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "ui-screenshots");
        // The portrait size equals the reference, so its scale is 1; the landscape size shows that
        // the layout also holds at 0.625 with room left at the sides.
        foreach (var (w, h) in new[] { (540, 960), (800, 600) })
        {
            // Engine and window are disposed at the end of each pass, the engine first, so the
            // next size can open its own window.
            using var window = new RaylibWindow(new WindowSettings { Width = w, Height = h, Hidden = true, Title = "ui test" });
            using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("ui-shot-").FullName, ScreenWidth = w, ScreenHeight = h });
            engine.MakeCurrent();
            var (panel, canvas) = Build();
            window.Run(engine, 3);
            string png = Path.Combine(dir, $"panel-{w}x{h}.png");
            window.SaveScreenshot(png);
            var shot = Texture.FromImage(File.ReadAllBytes(png), "shot");
            Assert.Equal((w, h), (shot.Width, shot.Height));
            // Pixels per canvas unit; the lengths from PanelJson are multiplied by it below.
            float k = h / 960f;
            Assert.Equal(k, canvas.ScaleFactor, 3);

            Rect picture = Find(panel, "Picture").ScreenRect;
            // The last argument is a number of decimal places, not a tolerance. In landscape the
            // width is 160 * 0.625 = 100 pixels.
            Assert.Equal(160 * k, picture.Width, 1);
            Assert.Equal(w / 2f, picture.X + picture.Width / 2, 1);
            AssertPixel(shot, picture.X + picture.Width * 0.25f, picture.Y + picture.Height / 2, CheckA, "picture's left half");
            AssertPixel(shot, picture.X + picture.Width * 0.75f, picture.Y + picture.Height / 2, CheckB, "picture's right half");
            // The panel is anchored to all four corners, so a point just inside its corner shows
            // the background and no child.
            AssertPixel(shot, panel.ScreenRect.X + 3, panel.ScreenRect.Y + 3, Background, "panel background");

            foreach (var name in new[] { "English", "Chinese", "Russian" })
            {
                int lit = Bright(shot, Find(panel, name).ScreenRect);
                // The number of lit pixels grows with the area of the glyphs, so the limit scales
                // with k squared: 150 in portrait, about 59 in landscape. A script with no glyphs
                // in the font would fall below it.
                Assert.True(lit > 150 * k * k, $"{name} text at {w}x{h}: only {lit} bright pixels");
            }

            Rect button = Find(panel, "Button").ScreenRect;
            // 200 wide about the middle and 270 below the top: in landscape x = 400 - 62.5 =
            // 337.5, y = 168.75, 125 by 35. The rectangles are compared exactly, so rounding first
            // removes float noise.
            Assert.Equal(new Rect(w / 2f - 100 * k, 270 * k, 200 * k, 56 * k), Round(button));
            // Close to the left edge, clear of the label in the middle.
            AssertPixel(shot, button.X + 6 * k, button.Y + button.Height / 2, ButtonBlue, "button");
            // The button's blue has only one channel above the brightness limit, so just the white
            // label counts. Two letters light fewer pixels than a sentence, hence the lower limit.
            Assert.True(Bright(shot, button) > 40 * k * k, "button label");

            Rect slider = Find(panel, "Slider").ScreenRect;
            // At value 0.5 the fill ends in the middle, so a quarter of the width lies on it and
            // three quarters on the bare track.
            AssertPixel(shot, slider.X + slider.Width * 0.25f, slider.Y + slider.Height / 2, SliderFill, "slider fill");
            AssertPixel(shot, slider.X + slider.Width * 0.75f, slider.Y + slider.Height / 2, SliderTrack, "slider track");

            Rect view = Find(panel, "Scroll View").ScreenRect;
            // Rows are 60 high, so 30 is the middle of the first and 90 the middle of the second.
            AssertPixel(shot, view.X + 10, view.Y + 30 * k, ItemA, "first row");
            AssertPixel(shot, view.X + 10, view.Y + 90 * k, ItemB, "second row");
            // This is 208 below the top of the view, where the fourth row (180 to 240) would show
            // if the mask did not cut it off.
            AssertPixel(shot, view.X + 10, view.YMax + 8 * k, Background, "below the view: rows clipped");

            // Scroll down by one row (the window feeds its own mouse, so the position is set directly) and look again.
            Find(panel, "Scroll View").GetComponent<ScrollView>()!.VerticalNormalizedPosition = 1f - 60f / 400f;
            // Position 1 is the top and the range is 600 - 200 = 400, so one row down is 1 -
            // 60/400 = 0.85. The frames run here bring the new position to the screen.
            window.Run(engine, 2);
            var moved = window.CaptureFrame(out int cw, out _);
            // The capture has four bytes per pixel, so the height follows from the length: 2073600
            // / 4 / 540 = 960.
            var shot2 = new Texture(cw, moved.Length / 4 / cw, "moved", moved);
            // The same point as the first row's check, which now falls in the second row.
            AssertPixel(shot2, view.X + 10, view.Y + 30 * k, ItemB, "first visible row after scrolling");
        }
    }

    [DisplayFact]
    public void Cameras_draw_meshes_sprites_and_render_textures_before_the_canvas()
    {
        const int w = 400, h = 300;
        using var window = new RaylibWindow(new WindowSettings { Width = w, Height = h, Hidden = true, Title = "camera test" });
        using var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = Directory.CreateTempSubdirectory("ui-shot-").FullName, ScreenWidth = w, ScreenHeight = h });
        engine.MakeCurrent();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        // The size is half the visible height: 300 pixels over 6 units give 50.
        cam.OrthographicSize = 3; // 50 px per unit
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Background;
        var quad = new SceneObject("Quad");
        // Two units left of the centre is x = 200 - 100 = 100 on screen, clear of the canvas
        // pictures in the left corners, which reach to 64 and 80.
        quad.Transform.Position = new Vector3(-2, 0, 5);
        quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
        quad.AddComponent<MeshRenderer>().Color = ItemA;
        var sprite = new SceneObject("Sprite");
        sprite.Transform.Position = new Vector3(2, 0, 5);
        sprite.AddComponent<SpriteRenderer>().Sprite = new Sprite("s", Checker().Texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f), default, 2f);

        // A second camera renders the quad into a texture that a canvas image shows in the top-left corner.
        var target = new RenderTexture(64, 64);
        var off = new SceneObject("Offscreen").AddComponent<Camera>();
        off.Orthographic = true;
        off.OrthographicSize = 1;
        // The view is 2 units high and reaches from y = -1.5 to 0.5, while the quad covers -0.5 to
        // 0.5.
        off.Transform.Position = new Vector3(-2, -0.5f, 0); // the quad fills the upper half of its view
        off.ClearFlags = CameraClearFlags.SolidColor;
        off.BackgroundColor = ItemB;
        // With a target this camera draws into the texture and not into the window, so its clear
        // colour may show only inside the raw image.
        off.TargetTexture = target;
        off.Depth = -1;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var raw = new SceneObject("Raw").AddComponent<RawImage>();
        raw.Transform.SetParent(canvas.Transform, false);
        // Anchors and pivot share the top-left corner, which puts the 64 by 64 image right into it
        // without an offset.
        raw.RectTransform.AnchorMin = raw.RectTransform.AnchorMax = new Vector2(0, 1);
        raw.RectTransform.Pivot = new Vector2(0, 1);
        raw.RectTransform.SizeDelta = new Vector2(64, 64);
        raw.RenderTexture = target;

        // A radial fill of a sprite (textured triangles): half of it, clockwise from the bottom, is the left half.
        var dial = new SceneObject("Dial").AddComponent<Image>();
        dial.Transform.SetParent(canvas.Transform, false);
        // Anchored the same way to the bottom-left corner, so it does not cover the raw image
        // above it.
        dial.RectTransform.AnchorMin = dial.RectTransform.AnchorMax = Vector2.Zero;
        dial.RectTransform.Pivot = Vector2.Zero;
        dial.RectTransform.SizeDelta = new Vector2(80, 80);
        dial.Sprite = Checker();
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0.5f;

        window.Run(engine, 3);
        string png = Path.Combine(AppContext.BaseDirectory, "ui-screenshots", "cameras.png");
        window.SaveScreenshot(png);
        var shot = Texture.FromImage(File.ReadAllBytes(png), "shot");
        // World points through the camera that drew them; canvas pictures by their laid-out rectangles.
        void Seen(Vector3 world, Color expected, string what)
        {
            // The first camera is used for the conversion, so this works only for points drawn to
            // the window, not for those in the render texture.
            var at = cam.WorldToScreenPoint(world);
            AssertPixel(shot, at.X, at.Y, expected, what);
        }
        void Within(Rect r, float fx, float fy, Color expected, string what) => AssertPixel(shot, r.X + fx * r.Width, r.Y + fy * r.Height, expected, what);
        Seen(quad.Transform.Position, ItemA, "the quad (a mesh) at x = -2");
        Seen(quad.Transform.Position + new Vector3(0.4f, 0, 0), ItemA, "the quad's right half");
        Seen(sprite.Transform.Position - new Vector3(0.3f, 0, 0), CheckA, "the sprite's left half at x = 2");
        Seen(sprite.Transform.Position + new Vector3(0.3f, 0, 0), CheckB, "the sprite's right half");
        Seen(new Vector3(0, -2, 5), Background, "the first camera's clear colour");
        // This check and the next are a pair: a texture drawn upside down would swap the two
        // colours and fail both.
        Within(raw.RectTransform.ScreenRect, 0.5f, 0.3f, ItemA, "the render texture's upper half: the quad, the right way up");
        Within(raw.RectTransform.ScreenRect, 0.5f, 0.8f, ItemB, "the render texture's lower half: its camera's clear colour");
        Within(dial.RectTransform.ScreenRect, 0.25f, 0.5f, CheckA, "the dial's filled left half, textured");
        // The unfilled half must draw nothing at all, so the first camera's clear colour shows
        // through.
        Within(dial.RectTransform.ScreenRect, 0.75f, 0.5f, Background, "the dial's empty right half");
    }

    /// <summary>
    /// Two decimals keep values such as 168.75 exact and drop the float error of the layout.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// Counts the pixels in a rectangle whose red, green and blue are all above 200, which finds
    /// white text on the darker fills; the dim edge pixels of glyphs are left out. The bounds are
    /// cut to whole pixels, and the right and bottom edges are not included.
    /// </summary>
    static int Bright(Texture image, Rect r)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
            {
                // A rectangle may reach beyond the picture; that part counts as dark and is not
                // read.
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) continue;
                var (cr, cg, cb, _) = image.GetPixel(x, y).ToRgba32();
                if (cr > 200 && cg > 200 && cb > 200) n++;
            }
        return n;
    }

    /// <summary>
    /// Compares one pixel, its coordinates cut to whole numbers, and allows 3 steps per channel for
    /// rounding in drawing: an expected 32 accepts 29 to 35. Alpha is ignored. The point is not
    /// checked against the picture's bounds, so callers must choose one inside.
    /// </summary>
    static void AssertPixel(Texture image, float x, float y, Color expected, string what)
    {
        var (ar, ag, ab, _) = image.GetPixel((int)x, (int)y).ToRgba32();
        var (r, g, b, _) = expected.ToRgba32();
        bool close = Math.Abs(ar - r) <= 3 && Math.Abs(ag - g) <= 3 && Math.Abs(ab - b) <= 3;
        Assert.True(close, $"{what} at ({(int)x},{(int)y}): expected ({r},{g},{b}), got ({ar},{ag},{ab})");
    }
}
