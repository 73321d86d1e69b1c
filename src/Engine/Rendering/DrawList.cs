using System.Numerics;

namespace Engine.Rendering;

public enum DrawCommandKind { Clear, FillRect, DrawTexture, DrawText, PushClip, PopClip }

/// <summary>A font by name or file path; backends resolve it (null means their default chain).</summary>
public sealed record FontRef(string Name);

/// <summary>One drawing command; which members matter depends on <see cref="Kind"/>.</summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    /// <summary>Destination (FillRect, DrawTexture) or clip rectangle.</summary>
    public Rect Rect;
    /// <summary>Source rectangle in texture pixels.</summary>
    public Rect Source;
    public Color Color;
    public Texture? Texture;
    public string? Text;
    public Vector2 Position;
    public float Size;
    public FontRef? Font;
}

/// <summary>The frame's drawing commands, in order; the storage is reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[64];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref commands[index];
        }
    }

    public void Clear()
    {
        // Drop references so textures and strings of old frames can be collected.
        Array.Clear(commands, 0, Count);
        Count = 0;
    }

    public void Clear(Color color) => Add(new DrawCommand { Kind = DrawCommandKind.Clear, Color = color });

    public void FillRect(Rect rect, Color color) => Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = rect, Color = color });

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) =>
        Add(new DrawCommand { Kind = DrawCommandKind.DrawTexture, Texture = texture, Source = source, Rect = dest, Color = tint });

    public void DrawText(string text, Vector2 position, float size, Color color, FontRef? font = null) =>
        Add(new DrawCommand { Kind = DrawCommandKind.DrawText, Text = text, Position = position, Size = size, Color = color, Font = font });

    public void PushClip(Rect rect) => Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = rect });

    public void PopClip() => Add(new DrawCommand { Kind = DrawCommandKind.PopClip });

    private void Add(in DrawCommand c)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = c;
    }
}

/// <summary>Text metrics, implemented by backends.</summary>
public interface IFontMeasurer
{
    /// <summary>The width and height of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(string text, float size);
}

/// <summary>A measurer for headless runs: half the size per character, one size per line.</summary>
public sealed class ApproximateFontMeasurer : IFontMeasurer
{
    public Vector2 MeasureText(string text, float size)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            if (++run > longest) longest = run;
        }
        return new Vector2(longest * size * 0.5f, lines * size);
    }
}
