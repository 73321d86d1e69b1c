namespace Engine;

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>The persistent data folder (preferences, downloaded content).</summary>
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost-data");
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    /// <summary>The folder of the program's own data (Application.DataPath).</summary>
    public string AppDataPath { get; set; } = AppContext.BaseDirectory;
    /// <summary>Temporary cache; defaults to a "cache" folder under the data folder.</summary>
    public string? TemporaryCachePath { get; set; }
    public IClock? Clock { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public double FixedStep { get; set; } = 1.0 / 50.0;
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.gamehost.app";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    /// <summary>Initial device fact overrides (e.g. a device profile from the command line).</summary>
    public DeviceProfile? Device { get; set; }
    /// <summary>The names of the quality levels, by index; the first is selected at start.</summary>
    public IReadOnlyList<string> QualityLevels { get; set; } = ["Default"];
    /// <summary>The display's refresh rate in Hz, as the current resolution reports it.</summary>
    public int RefreshRate { get; set; } = 60;
    /// <summary>The most bytes one bundle entry may unpack to (declared or actual); a bigger one fails naming bundle and entry.</summary>
    /// <remarks>Far above any real asset, far below memory: a small damaged or hostile bundle cannot fill the process.</remarks>
    public long MaxAssetBytes { get; set; } = DefaultMaxAssetBytes;
    public const long DefaultMaxAssetBytes = 256L << 20;
    /// <summary>The most bytes the script state may hold; past it a script's allocation fails with "not enough memory".</summary>
    /// <remarks>Many times what a casual game's scripts use, far below the machine's memory: a runaway script ends in a
    /// script error the game survives, never in the process running out of memory.</remarks>
    public long MaxScriptBytes { get; set; } = DefaultMaxScriptBytes;
    public const long DefaultMaxScriptBytes = 256L << 20;
    /// <summary>Opens an http/https address; null uses xdg-open. Tests replace it.</summary>
    public Action<string>? UrlOpener { get; set; }
}
