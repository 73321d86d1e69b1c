/*
 * Drives a real native window, opened hidden, and judges it by what comes out: pixels read back,
 * cache counts, measured text, allocated bytes and frame counts. The drawing tests register a
 * callback on a headless engine loop, and the window runs that loop for a given number of frames,
 * calling the callback in each frame to record its commands. The captured frame is then compared
 * at points chosen to lie inside or outside each shape. Apart from the quit test, which disposes
 * its engine by hand, the engine is declared after the window and so is disposed before it.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

// One class, so its tests run one after another: the native library has one window per process.
[Collection(TestSupport.WindowCollection.Name)]
public class WindowTests
{
    private static readonly Color Back = Color.FromRgba32(10, 20, 30);

    /// <summary>
    /// The size is part of the tests: the capture must come back as 200 by 120, and the sampled
    /// points and the text scan all lie within it.
    /// </summary>
    private static RaylibWindow OpenWindow() => new(new WindowSettings { Width = 200, Height = 120, Hidden = true });

    /// <summary>
    /// Reads one pixel from a row-major buffer of four bytes per pixel whose first row is the top
    /// one, and drops the alpha. With a width of 200, pixel (20, 20) starts at byte (20 * 200 + 20)
    /// * 4 = 16080.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    [DisplayFact]
    public void Presents_rects_clips_textures_and_text_and_uploads_a_texture_again_only_when_its_version_changes()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        var texture = new Texture(2, 2, "swatch");
        // Written straight into the pixel array, which (unlike SetPixel) leaves the version alone.
        void Fill(Color c)
        {
            var (r, g, b, a) = c.ToRgba32();
            // Steps four bytes at a time, so the 2x2 texture's 16 bytes take four rounds.
            for (int i = 0; i < texture.Pixels.Length; i += 4) (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]) = (r, g, b, a);
        }
        Fill(Color.Red);
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Back);
            // The 2x2 texels stretch over x and y from 10 to 30, so the sample at (20, 20) lies in
            // the middle, away from the edges.
            list.DrawTexture(texture, new Rect(0, 0, 2, 2), new Rect(10, 10, 20, 20), Color.White);
            list.PushClip(new Rect(100, 0, 10, 10));
            list.FillRect(new Rect(0, 0, 200, 120), Color.Blue); // only the clip's 10x10 shows
            list.PopClip();
            list.DrawText("Text 你好", new Vector2(40, 60), 32, Color.White);
        });

        window.Run(engine, 2);
        var shot = window.CaptureFrame(out int w, out int h);
        Assert.Equal((200, 120), (w, h));
        Assert.Equal((255, 0, 0), Pixel(shot, w, 20, 20));
        Assert.Equal((0, 0, 255), Pixel(shot, w, 105, 5));
        // This point is below the clip and the next one is to its right. The blue rectangle covers
        // both, so seeing the background there shows that the clip cut it on both axes.
        Assert.Equal((10, 20, 30), Pixel(shot, w, 105, 15));
        Assert.Equal((10, 20, 30), Pixel(shot, w, 150, 5));
        // Counts bright pixels in the text's area, because exact glyph shapes depend on the font.
        // The background's red is only 10 and the text is white, so red above 128 means text; the
        // swatch and the clip both end above y = 60.
        int lit = 0;
        for (int y = 60; y < 100; y++) for (int x = 40; x < 200; x++) if (Pixel(shot, w, x, y).R > 128) lit++;
        Assert.True(lit > 100, $"text lit only {lit} pixels");

        Fill(Color.Green);
        window.Run(engine, 1);
        Assert.Equal((255, 0, 0), Pixel(window.CaptureFrame(out _, out _), w, 20, 20)); // same version: the cached copy
        // The green bytes are already in the array; only the new version makes the next run upload
        // them.
        texture.MarkChanged();
        window.Run(engine, 1);
        Assert.Equal((0, 255, 0), Pixel(window.CaptureFrame(out _, out _), w, 20, 20));
    }

    [DisplayFact]
    public void The_greyscale_effect_draws_the_luminance_of_its_commands_and_leaves_the_others_alone()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        var texture = new Texture(1, 1, "red");
        texture.SetPixel(0, 0, Color.Red);
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Back);
            // The effect is state of the list that applies to the commands recorded after it, so
            // it has to be set back before the last rectangle for that one to keep its colour.
            list.Effect = ShaderEffect.Greyscale;
            list.DrawTexture(texture, new Rect(0, 0, 1, 1), new Rect(10, 10, 20, 20), Color.White);
            list.FillRect(new Rect(40, 10, 20, 20), Color.Blue);
            list.Effect = ShaderEffect.Default;
            list.FillRect(new Rect(70, 10, 20, 20), Color.Blue);
        });

        window.Run(engine, 2);
        var shot = window.CaptureFrame(out int w, out _);
        // 255 * 0.299 = 76.2 for the red texture and 255 * 0.114 = 29.07 for the blue rectangle,
        // which covers both the textured and the plain drawing path.
        Assert.Equal((76, 76, 76), Pixel(shot, w, 20, 20)); // 0.299 of red
        Assert.Equal((29, 29, 29), Pixel(shot, w, 50, 20)); // 0.114 of blue
        Assert.Equal((0, 0, 255), Pixel(shot, w, 80, 20));
    }

    [DisplayFact]
    public void A_target_begun_inside_another_returns_to_it_when_it_ends()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        var outer = new RenderTexture(20, 20);
        var inner = new RenderTexture(10, 10);
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Back);
            list.BeginTarget(outer, Color.Red);
            // Nothing is drawn into the inner target, so the green sampled later can come only
            // from its clear colour.
            list.BeginTarget(inner, Color.Green);
            list.EndTarget();
            list.FillRect(new Rect(0, 0, 10, 20), Color.Blue); // into the outer target again
            list.EndTarget();
            list.DrawRenderTexture(outer, new Rect(0, 0, 20, 20), new Rect(10, 10, 20, 20), Color.White);
            list.DrawRenderTexture(inner, new Rect(0, 0, 10, 10), new Rect(50, 10, 10, 10), Color.White);
            list.FillRect(new Rect(100, 10, 10, 10), Color.White); // and the frame after both
        });

        window.Run(engine, 2);
        var shot = window.CaptureFrame(out int w, out _);
        // The outer target is drawn at x = 10, so screen x 14 is its column 4, in the blue left
        // half, and 25 is its column 15, still the red it was cleared to.
        Assert.Equal((0, 0, 255), Pixel(shot, w, 14, 20));
        Assert.Equal((255, 0, 0), Pixel(shot, w, 25, 20));
        Assert.Equal((0, 255, 0), Pixel(shot, w, 55, 15));
        Assert.Equal((255, 255, 255), Pixel(shot, w, 105, 15));
        // The blue fill covers (0, 0) to (10, 20) in its own coordinates, so it would have shown
        // here had it gone to the frame.
        Assert.Equal((10, 20, 30), Pixel(shot, w, 5, 5)); // nothing of the outer target's drawing reached the frame
    }

    [DisplayFact]
    public void Textures_and_targets_left_undrawn_for_ten_seconds_of_frames_are_unloaded_and_the_drawn_ones_kept()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        Application.TargetFrameRate = 10_000; // the frames, not the seconds, count
        var kept = new Texture(2, 2, "kept");
        var dropped = new Texture(2, 2, "dropped");
        var target = new RenderTexture(8, 8);
        // Captured by the callback: once it turns false, later frames draw only the kept texture,
        // while the other texture and the target age unused.
        bool all = true;
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Back);
            list.DrawTexture(kept, new Rect(0, 0, 2, 2), new Rect(0, 0, 4, 4), Color.White);
            if (!all) return;
            list.DrawTexture(dropped, new Rect(0, 0, 2, 2), new Rect(10, 0, 4, 4), Color.White);
            list.BeginTarget(target, Color.Red);
            list.EndTarget();
        });

        window.Run(engine, 2);
        // The pair is textures first, then render targets: two textures and one target are held.
        Assert.Equal((2, 1), window.Painter.CachedCounts);
        all = false;
        // Ten seconds at 60 frames a second is 600 frames. Entries must survive 600 frames without
        // use and be gone after 660, which leaves the sweep up to 60 frames to notice them.
        window.Run(engine, 600);
        Assert.Equal((2, 1), window.Painter.CachedCounts); // not yet: the last use is within the window
        window.Run(engine, 60);
        Assert.Equal((1, 0), window.Painter.CachedCounts);
    }

    [DisplayFact]
    public void Application_quit_ends_the_run_and_disposing_the_engine_runs_quit_hooks()
    {
        using var window = OpenWindow();
        // Not in a using declaration, because the test disposes it itself so that the quit hook
        // has run before the asserts.
        var engine = EngineLoop.CreateHeadless();
        var quitter = new SceneObject("Quitter").AddComponent<QuitOnThirdFrame>();

        // The 100 is only an upper limit; the quit request in the third frame ends the run, and
        // the frame that asked for it is counted.
        int frames = window.Run(engine, 100);
        engine.Dispose();

        Assert.Equal(3, frames);
        Assert.True(quitter.QuitHookRan);
    }

    [DisplayFact]
    public void Measures_text_with_the_fonts_it_draws_with()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        window.Run(engine, 1);
        // Checked after a frame has run, when the window must be the engine's text measurer.
        Assert.Same(window, engine.FontMeasurer);

        var wide = window.MeasureText("WWWW", 20);
        var narrow = window.MeasureText("iiii", 20);
        var big = window.MeasureText("WWWW", 40);
        var twoLines = window.MeasureText("WWWW\nii", 20);
        Assert.True(wide.X > narrow.X * 1.5f, $"W {wide.X} vs i {narrow.X}");
        // Twice the font size should give about twice the width; the range leaves room for glyph
        // widths that don't scale exactly.
        Assert.InRange(big.X / wide.X, 1.8f, 2.2f);
        // The width of several lines is that of the widest, here WWWW, while the height grows by
        // one line height per line.
        Assert.Equal(wide.X, twoLines.X);
        Assert.Equal(wide.Y * 2, twoLines.Y, 3);
        var cjk = window.MeasureText("你好", 20);
        Assert.True(cjk.X > 30, $"CJK width {cjk.X}"); // from the CJK font, not zero-width
    }

    [DisplayFact]
    public void Steady_frames_allocate_nothing()
    {
        using var window = OpenWindow();
        using var engine = EngineLoop.CreateHeadless();
        var texture = new Texture(4, 4, "swatch");
        engine.Drawers.Add(DrawStage.Framework, list =>
        {
            list.Clear(Back);
            list.DrawTexture(texture, new Rect(0, 0, 4, 4), new Rect(10, 10, 20, 20), Color.White);
            list.PushClip(new Rect(0, 0, 100, 100));
            list.FillRect(new Rect(5, 5, 50, 50), Color.Blue);
            list.DrawText("Steady 你好", new Vector2(10, 60), 24, Color.White);
            list.PopClip();
        });
        window.Run(engine, 10); // glyphs, texture upload, first-call costs

        // This counter covers the calling thread only, so the test speaks for what the run
        // allocates on this thread. The difference is taken before the assert, which keeps the
        // assert's own allocations out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Run(engine, 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [DisplayFact]
    public void A_display_that_cannot_be_reached_is_reported_naming_it_instead_of_crashing_the_process()
    {
        // No server claims this display (the lock file and socket are how an X server claims one).
        int number = Enumerable.Range(9000, 1000).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        // The variable belongs to the whole process, so it is kept here and put back in the
        // finally block even if an assert fails; other tests open windows too.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        try
        {
            var error = Assert.Throws<InvalidOperationException>(OpenWindow);
            // The message must hold the display name in double quotes, such as ":9000".
            Assert.Contains($"\":{number}\"", error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }

        using var window = OpenWindow(); // the real display still opens afterwards
        using var engine = EngineLoop.CreateHeadless();
        Assert.Equal(1, window.Run(engine, 1));
    }

    /// <summary>
    /// Asks to quit during the update of frame 3 and records separately whether the quit hook ran,
    /// so the test can tell the end of the run from the shutdown of the engine.
    /// </summary>
    private sealed class QuitOnThirdFrame : Behaviour
    {
        public bool QuitHookRan;

        protected override void OnUpdate()
        {
            if (Time.FrameCount == 3) Application.Quit();
        }

        protected override void OnApplicationQuit() => QuitHookRan = true;
    }
}
