namespace App;

/// <summary>Console verbosity, lowest first.</summary>
public enum Verbosity { Trace, Info, Warning, Error }

/// <summary>What the command line asked for, after defaults.</summary>
public sealed record HostOptions
{
    /// <summary>Portrait, as the phone game it hosts; a desktop-friendly half of 1080x1920.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>A phone's pixel density, so the default window measures as a phone (about 4.6 inches), not a tablet.</summary>
    public const float DefaultDpi = 240f;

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
    /// <summary>The settings of the phone-service stand-ins (the defaults without --services).</summary>
    public Platform.Settings.ServiceSettings Services { get; init; } = new();
    /// <summary>The most one bundle entry may unpack to, in MiB.</summary>
    public int MaxAssetMb { get; init; } = DefaultMaxAssetMb;

    public const int DefaultMaxAssetMb = (int)(Engine.EngineOptions.DefaultMaxAssetBytes >> 20);
    /// <summary>An entry is read into one array, which cannot pass 2 GiB.</summary>
    public const int MaxMaxAssetMb = 2047;

    /// <summary>The most the script state may hold, in MiB.</summary>
    public int MaxScriptMb { get; init; } = DefaultMaxScriptMb;

    public const int DefaultMaxScriptMb = (int)(Engine.EngineOptions.DefaultMaxScriptBytes >> 20);
    /// <summary>Far past any game's scripts; the state's sizes are counted in a machine word either way.</summary>
    public const int MaxMaxScriptMb = 65536;

    /// <summary>The content server's scheme, host and port (no trailing "/"), or null for none.</summary>
    public string? ContentServer { get; init; }

    /// <summary>Device facts of --device (model, language, notch, safe-area insets), or null.</summary>
    public Engine.DeviceProfile? Device { get; init; }

    /// <summary>The one device profile: the services settings' device facts, each given --device key winning.</summary>
    public Engine.DeviceProfile DeviceProfile()
    {
        // The content server is the desktop's only internet: with one the device is on a local-area network,
        // without one it has no network (and the game plays offline on its installed content).
        var p = Services.Device.ToProfile() with
        {
            Reachability = ContentServer != null ? Engine.NetworkReachability.ReachableViaLocalAreaNetwork : Engine.NetworkReachability.NotReachable,
        };
        if (Device is not { } d) return p;
        return p with
        {
            Model = d.Model ?? p.Model, Language = d.Language ?? p.Language,
            HasNotch = d.HasNotch ?? p.HasNotch, SafeAreaInsets = d.SafeAreaInsets ?? p.SafeAreaInsets,
            Reachability = d.Reachability ?? p.Reachability,
        };
    }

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
