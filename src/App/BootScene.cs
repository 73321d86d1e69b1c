using Engine;
using Engine.Content;
using LuaFramework;

namespace App;

/// <summary>
/// The start scene: the objects the framework expects to find there, read from "Scenes/Boot.scene.json" beside the
/// program. The singleton spawner comes first (it checks the application version), "GlobalGenerator" receives the
/// progress view, "LuaFramework" the managers, the event system is live from the first frame, the services that no
/// code creates (the game-centre relay and the account component among them) stand on their own objects, and
/// "GuiCamera" is the UI root that panels go under. Last come the content pipeline's driver "BundleManager" (kept
/// across scene loads) and the loading screen, whose first frame starts the pipeline: its loading view draws under
/// the game's canvases, its dialog ("LoadingDialog") over them.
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
        ComponentRegistry.Register<ScreenClear>();
    }

    /// <summary>Points the framework at <paramref name="scriptFolder"/> when one is given (else it keeps its own, the
    /// data folder's "Android/Lua" that the content pipeline fills), then builds the start scene in place of the
    /// engine's empty first scene (its loading screen starts the pipeline, then the framework).</summary>
    public static Scene Load(string? scriptFolder)
    {
        if (scriptFolder != null) AppConst.MyLuaDir = Path.TrimEndingDirectorySeparator(scriptFolder);
        Log.Info($"Scripts are read from {AppConst.MyLuaDir}");
        RegisterComponents();
        SceneManager.RegisterScene(Name, DescriptionFile);
        return SceneManager.LoadScene(Name);
    }
}
