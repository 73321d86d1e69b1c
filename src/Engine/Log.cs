using System.Diagnostics;

namespace Engine;

/// <summary>Kind of a log entry, in increasing severity.</summary>
public enum LogKind { Log, Warning, Error, Exception, Assert }

/// <summary>One message of the engine log.</summary>
public sealed record LogEntry(string Message, string StackTrace, LogKind Kind, string? ContextName, DateTime Time)
{
    public override string ToString() =>
        ContextName is null ? $"[{Kind}] {Message}" : $"[{Kind}] [{ContextName}] {Message}";
}

/// <summary>The engine log: thread-safe; subscribers run on the logging thread.</summary>
public static class Log
{
    private static volatile int _minimumLevel;

    /// <summary>Entries below this level are dropped (Error, Exception and Assert count as one level).</summary>
    public static LogKind MinimumLevel
    {
        get => (LogKind)_minimumLevel;
        set => _minimumLevel = (int)value;
    }

    /// <summary>Raised for every entry at or above <see cref="MinimumLevel"/>.</summary>
    public static event Action<LogEntry>? Received;

    public static void Info(string message, object? context = null) => Write(LogKind.Log, message, "", context);

    public static void Warning(string message, object? context = null) => Write(LogKind.Warning, message, "", context);

    public static void Error(string message, object? context = null) =>
        Write(LogKind.Error, message, new StackTrace(1, false).ToString(), context);

    public static void Exception(System.Exception exception, object? context = null) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString(), context);

    public static void Assert(bool condition, string message, object? context = null)
    {
        if (!condition) Write(LogKind.Assert, message, new StackTrace(1, false).ToString(), context);
    }

    private static int Severity(LogKind kind) => kind switch { LogKind.Log => 0, LogKind.Warning => 1, _ => 2 };

    private static void Write(LogKind kind, string message, string stack, object? context)
    {
        if (Severity(kind) < Severity(MinimumLevel)) return;
        var handlers = Received;
        if (handlers is null) return;
        var entry = new LogEntry(message, stack, kind, ContextName(context), DateTime.Now);
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)d)(entry); }
            catch { /* a failing sink must not take the others (or the caller) down */ }
        }
    }

    private static string? ContextName(object? context) => context switch
    {
        null => null,
        SceneObject o => o.Name,
        Component c => c.Owner?.Name ?? c.GetType().Name,
        _ => context.ToString(),
    };
}
