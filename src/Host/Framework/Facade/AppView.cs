using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;

namespace LuaFramework;

/// <summary>Shows the extraction and download progress texts sent through the facade, at the framework draw stage.</summary>
public class AppView : View
{
    /// <summary>Where the progress text line starts (window pixels from the top left) and its size.</summary>
    public static readonly Vector2 MessagePosition = new(10, 120);
    public const float MessageSize = 20;

    private static readonly string[] Names =
        [FacadeNameSet.UpdateMessage, FacadeNameSet.UpdateExtract, FacadeNameSet.UpdateDownload, FacadeNameSet.UpdateProgress];

    private static readonly string[] Hints =
    [
        "Script bindings are generated when the host project is built.",
        "Rebuild the host to regenerate them after changing a bound class.",
        "The debug setting is AppConst.DebugMode, a compiled constant.",
        "Change it and rebuild to switch the debug setting.",
    ];

    // A message is laid out once, when it arrives: a long one (an error naming a huge file entry) is cut to a few
    // lines of the screen's width, so drawing it costs the same every frame whatever its length.
    private const int MaxShownChars = 400;
    private const int MaxLines = 6;

    private string? message;
    private string shown = string.Empty;
    private int shownLines = 1;
    private EngineLoop? engine;

    /// <summary>The text shown, or null before the first message.</summary>
    public string? Message => message;

    protected override void OnCreate()
    {
        var names = new List<string>(Names);
        RemoveMessage(this, names);
        RegisterMessage(this, names);
        engine = EngineLoop.Current;
        engine?.Drawers.Add(DrawStage.Framework, OnDraw);
    }

    protected override void OnDestroy()
    {
        engine?.Drawers.Remove(OnDraw);
        engine = null;
        RemoveMessage(this, new List<string>(Names));
    }

    public override void OnMessage(IFacadeMessage message)
    {
        // "UpdateDownload" arrives without a body after an extract job; the last text then stays.
        if (message.Body != null && Array.IndexOf(Names, message.Name) >= 0)
            Show(message.Body.ToString());
    }

    public void UpdateMessage(string message) => Show(message);

    private void Show(string? text)
    {
        message = text;
        shown = Layout(text ?? string.Empty);
    }

    private string Layout(string text)
    {
        bool cut = text.Length > MaxShownChars;
        if (cut) text = text[..(char.IsHighSurrogate(text[MaxShownChars - 1]) ? MaxShownChars - 1 : MaxShownChars)];
        var measurer = engine?.FontMeasurer;
        float width = Math.Max(MessageSize * 4, (engine != null ? Screen.Width : 540) - 2 * MessagePosition.X);
        var lines = new StringBuilder();
        var line = new StringBuilder();
        int count = 1;
        for (int i = 0; i < text.Length; i++)
        {
            int step = char.IsSurrogatePair(text, i) ? 2 : 1;
            char c = text[i];
            if (c == '\n' || (measurer != null && line.Length > 0 && measurer.MeasureText(line.ToString() + text.Substring(i, step), MessageSize).X > width))
            {
                if (++count > MaxLines)
                {
                    cut = true;
                    break;
                }
                lines.Append(line).Append('\n');
                line.Clear();
                if (c == '\n') continue;
            }
            line.Append(text, i, step);
            i += step - 1;
        }
        lines.Append(line);
        if (cut) lines.Append('…');
        shownLines = Math.Min(count, MaxLines);
        return lines.ToString();
    }

    private void OnDraw(DrawList list)
    {
        list.DrawText(shown, MessagePosition, MessageSize, Color.White, null);
        for (var i = 0; i < Hints.Length; i++)
            list.DrawText(Hints[i], new Vector2(MessagePosition.X, 170 + (shownLines - 1) * MessageSize * 1.25f + i * 22), 16, Color.White, null);
    }
}
