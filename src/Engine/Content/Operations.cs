namespace Engine.Content;

/// <summary>Hands work to the main thread of an engine, or runs it inline when there is no engine.</summary>
internal static class MainThread
{
    public static void Run(EngineLoop? loop, Action action)
    {
        if (loop is null) action();
        else loop.Post(action);
    }
}

/// <summary>An asynchronous bundle load; <see cref="Bundle"/> is null when it failed (see <see cref="Error"/>).</summary>
public sealed class BundleLoadOperation : Operation
{
    internal BundleLoadOperation(string path) => Path = path;

    public string Path { get; }
    public Bundle? Bundle { get; private set; }

    /// <summary>Why the load failed (names the file), or null.</summary>
    public string? Error { get; private set; }

    internal void Report(float progress) { if (!IsDone) SetProgress(progress); }

    internal void Finish(Bundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        Complete();
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class AssetLoadOperation : Operation
{
    private static readonly object[] None = [];

    /// <summary>The loaded asset (the first one for a load of all assets), or null.</summary>
    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public object[] AllAssets { get; private set; } = None;

    /// <summary>Why the load failed (names the file), or null; a missing name is no error, just no asset.</summary>
    public string? Error { get; private set; }

    internal void Report(float progress) { if (!IsDone) SetProgress(progress); }

    internal void Finish(object[] assets, string? error)
    {
        AllAssets = assets;
        Error = error;
        Complete();
    }
}
