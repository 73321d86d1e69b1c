namespace Scripting;

/// <summary>Where the runtime's own log lines go; the host points it at the engine log.</summary>
public static class ScriptLog
{
    /// <summary>Receives (level, message); by default lines go to the engine log.</summary>
    public static Action<ScriptLogLevel, string> Sink { get; set; } = DefaultSink;

    public static void Info(string message) => Sink(ScriptLogLevel.Info, message);
    public static void Warning(string message) => Sink(ScriptLogLevel.Warning, message);
    public static void Error(string message) => Sink(ScriptLogLevel.Error, message);

    private static void DefaultSink(ScriptLogLevel level, string message)
    {
        if (level == ScriptLogLevel.Info) Console.WriteLine(message);
        else Console.Error.WriteLine($"{level}: {message}");
    }
}

/// <summary>Levels of the runtime's log lines.</summary>
public enum ScriptLogLevel { Info, Warning, Error }
