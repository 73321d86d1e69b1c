namespace ContentBuilder;

/// <summary>What a content server build writes besides the version folder.</summary>
public sealed record ServerOptions
{
    /// <summary>The application version whose hot-patch entry points at the new content version.</summary>
    public string AppVersion { get; init; } = DefaultAppVersion;

    /// <summary>The host's own application version.</summary>
    public const string DefaultAppVersion = "1.0.0";

    /// <summary>How many files the game fetches at a time.</summary>
    public int DownloadSize { get; init; } = 32;

    /// <summary>When set, the entry asks for a new application, to be had at this address.</summary>
    public string? NewUpdateUrl { get; init; }

    /// <summary>A folder laid over the game's sources first (changed and new files, and "removed.txt").</summary>
    public string? Overlay { get; init; }
}
