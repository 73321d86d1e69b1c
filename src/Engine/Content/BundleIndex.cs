/*
 * Converts a bundle's table of contents between JSON and an in-memory index of assets and scenes.
 * Parse reads the JSON, throwing a ContentException that names the archive and the JSON position
 * when a section has the wrong shape, and ToJson writes the same layout back. Bundle calls Parse
 * while opening an archive, then checks itself that the named entries exist and builds its name
 * lookup from the lists.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>The index of a bundle, its "bundle.json" entry.</summary>
/// <remarks>{"name":"hero","assets":[{"name":"Hero","kind":"Prefab","entry":"assets/Hero.prefab.json"}],
/// "scenes":[{"name":"Level1","entry":"scenes/Level1.scene.json"}]}</remarks>
public sealed class BundleIndex
{
    /// <summary>The entry of the index inside the archive.</summary>
    public const string EntryName = "bundle.json";

    /// <summary>
    /// Keeps the given lists without copying them, so the caller must not change them afterwards:
    /// Bundle builds its name lookup from Assets only once.
    /// </summary>
    public BundleIndex(string name, IReadOnlyList<AssetInfo> assets, IReadOnlyList<SceneInfo> scenes)
    {
        Name = name;
        Assets = assets;
        Scenes = scenes;
    }

    /// <summary>The bundle's own name (its file name when built by the content tool).</summary>
    public string Name { get; }
    /// <summary>
    /// Order matters: when several assets share a name, Bundle's lookup returns the first that fits
    /// the requested kind.
    /// </summary>
    public IReadOnlyList<AssetInfo> Assets { get; }
    public IReadOnlyList<SceneInfo> Scenes { get; }

    /// <summary>One asset: its name, kind and archive entry.</summary>
    public sealed record AssetInfo(string Name, AssetKind Kind, string Entry);

    /// <summary>One scene description: its scene name and archive entry.</summary>
    public sealed record SceneInfo(string Name, string Entry);

    public static BundleIndex Parse(byte[] json, string file)
    {
        using var doc = Json.Parse(json, file + "!" + EntryName);
        string where = file + "!" + EntryName;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(where, "$: expected an object");
        // The fallback keeps the extension: "/data/hero.zip" gives "hero.zip".
        string name = Json.OptionalString(root, "name", where, "$") ?? Path.GetFileName(file);
        var assets = new List<AssetInfo>();
        // A missing section leaves the list empty; one that is present but not an array is an
        // error.
        if (root.TryGetProperty("assets", out var arr))
        {
            if (arr.ValueKind != JsonValueKind.Array) throw new ContentException(where, "$.assets: expected an array");
            int i = 0;
            foreach (var a in arr.EnumerateArray())
            {
                string at = $"$.assets[{i++}]";
                string n = Json.RequiredString(a, "name", where, at);
                string k = Json.RequiredString(a, "kind", where, at);
                // Case matters: "Prefab" is accepted, "prefab" is rejected.
                if (!AssetKinds.TryParse(k, out var kind)) throw new ContentException(where, $"{at}.kind: unknown asset kind \"{k}\"");
                assets.Add(new AssetInfo(n, kind, Json.RequiredString(a, "entry", where, at)));
            }
        }
        var scenes = new List<SceneInfo>();
        if (root.TryGetProperty("scenes", out var sc))
        {
            if (sc.ValueKind != JsonValueKind.Array) throw new ContentException(where, "$.scenes: expected an array");
            int i = 0;
            foreach (var s in sc.EnumerateArray())
            {
                string at = $"$.scenes[{i++}]";
                scenes.Add(new SceneInfo(Json.RequiredString(s, "name", where, at), Json.RequiredString(s, "entry", where, at)));
            }
        }
        return new BundleIndex(name, assets, scenes);
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream before
        // ToArray copies it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                // Written as the enum member's name, which Parse reads back, so renaming a member
                // makes existing bundles unreadable.
                w.WriteString("kind", a.Kind.ToString());
                w.WriteString("entry", a.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("scenes");
            foreach (var s in Scenes)
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteString("entry", s.Entry);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
