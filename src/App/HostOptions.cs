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
    /// <summary>The folder the boot reads the game's scripts from: <see cref="ScriptsDir"/>, else the packaged folder's
    /// "lua" (the content update pipeline takes that over when it lands).</summary>
    public string ScriptFolder => ScriptsDir ?? Path.Combine(StreamingAssets, "lua");
    /// <summary>Scripted input to replay instead of the mouse and keyboard, or null.</summary>
    public InputScript? InputScript { get; init; }
    /// <summary>The settings of the phone-service stand-ins (the defaults without --services).</summary>
    public Platform.Settings.ServiceSettings Services { get; init; } = new();
    /// <summary>The most one bundle entry may unpack to, in MiB.</summary>
    public int MaxAssetMb { get; init; } = DefaultMaxAssetMb;

    public const int DefaultMaxAssetMb = (int)(Engine.EngineOptions.DefaultMaxAssetBytes >> 20);
    /// <summary>An entry is read into one array, which cannot pass 2 GiB.</summary>
    public const int MaxMaxAssetMb = 2047;

    /// <summary>Device facts of --device (model, language, notch, safe-area insets), or null.</summary>
    public Engine.DeviceProfile? Device { get; init; }

    /// <summary>The one device profile: the services settings' device facts, each given --device key winning.</summary>
    public Engine.DeviceProfile DeviceProfile()
    {
        var p = Services.Device.ToProfile();
        if (Device is not { } d) return p;
        return p with
        {
            Model = d.Model ?? p.Model, Language = d.Language ?? p.Language,
            HasNotch = d.HasNotch ?? p.HasNotch, SafeAreaInsets = d.SafeAreaInsets ?? p.SafeAreaInsets,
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
