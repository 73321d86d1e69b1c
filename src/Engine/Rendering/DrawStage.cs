namespace Engine.Rendering;

/// <summary>
/// Where a drawer stands in the frame. Stages draw in this order, each over the ones before it; within a stage,
/// a lower sorting key draws first.
/// </summary>
public enum DrawStage
{
    /// <summary>Clears and backdrops: under everything else.</summary>
    Background,
    /// <summary>The host framework's own views (the progress texts of the boot).</summary>
    Framework,
    /// <summary>The UI system: cameras by depth, then canvases by sorting.</summary>
    UI,
    /// <summary>The behaviours' immediate-mode GUI pass (debug panels): over the canvases, under the overlays.</summary>
    Gui,
    /// <summary>Whatever must cover the game's canvases: a loading screen, an advertisement.</summary>
    Overlay,
}
