using Engine;
using Engine.Content;
using Engine.Rendering;
using LuaFramework;

namespace App;

/// <summary>
/// The start scene: the objects the framework expects to find there, read from "Scenes/Boot.scene.json" beside the
/// program. "GlobalGenerator" carries the boot component, "LuaFramework" receives the managers, the four services
/// that no code creates stand on their own objects, and "GuiCamera" is the UI root that panels go under.
/// </summary>
public static class BootScene
{
    /// <summary>The scene's name among the program's scenes.</summary>
    public const string Name = "Boot";

    /// <summary>The description file beside the program.</summary>
    public static string DescriptionFile => Path.Combine(AppContext.BaseDirectory, "Scenes", "Boot.scene.json");

    /// <summary>Registers the components the description names (the host's own list and the program's two);
    /// safe to call more than once.</summary>
    public static void RegisterComponents()
    {
        HostComponents.Register();
        ComponentRegistry.Register<UiAfterBoot>();
        ComponentRegistry.Register<ScreenClear>();
    }

    /// <summary>Builds the start scene in place of the engine's empty first scene.</summary>
    public static Scene Load()
    {
        RegisterComponents();
        SceneManager.RegisterScene(Name, DescriptionFile);
        return SceneManager.LoadScene(Name);
    }
}

/// <summary>
/// Brings up the UI root and the event system right after the boot component has started the framework, so the
/// game's canvases are drawn over the framework's progress view rather than under it. It stands after the boot
/// component on the same object, and starts run in the order the components were added.
/// </summary>
public sealed class UiAfterBoot : Behaviour
{
    protected override void OnStart()
    {
        foreach (var root in SceneObject.Scene.RootObjects)
            if (root.Name is "GuiCamera" or "EventSystem") root.SetActive(true);
    }
}

/// <summary>
/// Clears each frame to a dark backdrop before anything else draws (it subscribes first, while the scene is
/// built), so the framework's progress view shows on a clean screen until the game's canvases cover it.
/// </summary>
public sealed class ScreenClear : Behaviour
{
    /// <summary>The backdrop colour.</summary>
    public static readonly Color Backdrop = Color.FromRgba32(0x1B, 0x14, 0x33, 0xFF);

    private EngineLoop? _engine;

    protected override void OnCreate()
    {
        _engine = EngineLoop.Current;
        if (_engine != null) _engine.Draw += Clear;
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.Draw -= Clear;
        _engine = null;
    }

    private static void Clear(DrawList list) => list.Clear(Backdrop);
}
