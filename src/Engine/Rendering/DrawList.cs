using System.Numerics;

namespace Engine.Rendering;

public enum DrawCommandKind { Clear, FillRect, DrawTexture, DrawText, PushClip, PopClip, FillTriangle, BeginTarget, EndTarget, DrawRenderTexture, DrawTexturedTriangle, DrawRenderTextureTriangle }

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
    /// <summary>FillTriangle: the second and third corners (the first is <see cref="Position"/>).</summary>
    public Vector2 Position2, Position3;
    /// <summary>DrawTexturedTriangle, DrawRenderTextureTriangle: texture coordinates of the three corners, in texture pixels (top-left origin).</summary>
    public Vector2 Uv1, Uv2, Uv3;
    /// <summary>BeginTarget, DrawRenderTexture, DrawRenderTextureTriangle: the render texture.</summary>
    public RenderTexture? Target;
    /// <summary>BeginTarget: clear the target to <see cref="Color"/> first.</summary>
    public bool ClearTarget;
    /// <summary>The effect the backend applies to this command (the list's <see cref="DrawList.Effect"/> when added).</summary>
    public ShaderEffect Effect;
}

/// <summary>The frame's drawing commands, in order; the storage is reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[64];

    public int Count { get; private set; }

    /// <summary>The effect stamped on the commands added from now on; drawers set it from their material and put it back.</summary>
    public ShaderEffect Effect { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _commands[index];
        }
    }

    public void Clear()
    {
        // Drop references so textures and strings of old frames can be collected.
        Array.Clear(_commands, 0, Count);
        Count = 0;
        Effect = ShaderEffect.Default;
    }

    public void Clear(Color color) => Add(new DrawCommand { Kind = DrawCommandKind.Clear, Color = color });

    public void FillRect(Rect rect, Color color) => Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = rect, Color = color });

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) =>
        Add(new DrawCommand { Kind = DrawCommandKind.DrawTexture, Texture = texture, Source = source, Rect = dest, Color = tint });

    public void DrawText(string text, Vector2 position, float size, Color color, FontRef? font = null) =>
        Add(new DrawCommand { Kind = DrawCommandKind.DrawText, Text = text, Position = position, Size = size, Color = color, Font = font });

    public void PushClip(Rect rect) => Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = rect });

    public void PopClip() => Add(new DrawCommand { Kind = DrawCommandKind.PopClip });

    /// <summary>A filled triangle in screen pixels.</summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new DrawCommand { Kind = DrawCommandKind.FillTriangle, Position = a, Position2 = b, Position3 = c, Color = color });

    /// <summary>Following commands draw into <paramref name="target"/> (cleared to <paramref name="clear"/> when given) until <see cref="EndTarget"/>.</summary>
    public void BeginTarget(RenderTexture target, Color? clear) =>
        Add(new DrawCommand { Kind = DrawCommandKind.BeginTarget, Target = target, ClearTarget = clear.HasValue, Color = clear ?? default });

    /// <summary>A triangle of a texture: corners in screen pixels, texture coordinates in texture pixels.</summary>
    public void DrawTexturedTriangle(Texture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.DrawTexturedTriangle, Texture = texture, Position = a, Position2 = b, Position3 = c,
            Uv1 = uvA, Uv2 = uvB, Uv3 = uvC, Color = tint,
        });

    /// <summary>A triangle of what was rendered into a render texture: corners in screen pixels, texture coordinates in the
    /// texture's pixels (top-left origin). A reflection passes each corner's own screen position, scaled to the texture.</summary>
    public void DrawRenderTextureTriangle(RenderTexture texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) =>
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.DrawRenderTextureTriangle, Target = texture, Position = a, Position2 = b, Position3 = c,
            Uv1 = uvA, Uv2 = uvB, Uv3 = uvC, Color = tint,
        });

    public void EndTarget() => Add(new DrawCommand { Kind = DrawCommandKind.EndTarget });

    /// <summary>Draws what was rendered into a render texture (source in its pixels, top-left origin).</summary>
    public void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint) =>
        Add(new DrawCommand { Kind = DrawCommandKind.DrawRenderTexture, Target = texture, Source = source, Rect = dest, Color = tint });

    /// <summary>Appends commands as they were recorded, each with its own effect.</summary>
    public void AddRange(ReadOnlySpan<DrawCommand> commands)
    {
        if (Count + commands.Length > _commands.Length)
            Array.Resize(ref _commands, Math.Max(_commands.Length * 2, Count + commands.Length));
        commands.CopyTo(_commands.AsSpan(Count));
        Count += commands.Length;
    }

    private void Add(in DrawCommand c)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count] = c;
        _commands[Count++].Effect = Effect;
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
