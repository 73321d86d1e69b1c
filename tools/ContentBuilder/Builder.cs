/*
 * Packs a source folder into bundle files and writes manifest bundles that list their hashes and
 * dependencies. Build has Collect read the files, where Describe validates a source and records
 * the asset names it provides and references; Build then maps references to bundles, and AddTo
 * fills a BundleWriter per bundle. Describe and AddTo switch on the same kinds and must agree on
 * the names. WriteFilesList is a separate step that indexes a finished folder, so it has to run
 * after the last file is written there. Bad sources surface as a BuildException that names the
 * file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>Settings of one bundle build.</summary>
public sealed class BuildOptions
{
    /// <summary>
    /// Build requires this folder to exist, but creates the output folder when it is missing.
    /// </summary>
    public required string Source { get; init; }
    public required string Out { get; init; }

    /// <summary>Names of the manifest bundles to write (each holds the asset "AssetBundleManifest").</summary>
    public IReadOnlyList<string> Manifests { get; init; } = [DefaultManifest];

    /// <summary>Appended to asset bundle file names (not to scene or manifest bundles); empty by default.</summary>
    public string Extension { get; init; } = "";

    /// <summary>Top-level folders of the source that are left out of the build.</summary>
    public IReadOnlyList<string> SkipFolders { get; init; } = [];

    /// <summary>
    /// Used when Manifests is not set; setting Manifests replaces this name rather than adding to
    /// it.
    /// </summary>
    public const string DefaultManifest = "Android_Assets";
}

/// <summary>One bundle written by a build.</summary>
public sealed record BuiltBundle(string Name, string File, string Hash, long Size, IReadOnlyList<string> Dependencies);

/// <summary>A source that cannot be built; the message starts with the source file.</summary>
public sealed class BuildException(string file, string message) : Exception($"{file}: {message}")
{
    /// <summary>
    /// The same name already starts the message, so code that prints the message should not put it
    /// in front again.
    /// </summary>
    public string File { get; } = file;
}

/// <summary>Turns a folder of sources into bundles and manifests, and writes "files.txt" lists.</summary>
public static class Builder
{
    /// <summary>The manifest asset's name inside a manifest bundle.</summary>
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>
    /// Takes the place of the extension on an ungrouped scene's bundle, so Town.scene.json
    /// ("town.scene") and Town.prefab.json ("town") can live side by side.
    /// </summary>
    public const string SceneSuffix = ".scene";

    /// <summary>
    /// Endings that Path.GetFileNameWithoutExtension would strip only halfway, leaving
    /// "door.prefab" for door.prefab.json. Keep the entries lower-case: matching ignores case but
    /// returns the entry itself, and later code compares it with lower-case literals.
    /// </summary>
    private static readonly string[] CompoundSuffixes = [".prefab.json", ".scene.json", ".mat.json", ".atlas.json", ".data.json", ".anim.json", ".shader.json"];
    private static readonly HashSet<string> AudioExtensions = new(StringComparer.OrdinalIgnoreCase) { ".wav", ".ogg", ".mp3" };
    private static readonly HashSet<string> ImageExtensions = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg" };

    /// <summary>
    /// One source file on its way through the build: Collect creates it and loads Data, Describe
    /// fills References and Provides, and Build and AddTo read them. It is a class, not a record,
    /// so comparing two of them compares identity, which the duplicate-name check relies on.
    /// </summary>
    private sealed class Source
    {
        public required string File;       // full path
        public required string Relative;   // "/" separated, for messages
        public required string Stem;
        public required string Kind;       // texture, prefab, scene, material, audio, text
        public required string Bundle;
        public bool Grouped;               // below a "name.bundle" folder, sharing that bundle
        public byte[] Data = [];
        public string? Sidecar;            // atlas description next to an image
        /// <summary>
        /// At is the JSON path of the reference, such as "$.children[0].icon", kept so that a
        /// missing asset can be reported at its exact place.
        /// </summary>
        public readonly List<(string Asset, string At)> References = [];
        /// <summary>
        /// One name may appear under several kinds; a plain image provides its stem as both Texture
        /// and Sprite.
        /// </summary>
        public readonly List<(string Name, AssetKind Kind)> Provides = [];
    }

    /// <summary>
    /// Duplicate asset names and missing references are found before the first bundle is written.
    /// The result lists the asset and scene bundles in the order of their first source's path,
    /// followed by the manifests.
    /// </summary>
    public static IReadOnlyList<BuiltBundle> Build(BuildOptions options)
    {
        string src = Path.GetFullPath(options.Source);
        if (!Directory.Exists(src)) throw new BuildException(src, "source folder not found");
        // Has to run before Collect, because Describe parses prefabs and scenes against the
        // registered components.
        LuaFramework.HostComponents.Register();
        Directory.CreateDirectory(options.Out);
        var sources = Collect(src, options.Extension, options.SkipFolders);

        // Which bundle provides each asset name (case-insensitive, as loads look them up).
        var provider = new Dictionary<string, Source>(StringComparer.OrdinalIgnoreCase);
        // TryAdd also fails when one source provides a name under two kinds; that is accepted
        // because the stored provider is the same object. Two different sources may not share a
        // name even inside one group folder, since references carry only a name and could not tell
        // them apart.
        foreach (var s in sources)
            foreach (var (name, _) in s.Provides)
                if (!provider.TryAdd(name, s) && provider[name] != s)
                    throw new BuildException(s.Relative, $"asset name \"{name}\" is also used by {provider[name].Relative}");

        // Sources of one "name.bundle" folder share a bundle; every other source has its own.
        var groups = sources.GroupBy(s => s.Bundle, StringComparer.Ordinal).ToList();
        // Maps a bundle to the bundles it references directly. It is completed for all groups
        // before any is written, because Transitive follows the entries of other bundles too.
        var direct = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var g in groups)
        {
            var deps = new List<string>();
            foreach (var s in g)
                foreach (var (asset, at) in s.References)
                {
                    if (!provider.TryGetValue(asset, out var p)) throw new BuildException(s.Relative, $"{at}: missing asset \"{asset}\"");
                    // References inside the same bundle add no dependency, and repeated ones count
                    // once, so deps keeps the order of first use.
                    if (p.Bundle != s.Bundle && !deps.Contains(p.Bundle)) deps.Add(p.Bundle);
                }
            direct[g.Key] = deps;
        }

        var built = new List<BuiltBundle>();
        foreach (var g in groups)
        {
            var writer = new BundleWriter(g.Key);
            foreach (var s in g) AddTo(writer, s);
            byte[] bytes = writer.ToBytes();
            string file = Path.Combine(options.Out, g.Key);
            // A failed write is reported against the group's first source, since a bundle has no
            // single source file.
            WriteAtomically(file, bytes, g.First().Relative);
            // The hash covers the finished bundle bytes, so any change to them changes the
            // manifest entry.
            built.Add(new BuiltBundle(g.Key, file, Md5(bytes), bytes.LongLength, Transitive(g.Key, direct)));
        }

        // Computed while built holds no manifests yet, so a manifest does not list itself or
        // another manifest. It receives both the transitive and the direct dependencies, and the
        // same bytes go into every manifest bundle.
        byte[] manifest = BundleManifest.Write(built.Select(b => (b.Name, b.Hash, b.Dependencies, (IReadOnlyList<string>)direct[b.Name])));
        foreach (var m in options.Manifests)
        {
            // built grows inside this loop, so this also rejects a manifest name that is listed
            // twice.
            if (built.Any(b => b.Name == m)) throw new BuildException(m, "manifest name clashes with a bundle of the same name");
            var writer = new BundleWriter(m).AddAsset(ManifestAsset, AssetKind.BundleManifest, "manifest.json", manifest);
            byte[] bytes = writer.ToBytes();
            string file = Path.Combine(options.Out, m);
            WriteAtomically(file, bytes, m);
            built.Add(new BuiltBundle(m, file, Md5(bytes), bytes.LongLength, []));
        }
        return built;
    }

    /// <summary>
    /// Returns the sources in ordinal order of their relative path, so the order in which the file
    /// system lists files does not affect the bundles.
    /// </summary>
    private static List<Source> Collect(string root, string extension, IReadOnlyList<string> skip)
    {
        // A path is dropped when any part starts with a dot, folders included. The list pattern
        // needs at least two parts, so skip matches only top-level folders: a file directly in the
        // root stays even if its name equals a skipped one.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Rel.Split('/').Any(part => part.StartsWith('.')) && !(f.Rel.Split('/') is [var top, _, ..] && skip.Contains(top, StringComparer.Ordinal)))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
        // Keyed by path without the suffix, so "ui/icons.atlas.json" is found under "ui/icons"
        // when the image of that name is reached.
        var sidecars = files.Where(f => f.Rel.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(f => f.Rel[..^".atlas.json".Length], f => f.Full, StringComparer.OrdinalIgnoreCase);
        var list = new List<Source>();
        var byBundle = new Dictionary<string, Source>(StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            string name = Path.GetFileName(rel);
            string? compound = CompoundSuffixes.FirstOrDefault(c => name.EndsWith(c, StringComparison.OrdinalIgnoreCase));
            // An atlas description is not a source of its own and makes no bundle. It is attached
            // to its image further down, so one without an image would otherwise be dropped
            // silently.
            if (compound == ".atlas.json")
            {
                if (!files.Any(f => string.Equals(f.Rel, rel[..^compound.Length] + ".png", StringComparison.OrdinalIgnoreCase)))
                    throw new BuildException(rel, "atlas description has no image of the same name (.png) beside it");
                continue;
            }
            string stem = compound is not null ? name[..^compound.Length] : Path.GetFileNameWithoutExtension(name);
            string ext = Path.GetExtension(name);
            // The compound suffix decides first, then the extension. Anything unknown is packed as
            // text, including a .json file without one of the known suffixes.
            string kind = compound switch
            {
                ".prefab.json" => "prefab",
                ".scene.json" => "scene",
                ".mat.json" => "material",
                ".data.json" => "data",
                ".anim.json" => "animation",
                ".shader.json" => "shader",
                _ when ImageExtensions.Contains(ext) => "texture",
                _ when AudioExtensions.Contains(ext) => "audio",
                _ => "text",
            };
            if (stem.Length == 0) throw new BuildException(rel, "file name has no stem to name its bundle");
            string? group = GroupFolder(rel);
            string bundle = BundleName(rel, extension);
            var s = new Source { File = full, Relative = rel, Stem = stem, Kind = kind, Bundle = bundle, Grouped = group is not null };
            // Sharing a bundle is allowed only when both files lie in group folders. So
            // a/Door.prefab.json and b/door.png clash over "door", while x/Ui.bundle/a.png and
            // y/Ui.bundle/b.png both go into "ui".
            if (byBundle.TryGetValue(bundle, out var other) && !(s.Grouped && other.Grouped))
                throw new BuildException(rel, $"makes the bundle \"{bundle}\", as {other.Relative} does");
            byBundle[bundle] = s;
            try { s.Data = File.ReadAllBytes(full); }
            catch (IOException e) { throw new BuildException(rel, e.Message); }
            if (kind == "texture" && sidecars.TryGetValue(rel[..^ext.Length], out var sidecar)) s.Sidecar = sidecar;
            // Needs Data and Sidecar set first: it parses the bytes, and the sidecar decides which
            // sprites an image provides.
            Describe(s);
            list.Add(s);
        }
        return list;
    }

    /// <summary>The stem of the outermost folder named "stem.bundle" that holds the file, or null.</summary>
    /// <summary>The bundle a source goes into (its path relative to the source folder, "/" separated): the
    /// "Name.bundle" folder's name, else its lower-case stem, a scene with ".scene"; <paramref name="extension"/> is
    /// appended to asset bundles.</summary>
    public static string BundleName(string relative, string extension)
    {
        // With the extension ".ab", ui/Door.prefab.json gives "door.ab" and levels/Town.scene.json
        // gives "town.scene". Below Hud.bundle both would give "hud.ab": a group name takes the
        // extension even for a scene. Other folders do not affect the name.
        string name = Path.GetFileName(relative);
        string? compound = CompoundSuffixes.FirstOrDefault(c => name.EndsWith(c, StringComparison.OrdinalIgnoreCase));
        string stem = compound is not null ? name[..^compound.Length] : Path.GetFileNameWithoutExtension(name);
        string? group = GroupFolder(relative);
        return group is not null
            ? group.ToLowerInvariant() + extension
            : stem.ToLowerInvariant() + (compound == ".scene.json" ? SceneSuffix : extension);
    }

    /// <summary>
    /// Searches from the root, so a/Ui.bundle/b.bundle/x.png belongs to "Ui". The loop stops before
    /// the last part, so a file that is itself named "x.bundle" forms no group, and neither does a
    /// folder named just ".bundle".
    /// </summary>
    private static string? GroupFolder(string relative)
    {
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
            if (parts[i].Length > ".bundle".Length && parts[i].EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))
                return parts[i][..^".bundle".Length];
        return null;
    }

    /// <summary>
    /// Validates one source by its kind and records what it provides and needs. Parsed results are
    /// thrown away; the bundle receives the original bytes from Data.
    /// </summary>
    private static void Describe(Source s)
    {
        switch (s.Kind)
        {
            case "texture":
                (int w, int h) = ImageSize(s);
                // Without a sidecar, the stem names the texture and one sprite covering it. With
                // one, icons.png that describes Icon_Gold provides "icons" as Texture and
                // SpriteAtlas, and "Icon_Gold" as Sprite.
                s.Provides.Add((s.Stem, AssetKind.Texture));
                if (s.Sidecar is null) s.Provides.Add((s.Stem, AssetKind.Sprite));
                else foreach (var sprite in AtlasSprites(s, w, h)) s.Provides.Add((sprite.GetProperty("name").GetString()!, AssetKind.Sprite));
                if (s.Sidecar is not null) s.Provides.Add((s.Stem, AssetKind.SpriteAtlas));
                break;
            case "prefab":
                s.Provides.Add((s.Stem, AssetKind.Prefab));
                // Runs before the engine's parser so that broken JSON is reported with its line
                // and byte.
                ScanReferences(s, ParseJson(s.Relative, s.Data).RootElement, "$");
                Check(s, () => Prefab.Parse(s.Stem, s.Data, s.Relative, null));
                break;
            case "scene":
                // A scene adds nothing to Provides, so an asset reference that names a scene fails
                // as missing.
                ScanReferences(s, ParseJson(s.Relative, s.Data).RootElement, "$");
                Check(s, () => Engine.SceneManager.CheckSceneDescription(s.Data, s.Relative));
                break;
            case "material":
                s.Provides.Add((s.Stem, AssetKind.Material));
                var root = ParseJson(s.Relative, s.Data).RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var sh) || sh.ValueKind != JsonValueKind.String)
                    throw new BuildException(s.Relative, "$.shader: a material needs a shader name");
                // Textures are given here as plain strings, not as {"asset": ...} objects, so
                // ScanReferences would not find them. Values that are not strings are passed over.
                if (root.TryGetProperty("textures", out var tex) && tex.ValueKind == JsonValueKind.Object)
                    foreach (var t in tex.EnumerateObject())
                        if (t.Value.ValueKind == JsonValueKind.String) s.References.Add((t.Value.GetString()!, $"$.textures.{t.Name}"));
                break;
            case "shader":
                s.Provides.Add((s.Stem, AssetKind.Shader));
                Check(s, () => Shader.Parse(s.Data, s.Relative));
                break;
            case "animation":
                s.Provides.Add((s.Stem, AssetKind.AnimationClip));
                // BuildException puts the file name in front itself, so the parser's own "file: "
                // prefix is cut when present; otherwise the name would appear twice.
                try { AnimationClip.Parse(s.Stem, s.Data, s.Relative); }
                catch (ContentException e) { throw new BuildException(s.Relative, e.Message.StartsWith(e.File + ": ", StringComparison.Ordinal) ? e.Message[(e.File.Length + 2)..] : e.Message); }
                break;
            case "data":
                s.Provides.Add((s.Stem, AssetKind.DataAsset));
                var data = ParseJson(s.Relative, s.Data).RootElement;
                if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("type", out var ty) || ty.ValueKind != JsonValueKind.String)
                    throw new BuildException(s.Relative, "$.type: a data asset needs a type name");
                ScanReferences(s, data, "$");
                break;
            case "audio":
                s.Provides.Add((s.Stem, AssetKind.AudioClip));
                break;
            default:
                s.Provides.Add((s.Stem, AssetKind.TextAsset));
                break;
        }
    }

    // A description that names a component or field nothing registers would fail only when the game loads it;
    // the build reads it as the engine does, against the engine's and the host's registered components.
    private static void Check(Source s, Action read)
    {
        // Relies on the message starting with the file name and ": ". For "a.prefab.json", 13
        // characters long, the first 15 are removed.
        try { read(); }
        catch (ContentException e) { throw new BuildException(s.Relative, e.Message[(e.File.Length + 2)..]); }
    }

    private static JsonDocument ParseJson(string file, byte[] data)
    {
        try
        {
            var span = data.AsMemory();
            // The JSON parser rejects a UTF-8 byte order mark, so those three bytes are skipped.
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return JsonDocument.Parse(span, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0; adding 1 gives the numbers an editor
            // shows for lines.
            throw new BuildException(file, $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    /// <summary>Asset references in descriptions are objects of the form {"asset": "name"}.</summary>
    private static void ScanReferences(Source s, JsonElement e, string at)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // The walk continues below an object that is itself a reference, so nested
                // references are found as well. An "asset" property whose value is not a string is
                // not taken as a reference.
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    s.References.Add((a.GetString()!, at));
                foreach (var p in e.EnumerateObject()) ScanReferences(s, p.Value, $"{at}.{p.Name}");
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) ScanReferences(s, item, $"{at}[{i++}]");
                break;
        }
    }

    /// <summary>Decodes the image once at build time, so a broken PNG or JPEG fails the build naming its file.</summary>
    private static (int, int) ImageSize(Source s)
    {
        // Also called by AddTo for an image with a sidecar, so such an image is decoded twice in a
        // build.
        try
        {
            var t = Texture.FromImage(s.Data, s.Stem);
            return (t.Width, t.Height);
        }
        catch (InvalidDataException e) { throw new BuildException(s.Relative, e.Message); }
    }

    /// <summary>Sidecar: {"sprites":[{"name":"Icon_Gold","rect":[x,y,w,h],"pivot":[0.5,0.5],"border":[l,b,r,t]}]}</summary>
    private static List<JsonElement> AtlasSprites(Source s, int w, int h)
    {
        // Rebuilds the sidecar's relative path from the image's, so that errors name the
        // description and not the picture.
        string rel = s.Relative[..^Path.GetExtension(s.Relative).Length] + ".atlas.json";
        var root = ParseJson(rel, File.ReadAllBytes(s.Sidecar!)).RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new BuildException(rel, "$.sprites: expected an array of sprites");
        var list = new List<JsonElement>();
        int i = 0;
        foreach (var sp in arr.EnumerateArray())
        {
            string at = $"$.sprites[{i++}]";
            if (sp.ValueKind != JsonValueKind.Object || !sp.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
                throw new BuildException(rel, $"{at}.name: expected a sprite name");
            if (!sp.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4 || r.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                throw new BuildException(rel, $"{at}.rect: expected [x, y, width, height]");
            var v = r.EnumerateArray().Select(x => x.GetDouble()).ToArray();
            // Touching the border is allowed: in a 64x64 image [32, 0, 32, 64] passes, as 32 + 32
            // is 64, while [40, 0, 32, 64] fails with 72.
            if (v[0] < 0 || v[1] < 0 || v[2] < 0 || v[3] < 0 || v[0] + v[2] > w || v[1] + v[3] > h)
                throw new BuildException(rel, $"{at}.rect: region lies outside the {w}x{h} image");
            // Clone detaches the element from its JsonDocument, so the list does not depend on
            // that document's lifetime.
            list.Add(sp.Clone());
        }
        return list;
    }

    /// <summary>
    /// Writes the assets that Describe announced. If the two disagree on a name or kind, a
    /// reference can resolve at build time to a bundle that does not hold the asset.
    /// </summary>
    private static void AddTo(BundleWriter w, Source s)
    {
        string ext = Path.GetExtension(s.Relative).ToLowerInvariant();
        switch (s.Kind)
        {
            case "texture":
                string image = s.Stem + ext;
                w.AddAsset(s.Stem, AssetKind.Texture, image, s.Data);
                if (s.Sidecar is null)
                {
                    w.AddAsset(s.Stem, AssetKind.Sprite, s.Stem + ".sprite.json", SpriteJson(s.Stem, null));
                    break;
                }
                // The image is decoded and the sidecar read from disk a second time, because
                // Source keeps neither the size nor the sprites.
                var (pw, ph) = ImageSize(s);
                var names = new List<string>();
                foreach (var sp in AtlasSprites(s, pw, ph))
                {
                    string n = sp.GetProperty("name").GetString()!;
                    names.Add(n);
                    w.AddAsset(n, AssetKind.Sprite, $"sprites/{n}.sprite.json", SpriteJson(s.Stem, sp));
                }
                // The packed atlas description is generated, not copied: it holds only the texture
                // name and the sprite names, while regions and pivots go into the separate sprite
                // entries.
                w.AddAsset(s.Stem, AssetKind.SpriteAtlas, s.Stem + ".atlas.json",
                    JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["texture"] = s.Stem, ["sprites"] = names }));
                break;
            case "prefab": w.AddAsset(s.Stem, AssetKind.Prefab, s.Stem + ".prefab.json", s.Data); break;
            case "scene": w.AddScene(s.Stem, s.Stem + ".scene.json", s.Data); break;
            case "material": w.AddAsset(s.Stem, AssetKind.Material, s.Stem + ".mat.json", s.Data); break;
            case "data": w.AddAsset(s.Stem, AssetKind.DataAsset, s.Stem + ".data.json", s.Data); break;
            case "animation": w.AddAsset(s.Stem, AssetKind.AnimationClip, s.Stem + ".anim.json", s.Data); break;
            case "shader": w.AddAsset(s.Stem, AssetKind.Shader, s.Stem + ".shader.json", s.Data); break;
            case "audio": w.AddAsset(s.Stem, AssetKind.AudioClip, s.Stem + ext, s.Data); break;
            // The asset is looked up by its stem, but the entry keeps the full file name,
            // extension included.
            default: w.AddAsset(s.Stem, AssetKind.TextAsset, Path.GetFileName(s.Relative), s.Data); break;
        }
    }

    /// <summary>
    /// A null sprite yields only {"texture": "..."}. Otherwise the listed keys are copied unchanged
    /// when present, and other keys of the sidecar entry are left out.
    /// </summary>
    private static byte[] SpriteJson(string texture, JsonElement? sprite)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ToArray reads the stream.
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            j.WriteString("texture", texture);
            if (sprite is { } sp)
                foreach (var key in new[] { "rect", "pivot", "border", "pixelsPerUnit" })
                    if (sp.TryGetProperty(key, out var v)) { j.WritePropertyName(key); v.WriteTo(j); }
            j.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Depth-first closure, nearest first, each name once; cycles end.</summary>
    private static List<string> Transitive(string bundle, Dictionary<string, List<string>> direct)
    {
        var result = new List<string>();
        // With A needing B and C, and B needing D, the result for A is B, D, C. A name is added
        // before its own dependencies are walked, which ends cycles, and the starting bundle is
        // left out even when something points back to it.
        void Walk(string b)
        {
            foreach (var d in direct.GetValueOrDefault(b) ?? [])
                if (d != bundle && !result.Contains(d)) { result.Add(d); Walk(d); }
        }
        Walk(bundle);
        return result;
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Writes to a temporary file beside the target and then renames it over the target, so the
    /// final name does not show a half-written file.
    /// </summary>
    internal static void WriteAtomically(string file, byte[] bytes, string source)
    {
        string tmp = file + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a crash could leave
                // the final name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (IOException e)
        {
            // Cleanup is best effort: a failure here is swallowed so that the error reported is
            // the one that stopped the write.
            try { File.Delete(tmp); } catch (IOException) { }
            throw new BuildException(source, $"cannot write {file}: {e.Message}");
        }
    }

    /// <summary>The name of the package index written by <see cref="WriteFilesList"/>.</summary>
    public const string FilesList = "files.txt";

    /// <summary>Writes "files.txt" in <paramref name="folder"/>: one line per file below it, "relative/path|md5", in ordinal order.</summary>
    public static IReadOnlyList<string> WriteFilesList(string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new BuildException(root, "folder not found");
        var lines = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            // Only the list in the root folder is left out, as it cannot contain its own hash; a
            // files.txt in a subfolder is indexed like any other file. Leftover temporary files
            // are passed over.
            if (rel == FilesList || rel.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            // These characters separate the fields and lines of the list, so a name holding one
            // could not be read back.
            if (rel.Contains('|') || rel.Contains('\n') || rel.Contains('\r')) throw new BuildException(rel, "a packaged file name may not hold '|' or a line break");
            byte[] data;
            try { data = File.ReadAllBytes(f); }
            catch (IOException e) { throw new BuildException(rel, e.Message); }
            lines.Add($"{rel}|{Md5(data)}");
        }
        // Sorts whole lines, separator included. Since '.' comes before '|', "a.txt|..." precedes
        // "a|...", although the path "a" alone would sort first.
        lines.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var l in lines) text.Append(l).Append('\n');
        // Lines end in '\n' on every platform and the text has no byte order mark, so the same
        // files give the same list bytes.
        WriteAtomically(Path.Combine(root, FilesList), new UTF8Encoding(false).GetBytes(text.ToString()), FilesList);
        return lines;
    }
}
