using Engine;
using Engine.Content;

/// <summary>
/// A process-wide map from packaged-resource path to the loaded resource. A path whose resource was not found,
/// or has since been destroyed, is loaded again on the next request.
/// </summary>
public static class ResourceCache
{
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>The packaged resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null; the extension is not used.</summary>
    public static T? Load<T>(string path, string extension) where T : class
    {
        if (!Application.IsPlaying) return null;
        lock (cache)
        {
            if (!cache.TryGetValue(path, out var resource) || resource is null or Asset { IsAlive: false })
            {
                resource = BuiltinAssets.Load(path, typeof(T));
                cache[path] = resource;
            }
            return resource as T;
        }
    }

    internal static void ResetForTests()
    {
        lock (cache) cache.Clear();
    }
}
