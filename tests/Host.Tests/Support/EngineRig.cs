/*
 * Gives a test an engine whose time it controls, over a temporary folder of its own, together with
 * a queue of the log entries written while the rig lives. The constructor sets up folder, clock
 * and engine and then subscribes to the log; Dispose undoes this in reverse.
 */
using System.Collections.Concurrent;
using Engine;

namespace Host.Tests.MainThread;

/// <summary>A headless engine on a manual clock, with the log captured.</summary>
public sealed class EngineRig : IDisposable
{
    private readonly string _dataPath;
    private readonly ConcurrentQueue<LogEntry> _logs = new();

    public EngineRig(double autoStep = 1.0 / 60)
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "mainthread-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        Clock = new ManualClock { AutoStep = autoStep };
        Engine = EngineLoop.CreateHeadless(new EngineOptions { Clock = Clock, DataPath = _dataPath });
        Log.Received += OnLog;
    }

    public ManualClock Clock { get; }

    public EngineLoop Engine { get; }

    /// <summary>
    /// A copy taken at the time of the call; entries logged later do not appear in it.
    /// </summary>
    public IReadOnlyList<LogEntry> Logs => _logs.ToArray();

    public int CountLogs(LogKind kind, string fragment) =>
        _logs.Count(e => e.Kind == kind && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Exceptions count as errors here, while CountLogs matches exactly one kind.
    /// </summary>
    public int CountErrors() => _logs.Count(e => e.Kind is LogKind.Error or LogKind.Exception);

    /// <summary>A component on a new root object.</summary>
    public T Add<T>(string name = "Rig") where T : Component => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        // The log event is static, so a rig left subscribed would stay alive and keep collecting
        // entries from later tests.
        Log.Received -= OnLog;
        Engine.Dispose();
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    private void OnLog(LogEntry entry) => _logs.Enqueue(entry);
}
