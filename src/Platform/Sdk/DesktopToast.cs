using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.Sdk;

/// <summary>A short message drawn over everything (the overlay stage, last) for two seconds of real time, like
/// the phone's toast. A new toast replaces one still up.</summary>
public sealed class DesktopToast : Behaviour
{
    public const string ObjectName = "[Toast]";

    /// <summary>How long a toast stays, in seconds of real time.</summary>
    public const float Duration = 2f;

    private const float TextSize = 20f, PadX = 24f, Height = 52f;
    private static readonly Color Back = new(0.1f, 0.1f, 0.1f, 0.88f);

    private float _until;
    private EngineLoop? _engine;

    /// <summary>The toast on screen, if any.</summary>
    public static DesktopToast? Current { get; private set; }

    public string Message { get; private set; } = "";

    /// <summary>Where the toast is drawn, in screen pixels (centred, above the bottom edge).</summary>
    public Rect Area { get; private set; }

    public static DesktopToast Show(string message)
    {
        if (Current is { IsAlive: true } old) SceneObject.DestroyImmediate(old.SceneObject);
        var host = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(host);
        var toast = host.AddComponent<DesktopToast>();
        toast.Message = message ?? "";
        toast._until = Time.RealTimeSinceStartup + Duration;
        var engine = EngineLoop.Current!;
        var textWidth = engine.FontMeasurer.MeasureText(toast.Message, TextSize).X;
        var width = Math.Min(Screen.Width - 16f, textWidth + 2 * PadX);
        toast.Area = new Rect((Screen.Width - width) / 2, Screen.Height * 0.88f - Height / 2, width, Height);
        toast._engine = engine;
        engine.Drawers.Add(DrawStage.Overlay, toast.Draw, int.MaxValue);
        Current = toast;
        return toast;
    }

    private void Draw(DrawList list)
    {
        var a = Area;
        list.FillRect(a, Back);
        var size = _engine!.FontMeasurer.MeasureText(Message, TextSize);
        list.DrawText(Message, new Vector2(a.X + (a.Width - size.X) / 2, a.Y + (a.Height - size.Y) / 2), TextSize, Color.White);
    }

    protected override void OnUpdate()
    {
        if (Time.RealTimeSinceStartup >= _until) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        _engine?.Drawers.Remove(Draw);
        if (Current == this) Current = null;
    }
}
