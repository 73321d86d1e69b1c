/*
 * Replays recorded draw commands as painter calls in list order, so later commands paint over
 * earlier ones. Each command first sets its effect, then the switch picks the painter call by
 * kind. Clip and target commands draw nothing themselves but change the painter state that the
 * commands after them draw under. A command whose texture, text or target is missing matches no
 * case and is skipped. Replay belongs between the painter's BeginFrame and EndFrame, which is
 * where RaylibWindow calls it.
 */
using Engine.Raylib.Text;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Replays an engine <see cref="DrawList"/> onto a <see cref="Painter"/>.</summary>
internal sealed class DrawListPresenter(Painter painter, Func<FontRef, TextRenderer?> fontFor)
{
    public void Present(DrawList list)
    {
        foreach (ref readonly var c in list.Commands)
        {
            // Cheap to repeat: the painter returns early when the effect is unchanged, so a run of
            // equal effects switches the shader once.
            painter.SetEffect(c.Effect);
            switch (c.Kind)
            {
                case DrawCommandKind.Clear:
                    painter.Clear(ToNative(c.Color));
                    break;
                case DrawCommandKind.FillRect:
                    painter.FillRect(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, ToNative(c.Color));
                    break;
                // The texture object is itself the cache key, compared by reference; a changed
                // Version or size makes the painter upload the pixels again.
                case DrawCommandKind.DrawTexture when c.Texture is { } t:
                    painter.DrawImage(t, t.Version, t.Width, t.Height, t.Pixels,
                        new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                        new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToNative(c.Color));
                    break;
                case DrawCommandKind.DrawText when c.Text is { Length: > 0 } text:
                    // A command without a font, or whose font lookup gives null, falls back to the
                    // painter's default chain.
                    var renderer = c.Font is { } f ? fontFor(f) ?? painter.Text : painter.Text;
                    renderer.Draw(text, c.Position, c.Size, ToNative(c.Color));
                    break;
                case DrawCommandKind.PushClip:
                    painter.PushClip(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    break;
                case DrawCommandKind.PopClip:
                    painter.PopClip();
                    break;
                case DrawCommandKind.FillTriangle:
                    painter.FillTriangle(c.Position, c.Position2, c.Position3, ToNative(c.Color));
                    break;
                case DrawCommandKind.DrawTexturedTriangle when c.Texture is { } tt:
                    painter.DrawImageTriangle(tt, tt.Version, tt.Width, tt.Height, tt.Pixels, c.Position, c.Position2, c.Position3,
                        c.Uv1, c.Uv2, c.Uv3, ToNative(c.Color));
                    break;
                case DrawCommandKind.BeginTarget when c.Target is { } target:
                    // Passing null keeps what the target already holds, so drawing can build up
                    // over several passes.
                    painter.BeginTarget(target, c.ClearTarget ? ToNative(c.Color) : null);
                    break;
                case DrawCommandKind.EndTarget:
                    painter.EndTarget();
                    break;
                case DrawCommandKind.DrawRenderTextureTriangle when c.Target is { } rtt:
                    painter.DrawTargetTriangle(rtt, c.Position, c.Position2, c.Position3, c.Uv1, c.Uv2, c.Uv3, ToNative(c.Color));
                    break;
                case DrawCommandKind.DrawRenderTexture when c.Target is { } rt:
                    painter.DrawTarget(rt, new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                        new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ToNative(c.Color));
                    break;
            }
        }
        // A list may end on a greyscale command; without this reset the shader would still be
        // active after the replay returns.
        painter.SetEffect(ShaderEffect.Default);
    }

    public static RlColor ToNative(EColor c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return new RlColor(r, g, b, a);
    }
}
