using Engine;
using Engine.Rendering;

namespace App;

/// <summary>
/// Clears each frame to a dark backdrop at the background draw stage, so the framework's progress view shows on a
/// clean screen until the game's canvases cover it.
/// </summary>
public sealed class ScreenClear : Behaviour
{
    /// <summary>The backdrop colour.</summary>
    public static readonly Color Backdrop = Color.FromRgba32(0x1B, 0x14, 0x33, 0xFF);

    private EngineLoop? _engine;

    protected override void OnCreate()
    {
        _engine = EngineLoop.Current;
        _engine?.Drawers.Add(DrawStage.Background, Clear);
    }

    protected override void OnDestroy()
    {
        _engine?.Drawers.Remove(Clear);
        _engine = null;
    }

    private static void Clear(DrawList list) => list.Clear(Backdrop);
}
