/*
 * Provides framework tests with a headless engine, a manual clock and separate data and streaming
 * folders under one temporary root. Many framework services keep static state, so the scope resets
 * it both before the engine is created and after it is disposed, leaving nothing for the next
 * test. Log entries are collected under a lock because they may come from other threads, and
 * readers get copies. Since the state is shared by the process, two scopes must not be alive at
 * once.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Framework;

/// <summary>
/// A headless engine over temp folders with the framework's process-wide state reset, and a log capture.
/// </summary>
public sealed class HostScope : IDisposable
{
    private readonly List<LogEntry> _logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second,
    /// identical lambda would not match.
    /// </summary>
    private readonly Action<LogEntry> _capture;

    public EngineLoop Engine { get; }
    public ManualClock Clock { get; }
    public string Root { get; }
    public string DataDir { get; }
    public string StreamingDir { get; }

    public HostScope(bool frameworkObject = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "hosttests-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        StreamingDir = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(StreamingDir);
        // Runs before the engine exists, so the engine starts without leftovers from an earlier
        // test. Capture starts later still, so entries logged during engine creation are not in
        // Logs.
        ResetProcessState();
        Clock = new ManualClock();
        Engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = DataDir,
            StreamingAssetsPath = StreamingDir,
            AppDataPath = Root,
            Clock = Clock,
        });
        _capture = e => { lock (_logs) _logs.Add(e); };
        Log.Received += _capture;
        // The object is not kept here; code that needs it finds it in the scene by name. Tests
        // that want a scene without it pass false.
        if (frameworkObject) new SceneObject(FacadeBase.FrameworkObjectName);
    }

    /// <summary>The script folder the script host searches.</summary>
    public string LuaDir => AppConst.MyLuaDir;

    public IReadOnlyList<LogEntry> Logs
    {
        get { lock (_logs) return _logs.ToArray(); }
    }

    /// <summary>
    /// Works on the copy taken when it is called, so looping over the result is not disturbed by
    /// entries that arrive meanwhile.
    /// </summary>
    public IEnumerable<string> Messages(LogKind kind) => Logs.Where(e => e.Kind == kind).Select(e => e.Message);

    public void ClearLogs()
    {
        lock (_logs) _logs.Clear();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for work that comes back from other threads; fails after
    /// <see cref="Net.EventSink.Guard"/>.</summary>
    public void RunFramesUntil(Func<bool> done)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested first, so no frame runs if it already holds. The time limit is
        // checked between frames and cannot interrupt a frame or a condition that blocks.
        while (!done())
        {
            Assert.True(guard.Elapsed < Net.EventSink.Guard, "timed out waiting");
            Engine.RunFrame();
            Thread.Yield();
        }
    }

    /// <summary>Writes a script file below the script folder.</summary>
    public void WriteScript(string relative, string text)
    {
        var path = Path.Combine(LuaDir, relative);
        // The relative path may contain subfolders, which are created as needed; an existing
        // script is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A framework service with new static state needs its reset added here, or its values carry
    /// over from one test to the next.
    /// </summary>
    public static void ResetProcessState()
    {
        GameFacade.ResetForTests();
        LuaBinder.AfterBind = null;
        LuaGameManager.ResetForTests();
        Qz.Debugger.ResetForTests();
        SingletonInstanceController.ResetForTests();
        AppConst.ResetForTests();
        Qz.Utils.ResetForTests();
        Qz.EventManager.ResetForTests();
        SafetyKeys.ResetForTests();
        InnerSingleton<UserDataManager>.ResetForTests();
        TableTool.LocalModelManager.ResetForTests();
        LanguageTextManager.ResetForTests();
        ResourceCache.ResetForTests();
        Qz.TimeUtils.ResetForTests();
        Qz.Utils.ResetClockForTests();
        ServerTimeUtils.ResetForTests();
        TimeZoneEndpoint.ResetForTests();
        TimeManager.Instance = null;
        NetWorkManager.ResetForTests();
        BundleManager.ResetForTests();
        BundleLoadManager.ResetForTests();
        ZelqaNativeUtil.ResetForTests();
        BundleUtils.CdnHost = string.Empty;
        BundleUtils.CdnBaseOverride = null;
    }

    public void Dispose()
    {
        // Capture stops first, then the engine shuts down while the framework state is still in
        // place, and the folders go last. Failing to delete them does not fail the test.
        Log.Received -= _capture;
        Engine.Dispose();
        ResetProcessState();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
