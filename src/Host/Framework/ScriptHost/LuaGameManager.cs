using System.Collections;
using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Prepares the device and the script files, starts the game's entry script, and loads script modules on
/// demand for script-driven objects from folders the scripts configure.
/// </summary>
[ScriptClass(Module = "LuaFramework")]
public class LuaGameManager : Manager
{
    private const string IndexFile = "files.txt";

    private static bool initialize;
    private readonly List<string> downloadFiles = new();
    private Dictionary<string, string> luaFilePath = new();
    private readonly List<string> defaultLuaPath = new();
    private readonly List<string> requiredLua = new();

    // The script host seen at creation: at teardown it may be destroyed before this manager, and its state
    // must still be closed.
    private LuaManager? scriptHost;

    /// <summary>Whether the game's entry script has been started in this process.</summary>
    [ScriptIgnore]
    public static bool Initialized => initialize;

    protected override void OnCreate()
    {
        Register(ManagerName.Game);
        scriptHost = GetLuaManager();
        Init();
    }

    protected override void OnDestroy()
    {
        GetNetworkManager()?.Unload();
        (GetLuaManager() ?? scriptHost)?.Close();
        scriptHost = null;
        Engine.Log.Info("~GameManager was destroyed");
    }

    /// <summary>Keeps the screen awake, fixes the frame rate and keeps this object across scene loads.</summary>
    [ScriptIgnore]
    public void Init()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Extracts the packaged script data when the data folder is incomplete, then initialises resources.</summary>
    public void CheckExtractResource()
    {
        var dataPath = Util.DataPath;
        var complete = Directory.Exists(dataPath)
            && Directory.Exists(dataPath + "lua/")
            && File.Exists(dataPath + IndexFile);
        StartTask(complete ? OnUpdateResource() : OnExtractResource());
    }

    [ScriptIgnore]
    public void Reboot() => CheckExtractResource();

    private IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        if (!ResetDataFolder(dataPath)) yield break;

        var infile = resPath + IndexFile;
        var outfile = dataPath + IndexFile;
        Engine.Log.Info(infile);
        Engine.Log.Info(outfile);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(infile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(IndexFile, ex.Message);
            yield break;
        }
        yield return Wait.EndOfFrame;

        foreach (var line in lines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var bar = line.IndexOf('|');
            var path = (bar < 0 ? line : line[..bar]).Trim();
            if (!TryInside(resPath, path, out var from) || !TryInside(dataPath, path, out var to))
            {
                Fail(path, "the entry leaves its folder");
                yield break;
            }
            Engine.Log.Info("正在解包文件:>" + from);
            Engine.Log.Info("覆盖文件到路径:>" + to);
            GetFacade().SendMessageCommand(FacadeNameSet.UpdateMessage, "正在解包文件:>" + path);
            if (!CopyFile(from, to, path)) yield break;
            yield return Wait.EndOfFrame;
        }

        // The index goes last: a data folder without it is incomplete, so an interrupted run extracts again.
        if (!CopyFile(infile, outfile, IndexFile)) yield break;
        GetFacade().SendMessageCommand(FacadeNameSet.UpdateMessage, "解包完成!!!");
        yield return Wait.Seconds(0.1f);
        StartTask(OnUpdateResource());
    }

    private IEnumerator OnUpdateResource()
    {
        OnResourceInited();
        yield break;
    }

    /// <summary>Initialises the resources, then starts the game's entry script.</summary>
    [ScriptIgnore]
    public void OnResourceInited()
    {
        var resources = GetResourceManager();
        if (resources == null)
        {
            Qz.Debugger.LogError("OnResourceInited: no resource manager is registered as \"" + ManagerName.Resource + "\"; the game does not start");
            return;
        }
        resources.Initialize(ResourceManager.ManifestBundleName, () =>
        {
            Engine.Log.Info("Initialize OK!!!");
            OnInitialize();
        });
    }

    /// <summary>Runs "Logic/GameMain.lua" and its function "Start".</summary>
    [ScriptIgnore]
    public void OnInitialize()
    {
        var lua = GetLuaManager()
            ?? throw new InvalidOperationException("OnInitialize: no script host is registered as \"" + ManagerName.Lua + "\"");
        lua.StartMyLua();
        initialize = true;
    }

    /// <summary>Runs the script module of that name once per process; false when no configured folder holds it.</summary>
    [ScriptIgnore]
    public bool RequireLuaFile(string name)
    {
        if (requiredLua.Contains(name)) return true;
        var lua = GetLuaManager();
        if (lua == null) return false;
        if (luaFilePath.TryGetValue(name, out var folder))
        {
            lua.DoFile(Join(folder, name));
            requiredLua.Add(name);
            return true;
        }
        foreach (var path in defaultLuaPath)
        {
            var file = Join(path, name);
            if (string.IsNullOrEmpty(lua.FindFile(file))) continue;
            lua.DoFile(file);
            requiredLua.Add(name);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the module folders from the script function MonoConfig.GetFilePath: { {module = folder, ...}, {folder, ...} }.
    /// A missing or malformed answer is logged and changes nothing.
    /// </summary>
    public void InitMonoLuaPath()
    {
        var result = Util.CallMethod("MonoConfig", "GetFilePath");
        if (!TryReadPaths(result, out var byModule, out var defaults, out var problem))
        {
            if (problem == null) return;
            Qz.Debugger.LogError("MonoConfig.GetFilePath: " + problem + "; the module folders stay as they were");
            return;
        }
        requiredLua.Clear();
        luaFilePath = byModule;
        defaultLuaPath.Clear();
        defaultLuaPath.AddRange(defaults);
    }

    // ---- download bookkeeping (no host code uses these) ----

    /// <summary>Queues a download of url into file on the worker thread; its notice reaches <see cref="OnThreadCompleted"/>.</summary>
    [ScriptIgnore]
    public void BeginDownload(string url, string file) =>
        GetThreadManager()?.AddEvent(new ThreadEvent("UpdateDownload", url, file), OnThreadCompleted);

    /// <summary>Records a finished download. A failed one also arrives as "UpdateDownload", with its error set: it is not recorded.</summary>
    [ScriptIgnore]
    public void OnThreadCompleted(NotiData data)
    {
        if (data.eventName != "UpdateDownload" || data.IsError)
            return;
        downloadFiles.Add(data.param?.ToString() ?? "");
    }

    [ScriptIgnore]
    public bool IsDownOK(string file) => downloadFiles.Contains(file);

    [ScriptIgnore]
    public void OnUpdateFailed(string file) =>
        GetFacade().SendMessageCommand(FacadeNameSet.UpdateMessage, "更新失败!>" + file);

    // ---- helpers ----

    // Reads { {module = folder, ...}, {folder, ...} }; problem stays null when the answer is not a table at all.
    private static bool TryReadPaths(object? result, out Dictionary<string, string> byModule, out List<string> defaults, out string? problem)
    {
        byModule = new();
        defaults = new();
        problem = null;
        if (result is not ScriptTable table)
        {
            (result as IDisposable)?.Dispose();
            return false;
        }
        using (table)
        {
            var first = table[1];
            var second = table[2];
            try
            {
                if (first is not ScriptTable modules)
                {
                    problem = "element 1 is not a table of module folders";
                    return false;
                }
                if (second is not ScriptTable folders)
                {
                    problem = "element 2 is not a list of folders";
                    return false;
                }
                foreach (var (key, value) in modules.Pairs())
                {
                    if (key is string name && value is string folder) byModule[name] = folder;
                    else problem ??= "a module entry is not text = text";
                    (value as IDisposable)?.Dispose();
                }
                foreach (var folder in folders.ToArray<object?>())
                {
                    if (folder is string or double or long) defaults.Add(Convert.ToString(folder, System.Globalization.CultureInfo.InvariantCulture)!);
                    else problem ??= "a folder is not text";
                    (folder as IDisposable)?.Dispose();
                }
                return problem == null;
            }
            finally
            {
                (first as IDisposable)?.Dispose();
                (second as IDisposable)?.Dispose();
            }
        }
    }

    private static string Join(string folder, string name) => folder.EndsWith('/') ? folder + name : folder + "/" + name;

    private void Fail(string file, string reason)
    {
        Qz.Debugger.LogError("解包失败:>" + file + " (" + reason + ")");
        OnUpdateFailed(file);
    }

    private bool ResetDataFolder(string dataPath)
    {
        // The data folder is the only thing deleted; it must lie inside the engine's persistent data folder.
        var persistent = Path.GetFullPath(Application.PersistentDataPath);
        if (!TryInside(persistent, Path.GetRelativePath(persistent, dataPath), out _))
        {
            Fail(dataPath, "the data folder is outside the persistent data folder");
            return false;
        }
        try
        {
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
            Directory.CreateDirectory(dataPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(dataPath, ex.Message);
            return false;
        }
    }

    private bool CopyFile(string from, string to, string shown)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(shown, ex.Message);
            return false;
        }
    }

    internal static void ResetForTests() => initialize = false;

    /// <summary>The full path of a relative entry below root; false when it is rooted or climbs out.</summary>
    internal static bool TryInside(string root, string relative, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return false;
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull, StringComparison.Ordinal) || candidate.Length == rootFull.Length) return false;
        full = candidate;
        return true;
    }
}
