namespace Platform.Java;

/// <summary>One call the desktop bridge received: class, method and the arguments as passed.</summary>
public sealed record JavaCall(string ClassName, string MethodName, IReadOnlyList<object?> Args)
{
    /// <summary>The call as one line, e.g. <c>Cls.m(activity, "a", 3L)</c>, for test tables.</summary>
    public override string ToString() => $"{MethodName}({string.Join(", ", Args.Select(Show))})";

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        JavaObject => "activity",
        long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
        bool b => b ? "true" : "false",
        byte[] bytes => $"byte[{bytes.Length}]",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}
