using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Raylib.Text;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "gamehost";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Renders into a window that is never shown (a display, e.g. Xvfb, is still needed).</summary>
    public bool Hidden { get; init; }
    /// <summary>Font files of the text fallback chain; null finds the default chain on this machine.</summary>
    public IReadOnlyList<string>? FontPaths { get; init; }
    /// <summary>Where F12 saves screenshots; null disables the key.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Forward the native library's informational lines to the engine log too (not only its warnings).</summary>
    public bool VerboseNativeLog { get; init; }
    /// <summary>When set, called once per frame in place of reading the mouse and keyboard (scripted input).</summary>
    public Action<InputState>? InputSource { get; init; }
}

/// <summary>A desktop window that runs an engine's frame loop, feeds it input and presents what it draws.</summary>
/// <remarks>Create, run and dispose on the engine's main thread. Only one window per process (the native library keeps one).</remarks>
public sealed unsafe class RaylibWindow : IDisposable, IFontMeasurer
{
    private static RaylibWindow? _open;

    private readonly WindowSettings _settings;
    private readonly Painter _painter;
    private readonly DrawListPresenter _presenter;
    private readonly KeyMap _keys = new();
    private readonly StringBuilder _typed = new();
    private readonly IReadOnlyList<string> _fontPaths;
    private readonly Dictionary<string, TextRenderer?> _namedFonts = new();
    private int _frameRate = -1;
    private bool _focused = true, _minimised, _drewFrame;

    /// <summary>True once a frame has been drawn, so <see cref="SaveScreenshot"/> has something to save.</summary>
    public bool HasFrame => _drewFrame;


    public RaylibWindow(WindowSettings settings)
    {
        if (_open != null) throw new InvalidOperationException("A window is already open in this process.");
        _settings = settings;
        // The native library crashes instead of failing when it cannot reach a display, so look first.
        if (OperatingSystem.IsLinux())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(display))
            {
                X11Display.Hold(display);
                if (X11Display.WhyNoGl() is { } why) throw new InvalidOperationException($"Cannot open a window: {why}.");
            }
            else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("Cannot open a window: no display (DISPLAY is not set). Run under xvfb-run, or use ./gamehost.sh.");
        }
        InstallNativeLog(settings.VerboseNativeLog);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (settings.Hidden) flags = (flags & ~ConfigFlags.VSyncHint) | ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: is there a display (DISPLAY, or run under xvfb-run)?");
        _open = this;
        Rl.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        Rl.SetWindowMinSize(160, 160);
        var fonts = settings.FontPaths ?? FontLocator.Resolve(FontLocator.DefaultChain);
        if (fonts.Count == 0) Log.Warning("No font found for text (install fonts-dejavu-core); text will not be drawn.");
        var text = new TextRenderer(fonts, canRasterise: true, warn: m => Log.Warning(m));
        _painter = new Painter(text, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _fontPaths = fonts;
        _presenter = new DrawListPresenter(_painter, FontFor);
    }

    /// <summary>Runs frames until the window is closed, the engine is asked to quit, or <paramref name="maxFrames"/> (if above 0) have run.</summary>
    /// <returns>The number of frames run.</returns>
    public int Run(EngineLoop engine, int maxFrames = 0)
    {
        engine.MakeCurrent();
        engine.FontMeasurer = this;
        // once per engine: a run that only continues the loop must not allocate
        if (engine.ClipboardBackend is not RaylibClipboard) engine.ClipboardBackend = new RaylibClipboard();
        engine.SetScreenSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        int frames = 0;
        while (!Rl.WindowShouldClose() && !engine.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            ApplyFrameRate(engine);
            TrackWindow(engine);
            if (_settings.InputSource is { } source) source(engine.Input);
            else FeedInput(engine.Input);
            engine.RunFrame();
            frames++;
            // Present whatever the frame left in the list, whichever drawing hook filled it.
            PaintFrame(engine.DrawList);
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.Black);
            _painter.Present();
            Rl.EndDrawing(); // swaps, polls events and waits for the target frame rate
            // Read from the frame's input, not the keyboard, so scripted input can press it too.
            if (_settings.ScreenshotFolder != null && engine.Input.GetKeyDown(Key.F12)) SaveF12Screenshot();
        }
        return frames;
    }

    /// <summary>Writes the last drawn frame as a PNG (atomically, creating the folder).</summary>
    public void SaveScreenshot(string path)
    {
        if (!_drewFrame) throw new InvalidOperationException("No frame has been drawn yet.");
        var pixels = _painter.ReadPixels(out int w, out int h);
        PngWriter.Write(path, pixels, w, h);
    }

    internal Painter Painter => _painter;

    /// <summary>RGBA32 pixels of the last drawn frame, top row first.</summary>
    public byte[] CaptureFrame(out int width, out int height) => _painter.ReadPixels(out width, out height);

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float size) => _painter.Text.Measure(text, size);

    /// <summary>A chain that starts with the named font (a file path or a fontconfig family), then the default chain.</summary>
    private TextRenderer? FontFor(FontRef font)
    {
        if (_namedFonts.TryGetValue(font.Name, out var renderer)) return renderer;
        var path = File.Exists(font.Name) ? font.Name : FontLocator.Resolve([new FontLocator.FontRequest(font.Name)]).FirstOrDefault();
        if (path == null) Log.Warning($"Font \"{font.Name}\" not found; using the default fonts.");
        renderer = path == null ? null : new TextRenderer([path, .. _fontPaths], canRasterise: true, warn: m => Log.Warning(m));
        _namedFonts[font.Name] = renderer;
        return renderer;
    }

    private void PaintFrame(DrawList list)
    {
        _painter.BeginFrame(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _presenter.Present(list);
        _painter.EndFrame();
        _drewFrame = true;
    }

    private void ApplyFrameRate(EngineLoop engine)
    {
        int rate = Application.TargetFrameRate;
        if (rate <= 0) rate = 60;
        if (rate == _frameRate) return;
        _frameRate = rate;
        Rl.SetTargetFPS(rate);
    }

    private void TrackWindow(EngineLoop engine)
    {
        if (Rl.IsWindowResized()) engine.SetScreenSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        if (_settings.Hidden) return; // a hidden window never has focus; the game should not think it lost it
        bool focused = Rl.IsWindowFocused();
        if (focused != _focused) { _focused = focused; engine.SetFocus(focused); }
        bool minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; engine.SetPaused(minimised); }
    }

    private void FeedInput(InputState input)
    {
        input.SetMouse(Rl.GetMousePosition());
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, Rl.IsMouseButtonDown((MouseButton)b));
        var scroll = Rl.GetMouseWheelMoveV();
        if (scroll != Vector2.Zero) input.AddScroll(scroll);
        _keys.Feed(input);
        int c;
        while ((c = Rl.GetCharPressed()) != 0)
            if (c >= 0x20 && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }

    private void SaveF12Screenshot()
    {
        var path = Path.Combine(_settings.ScreenshotFolder!, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try
        {
            SaveScreenshot(path);
            Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Could not save screenshot {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_open != this) return;
        foreach (var renderer in _namedFonts.Values) renderer?.Dispose();
        _painter.Dispose();
        Rl.CloseWindow();
        _open = null;
    }

    private static bool _nativeLogVerbose;

    private static void InstallNativeLog(bool verbose)
    {
        _nativeLogVerbose = verbose;
        Rl.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&NativeLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void NativeLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error) Log.Error($"raylib: {message}");
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning($"raylib: {message}");
            else if (_nativeLogVerbose) Log.Info($"raylib: {message}");
        }
        catch
        {
            // never let an exception unwind into native code
        }
    }
}
