namespace App.Logging;

/// <summary>One log record as the sinks see it.</summary>
public readonly record struct LogLine(DateTime Time, Verbosity Level, string Message, string? Context, string? StackTrace)
{
    /// <summary>"HH:mm:ss.fff [level] message (context)".</summary>
    public string Format(bool withDate)
    {
        var stamp = Time.ToString(withDate ? "yyyy-MM-dd HH:mm:ss.fff" : "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        var context = string.IsNullOrEmpty(Context) ? "" : $" ({Context})";
        return $"{stamp} [{LevelName(Level)}] {Message}{context}";
    }

    public static string LevelName(Verbosity level) => level switch
    {
        Verbosity.Trace => "trace",
        Verbosity.Info => "info",
        Verbosity.Warning => "warning",
        _ => "error",
    };
}
