using System.Text;
using Engine;

namespace Qz;

/// <summary>
/// The host's logging front. Only the error calls and <see cref="LogColor"/> write, and only while
/// <see cref="IsLog"/> is set; the informational, formatted and assertion calls are silent by design.
/// </summary>
public class Debugger
{
    /// <summary>Master switch of the calls that write.</summary>
    public static bool IsLog = true;

    /// <summary>Colour wrapper: {0} the colour, {1} the message.</summary>
    public static string FormatColorStr = "<color={0}>{1}</color>";

    private static int _nDumpCount;
    private static Action<LogEntry>? subscription;
    private static readonly object subscriptionLock = new();

    /// <summary>Milliseconds since 1970 UTC that name a dump file; tests replace it.</summary>
    internal static Func<long> NowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static void Log(object? message) { }

    public static void LogFormat(string format, params object?[]? args) { }

    public static void LogFormatColor(string color, string format, params object?[]? args) { }

    public static void LogColor(string color, object? message)
    {
        if (IsLog) Engine.Log.Info(string.Format(FormatColorStr, color, message));
    }

    public static void LogError(object? message)
    {
        if (IsLog) Engine.Log.Error(message?.ToString() ?? string.Empty);
    }

    public static void LogErrorColor(string color, object? message)
    {
        if (IsLog) Engine.Log.Error(string.Format(FormatColorStr, color, message));
    }

    public static void LogErrorFormat(string format, params object?[]? args)
    {
        if (IsLog) Engine.Log.Error(string.Format(format, args ?? []));
    }

    /// <summary>The colour wrap comes first, so the caller's placeholders (and braces in the colour) are filled in the second pass.</summary>
    public static void LogErrorFormatColor(string color, string format, params object?[]? args)
    {
        if (IsLog) Engine.Log.Error(string.Format(string.Format(FormatColorStr, color, format), args ?? []));
    }

    public static void Assert(bool condition, string? text) { }

    public static void AssertColor(bool condition, string color, string? text) { }

    public static void AssertFormat(bool condition, string format, params object?[]? args) { }

    public static void AssertFormatColor(bool condition, string color, string format, params object?[]? args) { }

    /// <summary>Starts writing crash dumps for the first three exceptions logged from now on.</summary>
    public static void RegisterLogCallback()
    {
        lock (subscriptionLock)
        {
            if (subscription != null) return;
            subscription = entry => _HandleLog(entry.Message, entry.StackTrace, entry.Kind);
            Engine.Log.Received += subscription;
        }
    }

    public static void UnregisterLogCallback()
    {
        lock (subscriptionLock)
        {
            if (subscription == null) return;
            Engine.Log.Received -= subscription;
            subscription = null;
        }
    }

    /// <summary>The crash-dump writer: one file per exception message, at most three per run.</summary>
    public static void _HandleLog(string? condition, string? stackTrace, LogKind type)
    {
        if (type != LogKind.Exception) return;
        var text = condition + "\n" + "StackTrace : " + "\n" + stackTrace;
        var seen = Interlocked.Increment(ref _nDumpCount) - 1;
        if (seen > 2) return;

        var folder = Path.Combine(Application.PersistentDataPath, "csharpcrash", SafeSegment(Application.Version));
        var path = Path.Combine(folder, NowMs() + ".dmp");
        try
        {
            Directory.CreateDirectory(folder);
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(text);
            writer.Write('\n');
        }
        catch (IOException)
        {
            // An existing dump is never overwritten; a full disk loses this dump. Logging the failure here
            // would feed the writer its own output.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Number of exception messages the dump writer has seen since start.</summary>
    public static int DumpCount => Volatile.Read(ref _nDumpCount);

    // The version text becomes one folder name; separators or ".." in it must not move the dump elsewhere.
    private static string SafeSegment(string? version)
    {
        if (string.IsNullOrEmpty(version)) return "unknown";
        var chars = version.ToCharArray();
        var invalid = Path.GetInvalidFileNameChars();
        for (var i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == '\\') chars[i] = '_';
        var segment = new string(chars);
        return segment is "." or ".." ? "_" : segment;
    }

    internal static void ResetForTests()
    {
        UnregisterLogCallback();
        Interlocked.Exchange(ref _nDumpCount, 0);
        NowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        IsLog = true;
    }
}
