using System.Text.Json;

namespace Engine.Content;

/// <summary>Every bundle of a build with its hash and its dependencies.</summary>
/// <remarks>JSON: {"bundles":[{"name":"hero","hash":"…","dependencies":["a","b"],"directDependencies":["a"]}]};
/// "dependencies" is the full transitive list, nearest first.</remarks>
public sealed class BundleManifest : Asset
{
    private static readonly string[] None = [];
    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;

    private sealed record Entry(string Hash, string[] All, string[] Direct);

    private BundleManifest(string name, string[] names, Dictionary<string, Entry> entries)
    {
        Name = name;
        _names = names;
        _entries = entries;
    }

    /// <summary>All bundle names, in the manifest's order (a fresh array).</summary>
    public string[] GetAllBundles() => (string[])_names.Clone();

    /// <summary>The full, transitive dependency list of a bundle; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.All.Clone() : None;

    /// <summary>The bundles this bundle refers to itself; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundle) => _entries.TryGetValue(bundle, out var e) ? (string[])e.Direct.Clone() : None;

    /// <summary>The content hash of a bundle (lower-case hex MD5 of the file), or null for an unknown name.</summary>
    public string? GetHash(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Hash : null;

    /// <summary>Reads the manifest JSON; errors name <paramref name="file"/>.</summary>
    public static BundleManifest Parse(string name, byte[] json, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Json.DocumentOptions);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "manifest has no \"bundles\" array");
            var names = new List<string>();
            var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
            int i = 0;
            foreach (var b in bundles.EnumerateArray())
            {
                string at = $"$.bundles[{i++}]";
                string n = Json.RequiredString(b, "name", file, at);
                string hash = Json.OptionalString(b, "hash", file, at) ?? "";
                var all = Json.StringArray(b, "dependencies", file, at);
                var direct = b.TryGetProperty("directDependencies", out _) ? Json.StringArray(b, "directDependencies", file, at) : all;
                if (!entries.TryAdd(n, new Entry(hash, all, direct)))
                    throw new ContentException(file, $"{at}: bundle \"{n}\" is listed twice");
                names.Add(n);
            }
            return new BundleManifest(name, [.. names], entries);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, $"manifest is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Writes a manifest (the content tool's side).</summary>
    public static byte[] Write(IEnumerable<(string Name, string Hash, IReadOnlyList<string> All, IReadOnlyList<string> Direct)> bundles)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("hash", b.Hash);
                w.WriteStartArray("dependencies");
                foreach (var d in b.All) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("directDependencies");
                foreach (var d in b.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
