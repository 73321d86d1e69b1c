namespace Engine;

/// <summary>Where clipboard text lives: the window backend's system clipboard, or memory without a window.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>The clipboard of a program without a window: text kept in memory.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    private volatile string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The system clipboard, through the backend the current engine was given.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => EngineLoop.Require().ClipboardBackend.GetText();
        set => EngineLoop.Require().ClipboardBackend.SetText(value ?? "");
    }
}
