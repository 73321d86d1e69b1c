using System.Numerics;
using Engine;
using Engine.Rendering;

namespace App;

/// <summary>A stand-in start screen that shows the host is running: title, a line in several scripts, and an animated loading bar.</summary>
public sealed class BootScreen : Behaviour
{
    /// <summary>Colours the end-to-end test looks for.</summary>
    public static readonly Color Background = Color.FromRgba32(0x1B, 0x2A, 0x49, 0xFF);
    public static readonly Color Card = Color.FromRgba32(0x24, 0x3B, 0x6B, 0xFF);
    public static readonly Color Accent = Color.FromRgba32(0xF2, 0xA5, 0x41, 0xFF);
    public static readonly Color Track = Color.FromRgba32(0x14, 0x1F, 0x38, 0xFF);
    private static readonly Color Ink = Color.FromRgba32(0xF5, 0xF1, 0xE8, 0xFF);
    private static readonly Color SoftInk = Color.FromRgba32(0xA9, 0xB8, 0xD6, 0xFF);

    private const string Title = "gamehost";
    private const string Subtitle = "is alive";
    private const string Greeting = "Hello · Привет · 你好 · こんにちは · 안녕하세요";

    /// <summary>Preference keys the boot screen keeps: how many times it started, and the frame count when it last quit.</summary>
    public const string RunsKey = "gamehost.boot.runs", LastFramesKey = "gamehost.boot.lastFrames";

    private EngineLoop? _engine;
    private string _runLine = "";
    private string _uptime = "";
    private int _uptimeSeconds = -1;

    /// <summary>Builds the boot scene's one object.</summary>
    public static BootScreen Create() => new SceneObject("BootScreen").AddComponent<BootScreen>();

    protected override void OnStart()
    {
        int runs = Preferences.GetInt(RunsKey) + 1;
        Preferences.SetInt(RunsKey, runs);
        _runLine = $"start #{runs}";
    }

    // Written only here, so the saved value shows that quit hooks ran and preferences were flushed on the way out.
    protected override void OnApplicationQuit() => Preferences.SetInt(LastFramesKey, Time.FrameCount);

    protected override void OnEnable()
    {
        _engine = EngineLoop.Current;
        if (_engine != null) _engine.Draw += Paint;
    }

    protected override void OnDisable()
    {
        if (_engine != null) _engine.Draw -= Paint;
        _engine = null;
    }

    /// <summary>The title's pixel size: it sets every other size, so the screen keeps its proportions in any window.</summary>
    public static float TitleSize(float width, float height) => MathF.Round(MathF.Min(width * 0.12f, height * 0.1f));

    /// <summary>The card: centred, 80% wide, as tall as its content.</summary>
    public static Rect CardRect(float width, float height)
    {
        float ts = TitleSize(width, height), cardHeight = ts * 4.3f;
        return new Rect(width * 0.1f, MathF.Round((height - cardHeight) / 2), width * 0.8f, cardHeight);
    }

    /// <summary>The loading bar's track inside the card.</summary>
    public static Rect TrackRect(float width, float height)
    {
        var card = CardRect(width, height);
        float ts = TitleSize(width, height);
        return new Rect(card.X + card.Width * 0.1f, card.Y + ts * 3.45f, card.Width * 0.8f, MathF.Max(6, ts * 0.12f));
    }

    private void Paint(DrawList list)
    {
        float w = Screen.Width, h = Screen.Height;
        var measurer = _engine!.FontMeasurer;
        list.Clear(Background);

        var card = CardRect(w, h);
        float ts = TitleSize(w, h);
        list.FillRect(new Rect(card.X + 6, card.Y + 8, card.Width, card.Height), Track); // shadow
        list.FillRect(card, Card);
        list.FillRect(new Rect(card.X, card.Y, card.Width, MathF.Max(4, ts * 0.08f)), Accent);

        float y = card.Y + ts * 0.45f;
        DrawCentred(list, measurer, Title, y, ts, Ink, w);
        DrawCentred(list, measurer, Subtitle, y += ts * 1.25f, MathF.Round(ts * 0.45f), Accent, w);
        DrawCentred(list, measurer, Greeting, y + ts * 0.9f, MathF.Round(ts * 0.26f), SoftInk, w);

        // A bar that fills and empties, so a live window shows motion.
        var track = TrackRect(w, h);
        list.FillRect(track, Track);
        float phase = (float)(Time.UnscaledTime % 2.0) / 2f;
        float fill = phase < 0.5f ? phase * 2 : 2 - phase * 2;
        list.FillRect(new Rect(track.X, track.Y, MathF.Max(track.Height, track.Width * fill), track.Height), Accent);

        int seconds = (int)Time.UnscaledTime;
        if (seconds != _uptimeSeconds)
        {
            _uptimeSeconds = seconds;
            _uptime = $"{_runLine} · running for {seconds} s · {w:0}×{h:0}";
        }
        float small = MathF.Round(MathF.Max(12, ts * 0.22f));
        DrawCentred(list, measurer, _uptime, h - small * 2.5f, small, SoftInk, w);
    }

    private static void DrawCentred(DrawList list, IFontMeasurer measurer, string text, float y, float size, Color color, float width)
    {
        var extent = measurer.MeasureText(text, size);
        list.DrawText(text, new Vector2(MathF.Round((width - extent.X) / 2), MathF.Round(y)), size, color, null);
    }
}
