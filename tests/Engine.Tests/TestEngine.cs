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
