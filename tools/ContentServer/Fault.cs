using System.Globalization;
using System.Text.RegularExpressions;

namespace ContentServer;

/// <summary>A fault for the first <see cref="Count"/> requests whose path (below the product folder) matches a pattern
/// with "*" wildcards; <see cref="Argument"/> is the byte count or rate the kind takes.</summary>
public sealed class Fault(FaultKind kind, string pattern, int count, long argument = -1)
{
    private readonly Regex _pattern = new("^" + Regex.Escape(pattern).Replace("\\*", ".*") + "$", RegexOptions.CultureInvariant);
    private int _left = count;

    public FaultKind Kind { get; } = kind;
    public string Pattern { get; } = pattern;
    public int Count { get; } = count;
    public long Argument { get; } = argument;

    /// <summary>Whether the fault takes this request (and counts it).</summary>
    public bool Takes(string path)
    {
        if (!_pattern.IsMatch(path)) return false;
        return Interlocked.Decrement(ref _left) >= 0;
    }

    /// <summary>"kind:pattern:count[:argument]", e.g. "cut:Android/2/*:1:2000".</summary>
    public static Fault Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 3 or > 4 || !Enum.TryParse<FaultKind>(parts[0], ignoreCase: true, out var kind)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            throw new FormatException($"fault \"{text}\": expected kind:pattern:count[:argument] with kind one of {string.Join(", ", Enum.GetNames<FaultKind>())}");
        long argument = -1;
        if (parts.Length == 4 && !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out argument))
            throw new FormatException($"fault \"{text}\": the argument must be a whole number");
        return new Fault(kind, parts[1], count, argument);
    }
}
