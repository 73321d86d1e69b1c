using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window system's clipboard (X11 selections under the window); main thread only.</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Rl.GetClipboardText_() ?? "";

    public void SetText(string text) => Rl.SetClipboardText(text ?? "");
}
