using System.Text.RegularExpressions;

namespace App.Logging;

/// <summary>One log record as the sinks see it.</summary>
public readonly partial record struct LogLine(DateTime Time, Verbosity Level, string Message, string? Context, string? StackTrace)
{
    /// <summary>"HH:mm:ss.fff [level] message (context)".</summary>
    public string Format(bool withDate)
    {
        var stamp = Time.ToString(withDate ? "yyyy-MM-dd HH:mm:ss.fff" : "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        var context = string.IsNullOrEmpty(Context) ? "" : $" ({Context})";
        return $"{stamp} [{LevelName(Level)}] {WithoutColourTags(Message)}{context}";
    }

    /// <summary>The text without the engine console's colour tags ("&lt;color=red&gt;", "&lt;/color&gt;"), which
    /// scripts and host code keep writing for that console and which a terminal or a file shows as noise.</summary>
    private static string WithoutColourTags(string text) =>
        text.Contains("color", StringComparison.OrdinalIgnoreCase) ? ColourTag().Replace(text, "") : text;

    [GeneratedRegex("<color=[^<>]*>|</color>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex ColourTag();

    public static string LevelName(Verbosity level) => level switch
    {
        Verbosity.Trace => "trace",
        Verbosity.Info => "info",
        Verbosity.Warning => "warning",
        _ => "error",
    };
}
