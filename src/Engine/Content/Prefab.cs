namespace Engine.Content;

/// <summary>A description of a tree of scene objects that can be instantiated any number of times.</summary>
public sealed class Prefab : Asset
{
    private readonly ObjectDescription _root;

    private Prefab(string name, string file, Bundle? bundle, ObjectDescription root)
    {
        Name = name;
        File = file;
        Bundle = bundle;
        _root = root;
    }

    /// <summary>The file (bundle!entry or path) the description came from; errors name it.</summary>
    public string File { get; }

    /// <summary>The bundle it was loaded from, where its asset references are looked up first.</summary>
    public Bundle? Bundle { get; }

    /// <summary>The root object's name in the description.</summary>
    public string RootName => _root.Name;

    /// <summary>Reads a prefab description; unknown components and fields fail here, naming the file and JSON path.</summary>
    public static Prefab Parse(string name, byte[] json, string file, Bundle? bundle)
    {
        using var doc = Json.Parse(json, file);
        return new Prefab(name, file, bundle, ObjectDescription.Parse(doc.RootElement, file, "$"));
    }

    /// <summary>Creates the objects (named after the root + "(Clone)") under <paramref name="parent"/>, or as a root of
    /// the active scene. Fields are set before the creation hooks run; a bad value fails naming the file and path.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"{File}: the prefab was unloaded with its bundle");
        return new Instantiation(File, Bundle).Build([_root], parent, null, _root.Name + "(Clone)")[0];
    }
}
