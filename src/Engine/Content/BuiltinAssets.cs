using System.Numerics;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>Assets packaged with the program as plain files, loaded by path without extension ("ExcelData/Table").</summary>
/// <remarks>Files live under <see cref="Root"/>; the extension picks the kind as the content tool does: .png is a texture
/// (or a whole-image sprite), .prefab.json a prefab, .mat.json a material, .shader.json a shader, .wav/.ogg/.mp3 audio, anything else text.</remarks>
public static class BuiltinAssets
{
    private static readonly object Sync = new();
    private static readonly Dictionary<(string, AssetKind?), object?> Cache = new();
    private static string _root = Path.Combine(AppContext.BaseDirectory, "BuiltinAssets");

    /// <summary>The folder of packaged assets; changing it empties the cache.</summary>
    public static string Root
    {
        get { lock (Sync) return _root; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Sync) { _root = Path.GetFullPath(value); Cache.Clear(); }
        }
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Loads the asset at <paramref name="path"/> of the kind <paramref name="type"/> stands for (null: any);
    /// null when there is none. A path that leaves the folder is refused.</summary>
    public static object? Load(string path, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = AssetKinds.FromType(type);
        string key = path.Replace('\\', '/').Trim('/');
        lock (Sync)
        {
            if (Cache.TryGetValue((key, kind), out var cached) && cached is not Asset { IsAlive: false }) return cached;
            var loaded = LoadUncached(_root, key, kind);
            Cache[(key, kind)] = loaded;
            return loaded;
        }
    }

    /// <summary>Forgets every loaded packaged asset; objects still in use stay valid, later loads read the files again.</summary>
    public static void UnloadUnused()
    {
        lock (Sync) Cache.Clear();
    }

    private static object? LoadUncached(string root, string key, AssetKind? kind)
    {
        if (key.Length == 0 || key.Split('/').Any(p => p is "" or "." or "..") || Path.IsPathRooted(key))
            throw new ArgumentException($"\"{key}\" is not a path inside the packaged assets", nameof(key));
        string dir = Path.GetDirectoryName(Path.Combine(root, key))!;
        string stem = Path.GetFileName(key);
        if (!Directory.Exists(dir)) return null;
        var candidates = Directory.EnumerateFiles(dir)
            .Where(f => Path.GetFileName(f).StartsWith(stem + ".", StringComparison.Ordinal) || Path.GetFileName(f) == stem)
            .Order(StringComparer.Ordinal);
        foreach (var file in candidates)
        {
            string name = Path.GetFileName(file);
            string rest = name.Length > stem.Length ? name[stem.Length..] : "";
            var fileKind = KindOf(rest);
            if (fileKind is null) continue;
            bool fits = kind is null || kind == fileKind || (kind == AssetKind.Sprite && fileKind == AssetKind.Texture)
                || kind == AssetKind.TextAsset;
            if (!fits) continue;
            byte[] bytes = File.ReadAllBytes(file);
            var target = kind ?? fileKind.Value;
            try
            {
                return target switch
                {
                    AssetKind.TextAsset => new TextAsset(stem, bytes),
                    AssetKind.Texture => Texture.FromImage(bytes, stem),
                    AssetKind.Sprite => WholeSprite(Texture.FromImage(bytes, stem), stem),
                    AssetKind.AudioClip => new AudioClip(stem, bytes),
                    AssetKind.Prefab => Prefab.Parse(stem, bytes, file, null),
                    AssetKind.BundleManifest => BundleManifest.Parse(stem, bytes, file),
                    AssetKind.DataAsset => DataAssetRegistry.Decode(stem, bytes, file, null),
                    AssetKind.AnimationClip => AnimationClip.Parse(stem, bytes, file),
                    AssetKind.Shader => Shader.Parse(bytes, file),
                    _ => null,
                };
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw new ContentException(file, $"cannot read {target}: {e.Message}", e);
            }
        }
        return null;
    }

    private static Sprite WholeSprite(Texture t, string name) => new(name, t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

    private static AssetKind? KindOf(string suffix) => suffix.ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
        ".prefab.json" => AssetKind.Prefab,
        ".mat.json" => null, // materials refer to textures by asset name, which only bundles resolve
        ".wav" or ".ogg" or ".mp3" => AssetKind.AudioClip,
        ".manifest.json" => AssetKind.BundleManifest,
        ".data.json" => AssetKind.DataAsset,
        ".anim.json" => AssetKind.AnimationClip,
        ".shader.json" => AssetKind.Shader,
        _ => AssetKind.TextAsset,
    };
}
