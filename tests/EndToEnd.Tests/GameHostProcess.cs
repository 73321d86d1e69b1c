using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the built gamehost program and collects what it printed.</summary>
internal static class GameHostProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The program's assembly: the copy beside the tests, else the App project's build output.</summary>
    public static string ProgramPath()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "gamehost.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "gamehost.runtimeconfig.json")))
            return beside;
        throw new FileNotFoundException($"gamehost.dll not found in {AppContext.BaseDirectory}; build the App project first.");
    }

    /// <summary>Starts the program with its output redirected; the caller reads and waits.</summary>
    public static Process Start(params string[] args) => Start(null, args);

    /// <summary>Starts the program with extra environment variables (LANG, say).</summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args) => StartIn(null, environment, args);

    /// <summary>Starts the program in <paramref name="folder"/> (null: the tests' own working folder).</summary>
    public static Process StartIn(string? folder, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder != null) start.WorkingDirectory = folder;
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["NO_COLOR"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Process.Start(start)!;
    }

    public static Result Run(params string[] args) => Run(null, args);

    /// <summary>
    /// Runs the program behind a launcher (the command line before "dotnet", such as xvfb-run or unshare and their
    /// options; empty for none), with environment variables set or, given null, removed.
    /// </summary>
    public static async Task<Result> RunBehindAsync(IReadOnlyList<string> launcher, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
        if (launcher.Count > 0) start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["NO_COLOR"] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a timing assertion.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);
        return new Result(process.ExitCode, await output, await error);
    }

    public static Result Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var process = Start(environment, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a timing assertion.
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"gamehost {string.Join(' ', args)} did not exit");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
