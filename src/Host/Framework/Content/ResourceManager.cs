using System.Collections;
using Engine;
using Engine.Content;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Loads content bundles with their dependencies, and named assets from them, for host callbacks and script
/// functions. Loaded bundles are counted by holders: every request served holds its bundle once, and every loaded
/// bundle holds each of its dependencies once; a bundle is unloaded when its last holder lets go.
/// </summary>
[ScriptClass]
public class ResourceManager : Manager
{
    /// <summary>The manifest bundle's name; it lies directly in the content folder and is never resolved.</summary>
    [ScriptIgnore]
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The manifest asset inside the manifest bundle.</summary>
    [ScriptIgnore]
    public const string ManifestAssetName = "AssetBundleManifest";

    private const string FileScheme = "file://";

    private string m_BaseDownloadingURL = string.Empty;
    private string[]? m_AllManifest;
    private BundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleRef> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    // Bundle files being read, dependencies included: a second caller joins the read in flight instead of
    // reading the file again.
    private readonly Dictionary<string, BundleLoad> m_LoadingBundles = new(StringComparer.Ordinal);

    // Unloads that arrived while a bundle's first load was still running; applied once its requests are served,
    // so that a load followed at once by its unload still balances.
    private readonly Dictionary<string, (int Count, bool Thorough)> m_PendingUnloads = new(StringComparer.Ordinal);

    // Holds taken by served requests, the ones UnloadAssetBundle gives back: a bundle held only by the bundles
    // that depend on it is not unloaded from under them.
    private readonly Dictionary<string, int> m_RequestHolds = new(StringComparer.Ordinal);

    /// <summary>Raised when a bundle file starts loading (tests count file reads with it).</summary>
    internal event Action<string>? BundleFileLoading;

    private sealed class Holder
    {
        public BundleRef? Ref;
        public string? Failure;
        // The engine has already logged the failure as an error naming the file; saying it again would double it.
        public bool FailureLogged;
    }

    private sealed class BundleLoad
    {
        public bool Done;
        public BundleRef? Result;
        public string? Failure;
    }

    protected override void OnCreate() => Register(ManagerName.Resource);

    // Requests still waiting will never be answered: their script references go back to the state now.
    protected override void OnDestroy()
    {
        foreach (var requests in m_LoadRequests.Values)
            foreach (var request in requests)
            {
                request.luaFunc?.Dispose();
                request.luaTable?.Dispose();
                ReleaseScriptTargets(request.sharpFunc);
            }
        m_LoadRequests.Clear();
    }

    /// <summary>The bundle names listed by the manifest, or null before <see cref="Initialize"/> completed.</summary>
    [ScriptIgnore]
    public IReadOnlyList<string>? AllManifest => m_AllManifest;

    /// <summary>Reads the manifest from its bundle, then calls <paramref name="initOK"/>.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        LoadAsset<BundleManifest>(manifestName, [ManifestAssetName], objects =>
        {
            if (objects.Length == 0 || objects[0] is not BundleManifest manifest)
            {
                ReleaseScriptTargets(initOK);
                Log.Error($"ResourceManager.Initialize: no manifest asset \"{ManifestAssetName}\" from bundle \"{manifestName}\"; resources stay uninitialised");
                return;
            }
            m_AssetBundleManifest = manifest;
            m_AllManifest = manifest.GetAllBundles();
            try { initOK?.Invoke(); }
            finally { ReleaseScriptTargets(initOK); }
        }, null, null);
    }

    /// <summary>Loads one scene-object template; <paramref name="func"/> receives the result array.</summary>
    public void LoadTemplate(string abName, string assetName, Action<Asset[]>? func) =>
        LoadAsset<Prefab>(abName, [assetName], func, null, null);

    public void LoadTemplate(string abName, string[] assetNames, Action<Asset[]>? func) =>
        LoadAsset<Prefab>(abName, assetNames, func, null, null);

    /// <summary>Loads templates for a script function, called with the result array and released afterwards.</summary>
    public void LoadTemplate(string abName, string[] assetNames, ScriptFunction? func) =>
        LoadAsset<Prefab>(abName, assetNames, null, func, null);

    /// <summary>As above, with the table passed in front of the result array.</summary>
    public void LoadTemplate(string abName, string[] assetNames, ScriptFunction? func, ScriptTable? luaTable) =>
        LoadAsset<Prefab>(abName, assetNames, null, func, luaTable);

    /// <summary>Lets go of one hold on the bundle; with <paramref name="isThorough"/> an unloaded bundle's assets die too.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough = false)
    {
        var name = GetRealAssetPath(abName) ?? throw Unresolved(abName);
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        if (TakeRequestHold(name))
        {
            UnloadAssetBundleInternal(name, isThorough);
        }
        else if (m_LoadRequests.ContainsKey(name))
        {
            var pending = m_PendingUnloads.GetValueOrDefault(name);
            m_PendingUnloads[name] = (pending.Count + 1, pending.Thorough || isThorough);
        }
        else if (m_LoadedAssetBundles.ContainsKey(name))
        {
            Log.Warning($"UnloadAssetBundle: \"{name}\" is held only by the bundles that depend on it; it stays loaded");
        }
        Log.Info(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    /// <summary>Queues a request; starts the bundle's load task unless one runs for it already.</summary>
    internal void LoadAsset<T>(string abName, string[] assetNames, Action<Asset[]>? action, ScriptFunction? func, ScriptTable? luaTable)
        where T : class
    {
        var path = abName == null ? null : GetRealAssetPath(abName);
        if (path == null || assetNames == null)
        {
            func?.Dispose();
            luaTable?.Dispose();
            if (assetNames == null) throw new ArgumentNullException(nameof(assetNames), $"no asset names given for bundle \"{abName}\"");
            throw Unresolved(abName);
        }
        var request = new LoadAssetRequest
        {
            assetType = typeof(T),
            assetNames = assetNames,
            sharpFunc = action,
            luaFunc = func,
            luaTable = luaTable,
        };
        if (m_LoadRequests.TryGetValue(path, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_LoadRequests[path] = [request];
        StartTask(OnLoadAsset(path, typeof(T)));
    }

    /// <summary>The full bundle name for a short or full name; null (error logged) when none matches or it is unsafe.</summary>
    internal string? GetRealAssetPath(string abName)
    {
        if (abName == ManifestBundleName) return abName;
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) name += AppConst.ExtName;
        if (name.Contains('/'))
        {
            if (StaysInside(name)) return name;
            Log.Error("GetRealAssetPath Error:>>" + name + " (refused: it leaves the content folder)");
            return null;
        }
        if (m_AllManifest is { Length: > 0 } all)
        {
            foreach (var entry in all)
            {
                var file = entry.AsSpan(entry.LastIndexOf('/') + 1);
                if (file.SequenceEqual(name)) return entry;
            }
        }
        Log.Error("GetRealAssetPath Error:>>" + name);
        return null;
    }

    /// <summary>The bundle's record when it and every dependency it holds are loaded; otherwise null.</summary>
    internal BundleRef? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var dep in deps)
                if (!m_LoadedAssetBundles.ContainsKey(dep)) return null;
        return info;
    }

    /// <summary>The dependencies a loaded bundle holds, or an empty array.</summary>
    internal string[] HeldDependencies(string name) => m_Dependencies.GetValueOrDefault(name) ?? [];

    /// <summary>Whether a load task for the bundle is running (requests for it are waiting).</summary>
    internal bool IsLoading(string name) => m_LoadRequests.ContainsKey(name);

    private IEnumerator OnLoadAsset(string path, Type type)
    {
        var hold = new Holder();
        BundleRef? info = null;
        try
        {
            yield return Acquire(path, type, hold);
            info = hold.Ref;
            if (!m_LoadRequests.TryGetValue(path, out var requests)) yield break;
            if (info == null && hold.FailureLogged)
                Log.Warning($"ResourceManager: bundle \"{path}\" did not load (its error is above); its waiting requests get empty results");
            else if (info == null)
                Log.Error($"ResourceManager: bundle \"{path}\" did not load: {hold.Failure}; its waiting requests get empty results");
            // Requests appended while this runs are served too.
            for (int i = 0; i < requests.Count; i++)
            {
                var request = requests[i];
                // Slots of missing assets stay null.
                var result = new Asset[request.assetNames.Length];
                if (info != null)
                {
                    for (int n = 0; n < result.Length; n++)
                    {
                        var assetName = request.assetNames[n];
                        if (string.IsNullOrEmpty(assetName) || info.Bundle.IsUnloaded) continue;
                        var op = info.Bundle.LoadAssetAsync(assetName, request.assetType);
                        yield return op;
                        result[n] = (op.Asset as Asset)!;
                    }
                    info.Retain();
                    m_RequestHolds[path] = m_RequestHolds.GetValueOrDefault(path) + 1;
                }
                Answer(path, request, result);
            }
        }
        finally
        {
            m_LoadRequests.Remove(path);
            if (m_PendingUnloads.Remove(path, out var pending) && info != null)
                for (int i = 0; i < pending.Count && TakeRequestHold(path); i++) UnloadAssetBundleInternal(path, pending.Thorough);
            // The task's own hold goes last, so the bundle is unloaded here if every holder has let go.
            if (info != null) UnloadAssetBundleInternal(path, pending.Thorough);
        }
    }

    /// <summary>
    /// Takes one hold on the bundle for the caller, loading it (and its dependencies, each held by it) when needed
    /// and joining a load in flight. On failure <see cref="Holder.Ref"/> stays null and the reason is set.
    /// </summary>
    private IEnumerator Acquire(string name, Type type, Holder holder)
    {
        while (true)
        {
            if (m_LoadedAssetBundles.TryGetValue(name, out var loaded))
            {
                loaded.Retain();
                holder.Ref = loaded;
                yield break;
            }
            if (!m_LoadingBundles.TryGetValue(name, out var inFlight)) break;
            yield return Wait.Until(() => inFlight.Done);
            if (inFlight.Result == null)
            {
                holder.Failure = inFlight.Failure;
                yield break;
            }
            // Loaded: take the hold above (or load again if it was unloaded in the meantime).
        }

        var load = new BundleLoad();
        m_LoadingBundles[name] = load;
        var held = new List<string>();
        try
        {
            var deps = type == typeof(BundleManifest) || m_AssetBundleManifest == null
                ? [] : m_AssetBundleManifest.GetAllDependencies(name);
            foreach (var dep in deps)
            {
                if (dep == name || Array.IndexOf(m_AssetBundleManifest!.GetAllDependencies(dep), name) >= 0)
                {
                    // A cycle would have each load wait for the other forever.
                    Log.Warning($"ResourceManager: bundle \"{name}\" and its dependency \"{dep}\" depend on each other; \"{dep}\" is not awaited");
                    continue;
                }
                var depHolder = new Holder();
                yield return Acquire(dep, type, depHolder);
                if (depHolder.Ref == null)
                {
                    holder.Failure = $"its dependency \"{dep}\" did not load ({depHolder.Failure})";
                    break;
                }
                held.Add(dep);
            }
            if (holder.Failure == null)
            {
                var file = BundleFile(name, out var refusal);
                if (file == null)
                {
                    holder.Failure = refusal;
                }
                else
                {
                    BundleFileLoading?.Invoke(name);
                    var op = Bundle.LoadFromFileAsync(file);
                    yield return op;
                    if (op.Bundle == null)
                    {
                        holder.Failure = op.Error ?? "the file did not load";
                        holder.FailureLogged = op.Error != null;
                    }
                    else
                    {
                        holder.Ref = new BundleRef(op.Bundle);
                        m_LoadedAssetBundles[name] = holder.Ref;
                        if (held.Count > 0) m_Dependencies[name] = held.ToArray();
                    }
                }
            }
        }
        finally
        {
            if (holder.Ref == null)
            {
                holder.Failure ??= "the load was interrupted";
                foreach (var dep in held) UnloadAssetBundleInternal(dep, false);
            }
            load.Result = holder.Ref;
            load.Failure = holder.Failure;
            load.Done = true;
            m_LoadingBundles.Remove(name);
        }
    }

    private bool TakeRequestHold(string name)
    {
        if (!m_RequestHolds.TryGetValue(name, out var holds) || holds <= 0) return false;
        m_RequestHolds[name] = holds - 1;
        return true;
    }

    /// <summary>Lets go of one hold; the last one unloads the bundle and lets go of its dependencies.</summary>
    private void UnloadAssetBundleInternal(string name, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info)) return;
        info.Release();
        if (info.ReferenceCount > 0 || m_LoadRequests.ContainsKey(name)) return;
        info.Bundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        m_RequestHolds.Remove(name);
        Log.Info(name + " has been unloaded successfully");
        if (m_Dependencies.Remove(name, out var deps))
            foreach (var dep in deps) UnloadAssetBundleInternal(dep, isThorough);
    }

    private static void Answer(string path, LoadAssetRequest request, Asset[] result)
    {
        var sharp = request.sharpFunc;
        var func = request.luaFunc;
        var table = request.luaTable;
        request.sharpFunc = null;
        request.luaFunc = null;
        request.luaTable = null;
        if (sharp != null)
        {
            try { sharp(result); }
            catch (Exception e) { Log.Error($"ResourceManager: a callback for bundle \"{path}\" failed: {e}"); }
            finally { ReleaseScriptTargets(sharp); }
        }
        try
        {
            if (func != null && func.IsAlive)
            {
                if (table != null && table.IsAlive) func.Call(table, result);
                else func.Call(result);
            }
        }
        catch (Exception e) { Log.Error($"ResourceManager: a script callback for bundle \"{path}\" failed: {e.Message}"); }
        finally
        {
            func?.Dispose();
            table?.Dispose();
        }
    }

    /// <summary>The bundle's file below the content folder; null with the reason when it would lie outside.</summary>
    private string? BundleFile(string name, out string? refusal)
    {
        var baseUrl = m_BaseDownloadingURL.Length > 0 ? m_BaseDownloadingURL : Util.GetRelativePath();
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(baseUrl.Replace(FileScheme, "")));
        var file = Path.GetFullPath((baseUrl + name).Replace(FileScheme, ""));
        if (file.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            refusal = null;
            return file;
        }
        refusal = $"refused: \"{name}\" lies outside the content folder {folder}";
        return null;
    }

    // A callback made from a script function holds that function; a one-shot callback lets go of it once done.
    private static void ReleaseScriptTargets(Delegate? callback)
    {
        if (callback == null) return;
        foreach (var entry in callback.GetInvocationList())
            if (entry.Target is ScriptCallbackTarget target && target.RemoveHolder()) target.Release();
    }

    private static bool StaysInside(string name)
    {
        if (name.StartsWith('/') || name.Contains('\\')) return false;
        foreach (var part in name.Split('/'))
            if (part == "..") return false;
        return true;
    }

    private static ArgumentException Unresolved(string? abName) =>
        new($"bundle \"{abName}\" is not a bundle of the manifest (or its name leaves the content folder)", "abName");
}
