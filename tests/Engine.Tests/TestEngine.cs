namespace Engine.Tests;

/// <summary>A headless engine over a temp data folder, with a journal that probes write to and a log capture.</summary>
public sealed class TestEngine : IDisposable
{
    [ThreadStatic] public static List<string>? Journal;

    public readonly EngineLoop Engine;
    public readonly ManualClock Clock = new();
    public readonly string DataPath;
    public readonly List<LogEntry> Logs = new();
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    public TestEngine(string? dataPath = null)
    {
        DataPath = dataPath ?? Directory.CreateTempSubdirectory("engine-tests-").FullName;
        Journal = new List<string>();
        Log.Received += Capture;
        Engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = DataPath, Clock = Clock, UrlOpener = url => Write("open " + url) });
    }

    /// <summary>A name unique to this test, so log entries of tests running in parallel can be told apart.</summary>
    public string Name(string n) => $"{n}-{_tag}";

    public List<LogEntry> LogsAbout(string marker)
    {
        lock (Logs) return Logs.Where(l => (l.ContextName ?? "").Contains(marker) || l.Message.Contains(marker)).ToList();
    }

    public string JournalText => string.Join(" ", Journal!);

    public static void Write(string s) => Journal?.Add(s);

    private void Capture(LogEntry e)
    {
        if (!e.Message.Contains(_tag) && !(e.ContextName ?? "").Contains(_tag) && !e.Message.Contains(DataPath)) return;
        lock (Logs) Logs.Add(e);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Received -= Capture;
    }
}

/// <summary>Writes each hook it receives to the journal, with an optional prefix.</summary>
public class Probe : Behaviour
{
    public string Prefix = "";
    public int MainThread = Environment.CurrentManagedThreadId;
    private void W(string s) => TestEngine.Write(Prefix + s);
    protected override void OnCreate() => W("create");
    protected override void OnEnable() => W("enable");
    protected override void OnStart() => W("start");
    protected override void OnUpdate() => W("update");
    protected override void OnLateUpdate() => W("late");
    protected override void OnDisable() => W("disable");
    protected override void OnDestroy() => W("destroy");
    protected override void OnApplicationPause(bool paused) => W(paused ? "pause" : "resume");
    protected override void OnApplicationQuit() => W("quit");
    public void Ping() => W("ping");
    public void Pong() => W("pong");
    public void OnMessage(string text) => W($"msg:{text}:{(Environment.CurrentManagedThreadId == MainThread ? "main" : "worker")}");
}

/// <summary>A behaviour with no per-frame hooks: it must not sit on any hook list.</summary>
public sealed class Quiet : Behaviour
{
    public int Number;
    public string Label { get; set; } = "";
    public SceneObject? Buddy;
}

public sealed class Thrower : Behaviour
{
    protected override void OnUpdate() => throw new InvalidOperationException("boom");
}
