using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across loads survive) and makes the new one active.</summary>
    Single = 0,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive = 1,
}

/// <summary>A scene load or unload in progress; <see cref="Scene"/> is set once it is done.</summary>
public sealed class SceneOperation : Operation
{
    internal SceneOperation(string name, bool unload) { SceneName = name; IsUnload = unload; }

    public string SceneName { get; }
    public bool IsUnload { get; }

    /// <summary>Why the operation failed (names the file for description errors), or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>The loaded (or unloaded) scene; null until done.</summary>
    public Scene? Scene { get; internal set; }

    internal Action<SceneOperation>? Step;
    internal int Stage;
}

public static partial class SceneManager
{
    private sealed class Loader
    {
        public readonly Dictionary<string, (int Index, Func<SceneSource> Source)> Registered = new(StringComparer.Ordinal);
        public readonly List<SceneOperation> Queue = [];
        public bool Hooked;
    }

    /// <summary>Where a scene's objects come from: a description (file or bundle entry) or code.</summary>
    internal sealed class SceneSource
    {
        public string File = "";
        public Bundle? Bundle;
        public IReadOnlyList<ObjectDescription>? Objects;
        public Action<Scene>? Build;
        public int BuildIndex = -1;
    }

    private static readonly ConditionalWeakTable<EngineLoop, Loader> Loaders = new();

    private static Loader LoaderOf(EngineLoop engine)
    {
        var l = Loaders.GetValue(engine, _ => new Loader());
        if (!l.Hooked)
        {
            l.Hooked = true;
            engine.SceneOperations += () => Advance(l);
        }
        return l;
    }

    /// <summary>Adds a scene of the program built by code; its build index is its registration order.</summary>
    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var l = LoaderOf(EngineLoop.Require());
        int index = l.Registered.TryGetValue(name, out var known) ? known.Index : l.Registered.Count;
        l.Registered[name] = (index, () => new SceneSource { Build = build, BuildIndex = index, File = name });
    }

    /// <summary>Adds a scene of the program described by a JSON file ({"objects":[...]}).</summary>
    public static void RegisterScene(string name, string descriptionFile)
    {
        string full = Path.GetFullPath(descriptionFile);
        var l = LoaderOf(EngineLoop.Require());
        int index = l.Registered.TryGetValue(name, out var known) ? known.Index : l.Registered.Count;
        l.Registered[name] = (index, () =>
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(full, e.Message, e); }
            return new SceneSource { Objects = ParseScene(bytes, full), BuildIndex = index, File = full };
        });
    }

    /// <summary>Whether a scene of that name can be loaded (a program scene or one of a loaded bundle).</summary>
    public static bool CanLoad(string name) => FindSourceOrNull(LoaderOf(EngineLoop.Require()), name, out _);

    /// <summary>Reads a scene description as a load would, without building it: unknown components and fields fail
    /// with a <see cref="ContentException"/> naming the file and the JSON path (the content tool's check).</summary>
    public static void CheckSceneDescription(byte[] bytes, string file) => ParseScene(bytes, file);

    internal static IReadOnlyList<ObjectDescription> ParseScene(byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object) throw new ContentException(file, "$: expected a scene object {\"objects\": [...]}");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw new ContentException(file, $"$.{p.Name}: unknown key of a scene");
        var list = new List<ObjectDescription>();
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != System.Text.Json.JsonValueKind.Array) throw new ContentException(file, "$.objects: expected an array");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) list.Add(ObjectDescription.Parse(o, file, $"$.objects[{i++}]"));
        }
        return list;
    }

    private static bool FindSourceOrNull(Loader l, string name, out Func<SceneSource>? source)
    {
        if (l.Registered.TryGetValue(name, out var reg)) { source = reg.Source; return true; }
        foreach (var b in Bundle.GetAllLoaded())
        {
            if (b.FindScene(name) is not { } info) continue;
            source = () =>
            {
                string file = b.Path + "!" + info.Entry;
                return new SceneSource { Objects = ParseScene(b.ReadEntry(info.Entry), file), Bundle = b, File = file };
            };
            return true;
        }
        source = null;
        return false;
    }

    private static Func<SceneSource> FindSource(Loader l, string name) =>
        FindSourceOrNull(l, name, out var s) ? s! : throw new ArgumentException($"Scene \"{name}\" is neither a scene of the program nor in a loaded bundle.", nameof(name));

    /// <summary>Loads a scene now. A description error fails naming the file and path, before any scene is unloaded.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var engine = EngineLoop.Require();
        var source = FindSource(LoaderOf(engine), name)();
        return Activate(engine, name, source, mode);
    }

    private static Scene Activate(EngineLoop engine, string name, SceneSource source, LoadSceneMode mode)
    {
        var r = engine.Scenes;
        var old = mode == LoadSceneMode.Single ? r.Loaded.ToArray() : [];
        var scene = new Scene(name, source.BuildIndex);
        r.Loaded.Add(scene);
        var previousActive = r.Active;
        r.Active = scene; // objects built now go into the new scene
        try
        {
            if (source.Objects is not null) new Instantiation(source.File, source.Bundle).Build(source.Objects, null, scene, null);
            source.Build?.Invoke(scene);
        }
        catch
        {
            UnloadScene(scene);
            if (previousActive.IsLoaded) r.Active = previousActive;
            throw;
        }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in old) UnloadScene(s);
            r.Active = scene;
        }
        else if (previousActive.IsLoaded) r.Active = previousActive;
        return scene;
    }

    /// <summary>Loads a scene over the coming frames: progress reaches 0.9 when the description is read, and the objects
    /// are created in a later frame's scene-operations stage once <see cref="Operation.AllowActivation"/> is true.
    /// Null (with an error logged) when no scene has that name. Operations run one at a time in the order started.</summary>
    public static SceneOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var engine = EngineLoop.Require();
        var l = LoaderOf(engine);
        if (!FindSourceOrNull(l, name, out var find))
        {
            Log.Error($"Scene \"{name}\" is neither a scene of the program nor in a loaded bundle.");
            return null;
        }
        var op = new SceneOperation(name, unload: false);
        SceneSource? source = null;
        op.Step = o =>
        {
            if (o.Stage == 0)
            {
                source = find!();
                o.SetProgress(0.9f);
                o.Stage = 1;
                return;
            }
            if (!o.AllowActivation) return;
            o.Scene = Activate(engine, name, source!, mode);
            o.Stage = 2;
        };
        l.Queue.Add(op);
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name in the next scene-operations stage; null when none is loaded.</summary>
    public static SceneOperation? UnloadSceneAsync(string name)
    {
        var engine = EngineLoop.Require();
        var l = LoaderOf(engine);
        if (GetSceneByName(name) is null) return null;
        var op = new SceneOperation(name, unload: true);
        op.Step = o =>
        {
            var scene = GetSceneByName(name);
            if (scene is not null) UnloadScene(scene);
            o.Scene = scene;
            o.Stage = 2;
        };
        l.Queue.Add(op);
        return op;
    }

    /// <summary>Unloads a scene in the next scene-operations stage.</summary>
    public static SceneOperation? UnloadSceneAsync(Scene scene) => scene.IsLoaded ? UnloadSceneAsync(scene.Name) : null;

    /// <summary>Lets go of assets nothing holds on to: the loaded bundles and the packaged assets forget their loaded
    /// objects (objects still in use stay valid; later loads read them again) and memory is collected.</summary>
    public static Operation UnloadUnusedAssets()
    {
        foreach (var b in Bundle.GetAllLoaded()) b.ForgetLoadedAssets();
        BuiltinAssets.UnloadUnused();
        GC.Collect();
        var op = new Operation();
        op.Complete();
        return op;
    }

    private static void Advance(Loader l)
    {
        if (l.Queue.Count == 0) return;
        var op = l.Queue[0];
        try { op.Step!(op); }
        catch (Exception e)
        {
            op.Error = e is ContentException ? e.Message : $"Scene \"{op.SceneName}\": {e.Message}";
            Log.Error(op.Error);
            op.Stage = 2;
        }
        if (op.Stage == 2)
        {
            l.Queue.RemoveAt(0);
            op.Complete();
        }
    }
}
