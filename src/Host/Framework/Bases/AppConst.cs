using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>The framework's configuration constants and the script folder.</summary>
[ScriptClass(Module = "LuaFramework")]
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = true;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "LuaFramework";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    /// <summary>File extension of content bundles.</summary>
    public const string ExtName = ".ab";
    public const string AssetDir = "StreamingAssets";
    /// <summary>Base URL of a local development web server; nothing in the host uses it.</summary>
    public const string WebUrl = "http://127.0.0.1:8080/";

    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static readonly string Platform = BundleUtils.PlatformFolder;
    public static bool UseMyLuaDir = true;

    // The suffix is read once, when this class is first used.
    private static readonly string luaDirSuffix = BundleUtils.NameSuffix;
    private static string? myLuaDir;

    /// <summary>
    /// The script folder: persistent data path + "/" + platform + "/Lua" + the pipeline's name suffix.
    /// Follows the running engine's data folder until something assigns it.
    /// </summary>
    public static string MyLuaDir
    {
        get => myLuaDir ?? string.Format("{0}/{1}/Lua{2}", Util.PersistentRoot(), Platform, luaDirSuffix);
        set => myLuaDir = value;
    }

    /// <summary>The application's data path + "/LuaFramework".</summary>
    public static string FrameworkRoot => Application.DataPath + "/LuaFramework";

    internal static void ResetForTests() => myLuaDir = null;
}
