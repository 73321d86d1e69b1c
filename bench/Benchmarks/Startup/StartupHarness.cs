/*
 * Compares the running time and peak memory of the game host with those of an empty window program
 * and prints the result as a Markdown table. Run checks the arguments, the display and the needed
 * files first, then warms up each host on one shared temporary data folder. For each frame count
 * it collects samples through Measure, which starts a single child process under GNU time, and
 * reduces them with Median. Bad input returns 2, while a failing child raises an exception that
 * ends the whole run.
 */
using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Startup;

/// <summary>
/// Start-up and memory of whole processes: gamehost headless on a warm data folder against the empty
/// Raylib-cs window program (bench/EmptyWindow), each run as a child process N times (median), timed from
/// start to exit, with the peak resident set the kernel reports for it (GNU time's %M). Run it under a
/// display: <c>xvfb-run -a dotnet bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll startup [--runs 10] [--host gamehost.dll]...</c>.
/// Each <c>--host</c> gets its own rows; by default the published host that <c>./gamehost.sh</c> runs (out/publish,
/// precompiled) and the build output that the tests run.
/// </summary>
internal static class StartupHarness
{
    /// <summary>
    /// Name appears only in the error for a failed run; the table labels a row by the path of Dll.
    /// </summary>
    private sealed record Case(string Name, string Dll, string[] Args);

    private sealed record Sample(double Seconds, double PeakMiB);

    public static int Run(string[] args)
    {
        int runs = 10;
        var hosts = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The tuple assignment also steps i over the value. A count that is missing, not a
            // number or below 1 falls through to the error branch.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out int r) && r > 0) (runs, i) = (r, i + 1);
            else if (args[i] == "--host" && i + 1 < args.Length) hosts.Add(Path.GetFullPath(args[++i]));
            else
            {
                Console.Error.WriteLine($"startup: bad argument {args[i]} (--runs N, --host path/to/gamehost.dll)");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display (DISPLAY is not set); run it under xvfb-run -a");
            return 2;
        }
        string root = RepoRoot();
        // Hints for missing files, by path. Only the default published host has its own; other
        // hosts get the general text below.
        var made = new Dictionary<string, string>();
        if (hosts.Count == 0)
        {
            hosts.Add(Path.Combine(root, "out/publish/gamehost.dll"));
            hosts.Add(Path.Combine(root, "src/App/bin/Release/net10.0/gamehost.dll"));
            made[hosts[0]] = "run ./gamehost.sh once to publish it";
        }
        string empty = Path.Combine(root, "bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll");
        string streaming = Path.Combine(root, "out/streaming-assets");
        foreach (var (path, what) in hosts.Select(h => (h, made.GetValueOrDefault(h, "build the solution, or publish to the --host given")))
                     .Append((empty, "build the solution")).Append((streaming, "run ./gamehost.sh once to build the content")))
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                Console.Error.WriteLine($"startup: {path} is missing ({what})");
                return 2;
            }
        string data = Directory.CreateTempSubdirectory("gamehost-startup-").FullName;
        try
        {
            // Arguments common to every host run; the frame count is appended for each case.
            string[] hostArgs = ["--headless", "--data-dir", data, "--streaming-assets", streaming, "--log-level", "warning"];
            // The first run unpacks the shipped package: the measured runs start warm.
            foreach (var host in hosts) Measure(new Case("warm-up", host, [.. hostArgs, "--frames", "1"]));
            Console.WriteLine($"| run ({runs} each, median) | gamehost | baseline s | gamehost s | time ratio | baseline peak MiB | gamehost peak MiB | memory ratio |");
            Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
            // One frame shows mostly start-up, while 600 frames add the cost of running on.
            foreach (var (name, frames) in new[] { ("first frame", "1"), ("600 frames", "600") })
            {
                var cases = hosts.Select(h => new Case($"gamehost {h}, {frames} frames", h, [.. hostArgs, "--frames", frames])).ToList();
                // The baseline has to be at index 0: its median becomes b below, and the rows
                // start at index 1. The window program takes the frame count as a bare argument.
                cases.Insert(0, new Case($"empty window, {frames} frames", empty, [frames]));
                // the cases take turns, so a change in the machine's load reaches all of them alike
                var samples = cases.Select(_ => new List<Sample>()).ToList();
                for (int run = 0; run < runs; run++)
                    for (int k = 0; k < cases.Count; k++) samples[k].Add(Measure(cases[k]));
                var b = Median(samples[0]);
                for (int k = 1; k < cases.Count; k++)
                {
                    var h = Median(samples[k]);
                    string label = Path.GetRelativePath(root, cases[k].Dll);
                    // The invariant culture keeps the decimal point whatever the machine's locale.
                    // Medians of 0.600 s against a baseline of 0.300 s print a time ratio of 2.00.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {label} | {b.Seconds:F3} | {h.Seconds:F3} | {h.Seconds / b.Seconds:F2} | {b.PeakMiB:F0} | {h.PeakMiB:F0} | {h.PeakMiB / b.PeakMiB:F2} |"));
                }
            }
            return 0;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// Time and memory get separate medians, so the result may combine two different runs. The list
    /// must not be empty, which holds because runs is at least 1.
    /// </summary>
    private static Sample Median(List<Sample> samples)
    {
        double Mid(IEnumerable<double> xs)
        {
            var s = xs.OrderBy(x => x).ToList();
            // An even count averages the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5.
            return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        return new Sample(Mid(samples.Select(x => x.Seconds)), Mid(samples.Select(x => x.PeakMiB)));
    }

    /// <summary>
    /// Runs one case to its end. The seconds cover the whole life of the child, including the start
    /// of the dotnet host and of the time command itself.
    /// </summary>
    private static Sample Measure(Case c)
    {
        string report = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The -o option sends the memory figure to its own file, so it cannot mix with what
            // the child writes to standard error.
            foreach (var a in (string[])["-f", "%M", "-o", report, "dotnet", c.Dll, .. c.Args]) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start) ?? throw new InvalidOperationException("/usr/bin/time did not start (apt-get install time)");
            // Both streams are read while the child runs; if nobody emptied them, a full pipe
            // would block the child and WaitForExit would never return.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            double seconds = clock.Elapsed.TotalSeconds;
            // The time command passes on the child's exit code, so a failed run never becomes a
            // sample.
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{c.Name} exited {p.ExitCode}: {error.Result}{output.Result}");
            // The figure is in KiB, so 153600 becomes 150 MiB.
            double kb = double.Parse(File.ReadAllLines(report).Last(l => l.Length > 0).Trim(), CultureInfo.InvariantCulture);
            return new Sample(seconds, kb / 1024);
        }
        finally { File.Delete(report); }
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running assembly, so the result does not depend on the
        // current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException("GameHost.slnx not found above " + AppContext.BaseDirectory);
    }
}
