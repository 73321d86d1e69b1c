namespace Engine;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}

internal sealed class SceneRegistry
{
    public readonly List<Scene> Loaded = new();
    public readonly Scene Keep = new("KeepAcrossLoads", -1);
    public Scene Active;

    public SceneRegistry()
    {
        Active = new Scene("Main", 0);
        Loaded.Add(Active);
    }

    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Loaded) yield return s;
        yield return Keep;
    }
}

/// <summary>The loaded scenes of the current engine.</summary>
public static partial class SceneManager
{
    private static SceneRegistry R => EngineLoop.Require().Scenes;

    /// <summary>Where new root objects go.</summary>
    public static Scene ActiveScene => R.Active;
    /// <summary>Loaded scenes, not counting the keep-across-loads scene.</summary>
    public static int SceneCount => R.Loaded.Count;
    public static Scene GetSceneAt(int index) => R.Loaded[index];
    /// <summary>Holds objects kept across scene loads.</summary>
    public static Scene KeepAcrossLoadsScene => R.Keep;

    public static Scene? GetSceneByName(string name) => R.Loaded.Find(s => s.Name == name);

    /// <summary>Creates an empty loaded scene (not made active).</summary>
    public static Scene CreateScene(string name, int buildIndex = -1)
    {
        if (GetSceneByName(name) is not null) throw new ArgumentException($"A scene named \"{name}\" is already loaded.", nameof(name));
        var s = new Scene(name, buildIndex);
        R.Loaded.Add(s);
        return s;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == R.Keep) throw new ArgumentException($"Scene \"{scene.Name}\" cannot be made active.", nameof(scene));
        R.Active = scene;
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene) => obj.MoveToScene(scene);

    /// <summary>Destroys the scene's root objects at once and unloads it; another loaded scene becomes active.</summary>
    public static void UnloadScene(Scene scene)
    {
        var r = R;
        if (scene == r.Keep || !scene.IsLoaded) return;
        foreach (var root in scene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        r.Loaded.Remove(scene);
        if (r.Active == scene)
        {
            if (r.Loaded.Count == 0) r.Loaded.Add(new Scene("Main", 0));
            r.Active = r.Loaded[0];
        }
    }
}
