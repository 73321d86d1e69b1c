using System.Collections;
using Engine;
using Engine.Content;
using LuaFramework;
using Scripting;

/// <summary>
/// The runtime loader: hands out engine objects loaded from the content bundles in the data folder. Every asset
/// lives in a bundle of its own (lower-cased) name; the bundles it depends on come from the manifest, which the
/// pipeline preloads, and are counted. Loaded objects are cached by name, either kept until <see cref="OnClear"/>
/// or given up by <see cref="OnRelease"/>. A missing bundle restarts the pipeline while it first runs, and
/// afterwards tells the scripts that a resource is lost.
/// </summary>
[ScriptClass]
public static partial class BundleLoadManager
{
    /// <summary>The answer callback of the resource-lost message.</summary>
    public delegate void Delegate(bool b);

    private static BundleManifest? _bundleManifest;
    private static readonly Dictionary<string, object> _dontDestoryObjects = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _destoryObjects = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bundle> _loadedAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bundle> _loadedScenes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Bundle> _loadedAltas = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BundleRef> _dependsAssetbundles = new(StringComparer.Ordinal);
    private static readonly float _preLoadPercent = 0.5f;

    // The dependencies each cached object actually counted, so a release gives back exactly what its load took,
    // also when a dependency was missing then and loaded for another object later.
    private static readonly Dictionary<string, List<string>> CountedDependencies = new(StringComparer.Ordinal);

    // Objects taken from atlas bundles: they die with those bundles in OnRelease, kept or not.
    private static readonly HashSet<string> AtlasObjects = new(StringComparer.Ordinal);

    private static Delegate? _resLostCallback;

    /// <summary>
    /// The manifest preload task: loads the manifest bundle "Android_Assets" from the content folder and its
    /// "AssetBundleManifest", reporting progress 0 to 0.5 and 0.5 to 1 for the two phases. The error callback gets
    /// true when the file is missing or not a bundle; success is the end of the task.
    /// </summary>
    public static IEnumerator LoadAssetAsync(Action<float>? progress, Action<bool>? error)
    {
        Qz.Debugger.LogFormatColor("red", "预加AssetBundleManifest开始时间：{0}", DateTime.UtcNow.ToLongTimeString());
        string path = BundleUtils.GetLocalPath(string.Format("{0}_{1}", BundleUtils.PlatformFolder, BundleUtils.AssetsRoot));
        if (!File.Exists(path))
        {
            Qz.Debugger.LogFormatColor("red", "Error Path = {0}", path);
            Log.Error($"the bundle manifest \"{path}\" is missing");
            error?.Invoke(true);
            yield break;
        }
        var request = Bundle.LoadFromFileAsync(path);
        while (!request.IsDone)
        {
            progress?.Invoke(request.Progress * _preLoadPercent);
            yield return null;
        }
        progress?.Invoke(request.Progress * _preLoadPercent);
        var bundle = request.Bundle;
        if (bundle == null)
        {
            Qz.Debugger.LogFormatColor("red", "assetBundle is null, Path = {0}", path);
            Log.Error($"the bundle manifest \"{path}\" cannot be loaded: {request.Error}");
            error?.Invoke(true);
            yield break;
        }
        var assetRequest = bundle.LoadAssetAsync("AssetBundleManifest");
        while (!assetRequest.IsDone)
        {
            progress?.Invoke(request.Progress * _preLoadPercent + assetRequest.Progress * _preLoadPercent);
            yield return null;
        }
        progress?.Invoke(request.Progress * _preLoadPercent + assetRequest.Progress * _preLoadPercent);
        _bundleManifest = assetRequest.Asset as BundleManifest;
        bundle.Unload(false);
        yield return null;
    }

    /// <summary>An asset by path or name (its file name without extension, lower-cased), of any kind.</summary>
    public static object? LoadAsset(string name, bool keep = false) => LoadAssetType(name, null, keep);

    /// <summary>
    /// An asset by path or name, of <paramref name="type"/> when given, with its dependency bundles counted;
    /// cached under its name (kept until <see cref="OnClear"/> when <paramref name="keep"/>). Null when the name is
    /// empty or refused, before the manifest preload, or when the asset is missing.
    /// </summary>
    public static object? LoadAssetType(string name, Type? type, bool keep = false)
    {
        string? key = KeyOf(name);
        if (key == null) return null;
        if (GetLoadObject(key, out var cached)) return cached;
        if (_bundleManifest == null)
        {
            Qz.Debugger.LogFormatColor("red", "_bundleManifest is null = {0}", key);
            return null;
        }
        object? loaded = null;
        try
        {
            var counted = RetainDependencies(key);
            var bundle = MainBundle(key, _loadedAssets);
            if (bundle != null)
            {
                loaded = type == null ? bundle.LoadAsset(key) : bundle.LoadAsset(key, type);
            }
            if (loaded != null)
            {
                SetLoadObject(key, loaded, keep);
                AddCounted(key, counted);
            }
            else
            {
                // Nothing is cached, so nothing would ever give these back.
                ReleaseCounted(counted);
            }
            if (bundle == null) ShowResLost();
        }
        catch (Exception e)
        {
            LoadFailed(key, e);
        }
        return Found(key, loaded);
    }

    /// <summary>
    /// A sprite of an atlas bundle: the atlas bundle is loaded once and kept in its own table; the sprite is cached
    /// under its lower-cased name as passed.
    /// </summary>
    public static object? LoadAssetAltas(string subName, string altas, Type? type, bool keep = false)
    {
        string? atlas = string.IsNullOrEmpty(altas) ? null : altas.ToLowerInvariant();
        if (atlas == null || !IsSafeName(atlas) || string.IsNullOrEmpty(subName))
        {
            Qz.Debugger.LogFormatColor("red", "null name = {0}", altas);
            if (atlas != null) RefusedName(altas);
            return null;
        }
        string key = subName.ToLowerInvariant();
        if (GetLoadObject(key, out var cached)) return cached;
        if (_bundleManifest == null)
        {
            Qz.Debugger.LogFormatColor("red", "_bundleManifest is null = {0}", atlas);
            return null;
        }
        object? loaded = null;
        try
        {
            var bundle = MainBundle(atlas, _loadedAltas);
            if (bundle != null)
            {
                loaded = type == null ? bundle.LoadAsset(key) : bundle.LoadAsset(key, type);
                if (loaded != null)
                {
                    SetLoadObject(key, loaded, keep);
                    AtlasObjects.Add(key);
                }
            }
            else
            {
                ShowResLost();
            }
        }
        catch (Exception e)
        {
            LoadFailed(key, e);
        }
        return Found(key, loaded);
    }

    /// <summary>
    /// Gives up the objects not kept: their counted dependencies are released (unloaded at 0) and their own
    /// bundles unloaded; every atlas bundle is unloaded with its objects. Then unused assets go.
    /// </summary>
    public static void OnRelease()
    {
        foreach (var name in _destoryObjects.Keys)
        {
            if (CountedDependencies.Remove(name, out var deps)) ReleaseCounted(deps);
            if (_loadedAssets.Remove(name, out var bundle)) bundle.Unload(true);
        }
        _destoryObjects.Clear();
        foreach (var bundle in _loadedAltas.Values) bundle?.Unload(true);
        _loadedAltas.Clear();
        foreach (var key in AtlasObjects)
        {
            _dontDestoryObjects.Remove(key);
            _destoryObjects.Remove(key);
        }
        AtlasObjects.Clear();
        SceneManager.UnloadUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Forgets everything: the manifest, both caches and every loaded bundle. Nothing loads until the next preload.</summary>
    public static void OnClear()
    {
        _bundleManifest = null;
        _dontDestoryObjects.Clear();
        _destoryObjects.Clear();
        SceneManager.UnloadUnusedAssets();
        Bundle.UnloadAll(true);
        _loadedAssets.Clear();
        _loadedScenes.Clear();
        _loadedAltas.Clear();
        _dependsAssetbundles.Clear();
        CountedDependencies.Clear();
        AtlasObjects.Clear();
        GC.Collect();
    }

    [ScriptIgnore]
    public static void SetLoadObject(string name, object? obj, bool keep)
    {
        if (obj == null) return;
        if (keep) _dontDestoryObjects[name] = obj;
        else _destoryObjects[name] = obj;
    }

    [ScriptIgnore]
    public static bool GetLoadObject(string name, out object? obj)
    {
        if (_dontDestoryObjects.TryGetValue(name, out obj)) return true;
        return _destoryObjects.TryGetValue(name, out obj);
    }

    [ScriptIgnore]
    public static Bundle? GetLoadedAssetBundle(string name) => _loadedAssets.GetValueOrDefault(name);

    [ScriptIgnore]
    public static void SetLoadedAssetBundle(string name, Bundle? bundle)
    {
        if (bundle != null) _loadedAssets.TryAdd(name, bundle);
    }

    [ScriptIgnore]
    public static Bundle? GetAltasAssetBundle(string name) => _loadedAltas.GetValueOrDefault(name);

    [ScriptIgnore]
    public static void SetAltasAssetBundle(string name, Bundle? bundle)
    {
        if (bundle != null) _loadedAltas.TryAdd(name, bundle);
    }

    /// <summary>
    /// A bundle is missing: before the pipeline first finished it unpacks the shipped content again; once the
    /// game runs, the scripts get "BundleHelper"."OnMessage" with ResourceLost and an answer callback that removes
    /// the content folder, so the next start installs everything anew.
    /// </summary>
    [ScriptIgnore]
    public static void ShowResLost()
    {
        var driver = BundleManager.Instance;
        if (driver != null && !BundleManager.HasFinishedOnce && !driver.IsFinished)
        {
            driver.ChangeState(BundleState.Decompress);
            return;
        }
        _resLostCallback ??= _ =>
        {
            BundleUtils.WipeLocalRoot();
        };
        Util.CallMethod("BundleHelper", "OnMessage", (int)BundleCode.ResourceLost, _resLostCallback);
    }

    // A load that threw: logged with the key, and the missing content reported.
    private static void LoadFailed(string key, Exception e)
    {
        Log.Exception(new InvalidOperationException(string.Format("LoadAsset name = {0}, error = {1}", key, e), e));
        ShowResLost();
    }

    // What a load gives back; nothing is noted under the key.
    private static object? Found(string key, object? loaded)
    {
        if (loaded == null) Qz.Debugger.LogFormatColor("red", "name = {0} is not exist !", key);
        return loaded;
    }

    /// <summary>The count of a dependency bundle; 0 when it is not held.</summary>
    internal static int DependencyCount(string name) => _dependsAssetbundles.TryGetValue(name, out var r) ? r.ReferenceCount : 0;

    internal static bool HasManifest => _bundleManifest != null;

    /// <summary>Puts a manifest in place as the preload would (tests of the dependency queries).</summary>
    internal static void UseManifest(BundleManifest? manifest) => _bundleManifest = manifest;

    internal static bool IsCached(string name) => GetLoadObject(name, out _);

    internal static int CachedCount => _dontDestoryObjects.Count + _destoryObjects.Count;

    internal static int LoadedBundleCount => _loadedAssets.Count + _loadedAltas.Count + _loadedScenes.Count + _dependsAssetbundles.Count;

    // The cache key of a requested path or name, or null (logged) for an empty or refused one.
    private static string? KeyOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Qz.Debugger.LogFormatColor("red", "null name = {0}", name);
            return null;
        }
        string key = Path.GetFileNameWithoutExtension(name.ToLowerInvariant());
        if (IsSafeName(key)) return key;
        Qz.Debugger.LogFormatColor("red", "null name = {0}", name);
        RefusedName(name);
        return null;
    }

    private static bool IsSafeName(string name) => BundleUtils.IsPlainRelativePath(name) && !name.Contains('/');

    private static void RefusedName(string name) =>
        Qz.Debugger.LogError($"BundleLoadManager: refused the bundle name \"{name}\": it must be a plain file name inside \"{BundleUtils.PlatformFolder}\"");

    // Retains or loads every dependency of the bundle; a dependency that does not load is logged and not counted,
    // so a later load tries it again.
    private static List<string> RetainDependencies(string key)
    {
        var counted = new List<string>();
        foreach (var d in _bundleManifest!.GetAllDependencies(key))
        {
            if (!IsSafeName(d))
            {
                RefusedName(d);
                continue;
            }
            if (_dependsAssetbundles.TryGetValue(d, out var held))
            {
                held.Retain();
                counted.Add(d);
                continue;
            }
            var bundle = LiveBundle(_loadedAssets, d) ?? Bundle.LoadFromFile(BundleUtils.GetLocalPath(d));
            if (bundle == null)
            {
                Log.Error($"BundleLoadManager: \"{key}\" needs the bundle \"{d}\", which did not load from \"{BundleUtils.GetLocalPath(d)}\"");
                continue;
            }
            _dependsAssetbundles[d] = new BundleRef(bundle);
            counted.Add(d);
        }
        return counted;
    }

    // The bundle of an asset or atlas: the stored one while it is loaded, else loaded from its file and stored (in
    // place of an unloaded one, which could never serve again). A bundle already held as a dependency is shared,
    // as the engine loads a file only once; it stays the dependency table's to unload.
    private static Bundle? MainBundle(string name, Dictionary<string, Bundle> table)
    {
        var bundle = LiveBundle(table, name);
        if (bundle != null) return bundle;
        if (_dependsAssetbundles.TryGetValue(name, out var dep) && !dep.Bundle.IsUnloaded) return dep.Bundle;
        bundle = Bundle.LoadFromFile(BundleUtils.GetLocalPath(name));
        if (bundle != null) table[name] = bundle;
        return bundle;
    }

    private static Bundle? LiveBundle(Dictionary<string, Bundle> table, string name) =>
        table.TryGetValue(name, out var b) && !b.IsUnloaded ? b : null;

    private static void AddCounted(string key, List<string> deps)
    {
        if (CountedDependencies.TryGetValue(key, out var list)) list.AddRange(deps);
        else CountedDependencies[key] = deps;
    }

    private static void ReleaseCounted(List<string> deps)
    {
        foreach (var d in deps)
        {
            if (!_dependsAssetbundles.TryGetValue(d, out var r)) continue;
            r.Release();
            if (r.ReferenceCount >= 1) continue;
            r.Bundle.Unload(true);
            _dependsAssetbundles.Remove(d);
        }
    }

    /// <summary>Unloads every bundle the loader holds and empties both caches, keeping the manifest (benchmarks).</summary>
    internal static void DropLoaded()
    {
        foreach (var b in _loadedAssets.Values) b.Unload(true);
        foreach (var b in _loadedAltas.Values) b.Unload(true);
        foreach (var r in _dependsAssetbundles.Values) r.Bundle.Unload(true);
        var manifest = _bundleManifest;
        ResetForTests();
        _bundleManifest = manifest;
    }

    internal static void ResetForTests()
    {
        _bundleManifest = null;
        _dontDestoryObjects.Clear();
        _destoryObjects.Clear();
        _loadedAssets.Clear();
        _loadedScenes.Clear();
        _loadedAltas.Clear();
        _dependsAssetbundles.Clear();
        CountedDependencies.Clear();
        AtlasObjects.Clear();
        _resLostCallback = null;
        prvSceneName = string.Empty;
        _onDemandBatch = null;
    }
}
