using System.Collections;
using Engine;
using Engine.Content;
using Scripting;

/// <summary>
/// Scene loads from scene bundles: a scene's bundle is its lower-cased name with ".scene" in the content folder;
/// the engine then loads the scene by name. Bundles of scenes no longer shown are unloaded after every finished
/// scene load.
/// </summary>
public static partial class BundleLoadManager
{
    // The debug line of a scene bundle that did not load asynchronously.
    private const string SceneBundleFailed = "{0} Failed to load AssetBundle!";

    // The scene loaded last in single mode, or last loaded additively.
    private static string prvSceneName = string.Empty;

    /// <summary>
    /// Loads the scene bundle of <paramref name="sceneName"/> now and starts loading the scene in single mode;
    /// null when the bundle is missing (or the name refused) or the load fails (reported as a lost resource).
    /// </summary>
    public static SceneOperation? LoadScene(string sceneName)
    {
        try
        {
            var bundle = SceneBundleName(sceneName) is { } file ? LiveBundle(_loadedScenes, sceneName) ?? Bundle.LoadFromFile(BundleUtils.GetLocalPath(file)) : null;
            if (bundle == null)
            {
                Qz.Debugger.LogFormatColor("red", "error scene bundle data, sceneName = {0}", sceneName);
                return null;
            }
            StoreSceneBundle(sceneName, bundle);
            return SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            Qz.Debugger.LogFormatColor("red", "LoadScene sceneName = {0}, error = {1}", sceneName, e);
            Qz.Debugger.LogError(string.Format("LoadScene sceneName = {0}, error = {1}", sceneName, e.Message));
            ShowResLost();
            return null;
        }
    }

    /// <summary>The task that loads only the scene bundle of <paramref name="sceneName"/> (asynchronously) and keeps it.</summary>
    public static IEnumerator LoadSceneAsync(string sceneName)
    {
        if (SceneBundleName(sceneName) is not { } file)
        {
            Qz.Debugger.LogFormatColor("red", SceneBundleFailed, sceneName);
            yield break;
        }
        // The engine opens a file once: a bundle still held from an earlier load of this scene serves again.
        if (LiveBundle(_loadedScenes, sceneName) != null)
        {
            yield return null;
            yield break;
        }
        var request = Bundle.LoadFromFileAsync(BundleUtils.GetLocalPath(file));
        while (!request.IsDone) yield return null;
        if (request.Bundle == null)
        {
            Qz.Debugger.LogFormatColor("red", SceneBundleFailed, sceneName);
            yield break;
        }
        StoreSceneBundle(sceneName, request.Bundle);
        yield return null;
    }

    /// <summary>
    /// The task of a plain bundle-scene load: the function sees (name, false, progress) every frame while the scene
    /// loads and (name, true, progress) once it is loaded; then the other scenes' bundles are unloaded. Without a
    /// scene bundle the function is never called.
    /// </summary>
    [ScriptIgnore]
    public static IEnumerator _LoadBundleScene(string sceneName, ScriptFunction? func)
    {
        try
        {
            var operation = LoadScene(sceneName);
            if (operation == null)
            {
                yield return null;
                yield break;
            }
            while (!operation.IsDone)
            {
                Report(func, sceneName, false, operation.Progress);
                yield return null;
            }
            Report(func, sceneName, true, operation.Progress);
            OnSceneLoadFinish(sceneName);
            yield return null;
        }
        finally
        {
            func?.Dispose();
        }
    }

    /// <summary>
    /// The task of a bundle-scene load in a mode: loads the scene bundle, then the scene, reporting to the function
    /// as <see cref="_LoadBundleScene"/> does. An additive load replaces the scene loaded before it; a single load
    /// only records its name.
    /// </summary>
    public static IEnumerator _LoadBundleSceneAsync(string sceneName, LoadSceneMode mode, ScriptFunction? func)
    {
        try
        {
            if (SceneBundleName(sceneName) == null)
            {
                Qz.Debugger.LogFormatColor("red", SceneBundleFailed, sceneName);
                yield return null;
                yield break;
            }
            // A missing scene bundle does not stop the load: the engine may know the scene by itself.
            yield return LoadSceneAsync(sceneName);
            if (mode == LoadSceneMode.Single) prvSceneName = sceneName;
            var operation = SceneManager.LoadSceneAsync(sceneName, mode);
            if (operation == null)
            {
                yield return null;
                yield break;
            }
            while (!operation.IsDone)
            {
                Report(func, sceneName, false, operation.Progress);
                yield return null;
            }
            Report(func, sceneName, true, operation.Progress);
            if (!string.IsNullOrEmpty(prvSceneName) && mode == LoadSceneMode.Additive)
            {
                // The scene replaces the one recorded before it; when that was this scene and it has gone since,
                // unloading by name would take the scene just loaded.
                if (prvSceneName != sceneName || LoadedScenesNamed(sceneName) > 1) SceneManager.UnloadSceneAsync(prvSceneName);
                prvSceneName = sceneName;
            }
            else if (string.IsNullOrEmpty(prvSceneName) && mode == LoadSceneMode.Additive)
            {
                prvSceneName = sceneName;
            }
            OnSceneLoadFinish(sceneName);
            yield return null;
        }
        finally
        {
            func?.Dispose();
        }
    }

    /// <summary>Runs the plain bundle-scene load on the pipeline driver; nothing without a driver.</summary>
    public static void LoadBundleScene(string sceneName, ScriptFunction? func) => BundleManager.LoadScene(sceneName, func);

    /// <summary>Runs the bundle-scene load in a mode on the pipeline driver; nothing without a driver.</summary>
    public static void LoadBundleSceneAsync(string sceneName, LoadSceneMode mode, ScriptFunction? func) =>
        BundleManager.LoadSceneAsync(sceneName, (int)mode, func);

    /// <summary>A scene has finished loading: the bundles of all other scenes go.</summary>
    public static void OnSceneLoadFinish(string sceneName) => OnUnloadScene(sceneName);

    /// <summary>Unloads (with their objects) the bundles of every scene but <paramref name="sceneName"/>, logging memory before and after.</summary>
    public static void OnUnloadScene(string sceneName)
    {
        Qz.Debugger.LogErrorFormatColor("red", "sceneName = {0} is load finish", sceneName);
        Qz.Debugger.LogErrorFormatColor("red", "Scene Load Finish Memory = {0} mb", AvailableMemoryMb());
        var others = _loadedScenes.Keys.Where(k => !string.Equals(k, sceneName, StringComparison.Ordinal)).ToList();
        foreach (var name in others)
        {
            _loadedScenes[name].Unload(true);
            _loadedScenes.Remove(name);
            Qz.Debugger.LogErrorFormatColor("red", "Unload Name = {0}", name);
        }
        Qz.Debugger.LogErrorFormatColor("red", "Scene Unload Memory = {0} mb", AvailableMemoryMb());
        LuaFramework.Util.CallLuaGC();
    }

    /// <summary>Unloads every scene bundle with its objects.</summary>
    public static void OnUnloadAllScene()
    {
        Qz.Debugger.LogFormatColor("red", "OnUnloadAllScene _loadedScenes.count:{0}", _loadedScenes.Count);
        foreach (var bundle in _loadedScenes.Values) bundle.Unload(true);
        _loadedScenes.Clear();
        Qz.Debugger.LogFormatColor("red", "OnUnloadAllScene clear _loadedScenes.count:{0}", _loadedScenes.Count);
    }

    /// <summary>The scene loaded last in single mode, or last loaded additively.</summary>
    internal static string PreviousSceneName => prvSceneName;

    /// <summary>The scenes whose bundles the loader holds.</summary>
    internal static IReadOnlyCollection<string> LoadedSceneNames => _loadedScenes.Keys;

    // The file name of a scene's bundle, or null (logged naming it) for an empty or refused scene name.
    private static string? SceneBundleName(string? sceneName)
    {
        string? file = string.IsNullOrEmpty(sceneName) ? null : sceneName.ToLowerInvariant() + BundleUtils.SceneSuffix;
        if (file != null && IsSafeName(file)) return file;
        Qz.Debugger.LogError($"BundleLoadManager: refused the scene name \"{sceneName}\": its bundle must be a plain file name inside \"{BundleUtils.PlatformFolder}\"");
        return null;
    }

    // Kept under the scene name as passed; an entry whose bundle was unloaded gives way to the new one.
    private static void StoreSceneBundle(string sceneName, Bundle bundle)
    {
        if (LiveBundle(_loadedScenes, sceneName) == null) _loadedScenes[sceneName] = bundle;
    }

    private static void Report(ScriptFunction? func, string sceneName, bool done, float progress)
    {
        if (func == null || !func.IsAlive) return;
        try
        {
            func.Call(sceneName, done, progress);
        }
        catch (ScriptException e)
        {
            Qz.Debugger.LogError($"BundleLoadManager: the progress function of the scene \"{sceneName}\" failed: {e.Message}");
        }
    }

    private static int LoadedScenesNamed(string name)
    {
        int count = 0;
        for (int i = 0; i < SceneManager.SceneCount; i++)
            if (SceneManager.GetSceneAt(i).Name == name) count++;
        return count;
    }

    private static double AvailableMemoryMb() => (ZelqaNativeUtil.Instance?.GetAvailableMemory() ?? 0) / 1024.0 / 1024.0;
}
