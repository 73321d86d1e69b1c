using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>The framework's toolbox: paths, conversions, hashing, child lookup, memory and the call into scripts.</summary>
[ScriptClass(Module = "LuaFramework")]
public class Util
{
    public static readonly string FormatColorStr = "<color={0}>{1}</color>";
    public static readonly string FormatAssertStr = "[error] {0}";

    // ---- paths ----

    /// <summary>The writable data folder: persistent data path + "/luaframework/".</summary>
    public static string DataPath => PersistentRoot() + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The engine's persistent data folder as an absolute path without a trailing separator.</summary>
    internal static string PersistentRoot() =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));

    /// <summary>The packaged content folder (the streaming-assets folder), with a trailing "/".</summary>
    public static string AppContentPath() => Application.StreamingAssetsPath + "/";

    /// <summary>The folder the resource manager reads its bundles from: the writable data folder, where the packaged
    /// files are extracted (and anything installed later lies), so nothing placed there is passed over.</summary>
    public static string GetRelativePath() => DataPath;

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>0: this build has no editor-time checks.</summary>
    public static int CheckRuntimeFile() => 0;

    // ---- conversions and random numbers ----

    /// <summary>A number (fractions to the nearest, ties to even) or a numeric text as a 32-bit integer.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>A number (fractions to the nearest, ties to even) or a numeric text as a 64-bit integer.</summary>
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A number or numeric text as a single, rounded to 2 decimals with ties to even.</summary>
    public static float Float(object? o) =>
        MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static float FloatPositiveInfinity => float.PositiveInfinity;

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The text after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string? uid)
    {
        if (uid == null) return string.Empty;
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    // ---- hashing ----

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string? source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>MD5 of a file's contents as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    // ---- scene objects ----

    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    /// <summary>The descendant at the path below the transform.</summary>
    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.SceneObject;

    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    /// <summary>The object at the path below the transform's parent.</summary>
    public static SceneObject? Peer(Transform? go, string subnode) => go?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Destroys every child, from the last to the first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).SceneObject);
    }

    // ---- memory ----

    /// <summary>Collects managed memory, lets go of unused assets, then collects the script state when a script host is registered.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        SceneManager.UnloadUnusedAssets();
        CallLuaGC();
    }

    public static void CallLuaGC() => ScriptHost()?.LuaGC();

    // ---- scripts ----

    /// <summary>
    /// Calls the script function module.func with the arguments; null (and nothing called) while no script host
    /// is registered or after it closed.
    /// </summary>
    public static object? CallMethod(string module, string func, params object?[]? args)
    {
        var host = ScriptHost();
        return host?.CallFunction(module + "." + func, args ?? []);
    }

    // The host's own calls by name: the same lookup and result, without the joined name and the argument array.

    [ScriptIgnore]
    public static object? CallMethod(string module, string func) => ScriptHost()?.CallModuleFunction(module, func);

    [ScriptIgnore]
    public static object? CallMethod<T1>(string module, string func, T1 a1) => ScriptHost()?.CallModuleFunction(module, func, a1);

    [ScriptIgnore]
    public static object? CallMethod<T1, T2>(string module, string func, T1 a1, T2 a2) =>
        ScriptHost()?.CallModuleFunction(module, func, a1, a2);

    private static LuaManager? ScriptHost() => GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    // ---- network reachability ----

    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    // ---- fixed flags of this build ----

    public static bool CheckEnvironment() => true;
    public static bool IsAndroidPlatform => true;
    public static bool IsIosPlatform => false;
    public static bool IsEditor => false;
    public static bool IsChinaRelease => false;
    public static bool IsDevelopmentBuild => false;
    public static bool IsMainLand => false;
    public static bool IsDebugVersion => false;

    // ---- logging shims ----

    public static void Log(string? str) { }

    public static void LogFormat(string format, params object?[]? args) { }

    public static void LogFormatColor(string color, string format, params object?[]? args) { }

    public static void LogFormatColor(string color, string format) { }

    public static void LogWarning(string? str) => Engine.Log.Warning(str ?? string.Empty);

    public static void LogError(string? str) => Engine.Log.Error(str ?? string.Empty);

    public static void LogErrorFormat(string format, params object?[]? args) => Engine.Log.Error(string.Format(format, args ?? []));
}
