namespace App.Logging;

/// <summary>Writes log lines to the console, coloured by level when it is a terminal.</summary>
public sealed class ConsoleLogSink(TextWriter output, bool colour)
{
    private readonly Lock _lock = new();

    /// <summary>A sink on standard error, coloured unless redirected or NO_COLOR is set.</summary>
    public static ConsoleLogSink ForStandardError() =>
        new(Console.Error, !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);

    public void Write(in LogLine line)
    {
        var text = line.Format(withDate: false);
        lock (_lock)
        {
            if (colour) output.Write(line.Level switch
            {
                Verbosity.Trace => "\e[90m",
                Verbosity.Warning => "\e[33m",
                Verbosity.Error => "\e[31m",
                _ => "",
            });
            output.Write(text);
            if (line.Level == Verbosity.Error && !string.IsNullOrWhiteSpace(line.StackTrace))
            {
                output.WriteLine();
                output.Write(line.StackTrace.TrimEnd());
            }
            if (colour && line.Level != Verbosity.Info) output.Write("\e[0m");
            output.WriteLine();
            output.Flush();
        }
    }
}
