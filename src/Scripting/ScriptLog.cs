namespace Scripting;

/// <summary>Where the runtime's own log lines go; the host points it at the engine log.</summary>
public static class ScriptLog
{
    /// <summary>Receives (level, message); by default lines go to the engine log.</summary>
    public static Action<ScriptLogLevel, string> Sink { get; set; } = DefaultSink;

    /// <summary>Raised for every line, after the sink (for tests and tools).</summary>
    public static event Action<ScriptLogLevel, string>? Received;

    public static void Info(string message) => Write(ScriptLogLevel.Info, message);
    public static void Warning(string message) => Write(ScriptLogLevel.Warning, message);
    public static void Error(string message) => Write(ScriptLogLevel.Error, message);

    private static void Write(ScriptLogLevel level, string message)
    {
        Sink(level, message);
        Received?.Invoke(level, message);
    }

    private static void DefaultSink(ScriptLogLevel level, string message)
    {
        switch (level)
        {
            case ScriptLogLevel.Info: Engine.Log.Info(message); break;
            case ScriptLogLevel.Warning: Engine.Log.Warning(message); break;
            default: Engine.Log.Error(message); break;
        }
    }
}

/// <summary>Levels of the runtime's log lines.</summary>
public enum ScriptLogLevel { Info, Warning, Error }
