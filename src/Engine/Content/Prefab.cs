namespace Engine.Content;

/// <summary>A description of a tree of scene objects that can be instantiated any number of times.</summary>
public sealed partial class Prefab : Asset
{
    private Prefab(string name, string file, Bundle? bundle)
    {
        Name = name;
        File = file;
        Bundle = bundle;
    }

    /// <summary>The file (bundle!entry or path) the description came from; errors name it.</summary>
    public string File { get; }

    /// <summary>The bundle it was loaded from, where its asset references are looked up first.</summary>
    public Bundle? Bundle { get; }

    internal static Prefab Parse(string name, byte[] json, string file, Bundle? bundle)
    {
        using var doc = Json.Parse(json, file);
        return new Prefab(name, file, bundle);
    }
}
