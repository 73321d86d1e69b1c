namespace App;

/// <summary>Console verbosity, lowest first.</summary>
public enum Verbosity { Trace, Info, Warning, Error }

/// <summary>What the command line asked for, after defaults.</summary>
public sealed record HostOptions
{
    /// <summary>Portrait, as the phone game it hosts; a desktop-friendly half of 1080x1920.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public required string DataDir { get; init; }
    public required string StreamingAssets { get; init; }
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public Verbosity LogLevel { get; init; } = Verbosity.Info;
    /// <summary>A folder of scripts read directly instead of the shipped ones (the development loop), or null.</summary>
    public string? ScriptsDir { get; init; }
    /// <summary>Scripted input to replay instead of the mouse and keyboard, or null.</summary>
    public InputScript? InputScript { get; init; }
    /// <summary>Device facts to pose as (model, language, notch, safe-area insets), or null for the desktop's own.</summary>
    public Engine.DeviceProfile? Device { get; init; }

    /// <summary>$XDG_DATA_HOME/gamehost, else ~/.local/share/gamehost.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "gamehost");
    }

    /// <summary>The "streaming-assets" folder next to the executable, else ./out/streaming-assets.</summary>
    public static string DefaultStreamingAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "streaming-assets");
        return Directory.Exists(beside) ? beside : Path.GetFullPath(Path.Combine("out", "streaming-assets"));
    }
}
