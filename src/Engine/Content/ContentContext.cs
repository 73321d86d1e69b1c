using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>The bundles loaded by one engine (or, without an engine, by the process).</summary>
/// <remarks>Kept per engine so that engines of parallel tests do not see each other's content.</remarks>
internal sealed class ContentContext
{
    private static readonly ConditionalWeakTable<EngineLoop, ContentContext> ByEngine = new();
    private static readonly ContentContext Global = new(EngineOptions.DefaultMaxAssetBytes);

    private ContentContext(long maxEntryBytes) => MaxEntryBytes = maxEntryBytes;

    /// <summary>The most bytes one archive entry may unpack to.</summary>
    public long MaxEntryBytes { get; }

    public readonly List<Bundle> Loaded = [];
    public readonly object Sync = new();

    public static ContentContext Current
    {
        get
        {
            var loop = EngineLoop.Current;
            return loop is null ? Global : ByEngine.GetValue(loop, l => new ContentContext(l.Options.MaxAssetBytes));
        }
    }

    public Bundle? FindByPath(string fullPath)
    {
        lock (Sync)
            foreach (var b in Loaded)
                if (string.Equals(b.Path, fullPath, StringComparison.Ordinal)) return b;
        return null;
    }

    public Bundle[] Snapshot()
    {
        lock (Sync) return [.. Loaded];
    }
}
