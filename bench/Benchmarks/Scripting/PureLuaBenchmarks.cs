using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// The same pure-Lua loop (arithmetic, a table store, a call of a Lua function, string keys) in the host's
/// state and in Debian's stand-alone interpreter "lua5.1" (the baseline, a child process per invocation; the
/// loop runs long enough that starting the process is under 1% of it).
/// </summary>
public class PureLuaBenchmarks
{
    private const string Loop = """
        local t, s = {}, 0
        local function f(a, b) return a * 2 + b end
        local names = { "x", "y", "z", "w" }
        for i = 1, 3000000 do
          s = f(s % 1000003, i % 7)
          t[i % 64] = s
          t[names[i % 4 + 1]] = i
        end
        return s
        """;

    private ScriptState _state = null!;
    private string _file = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new ScriptState();
        _state.Start();
        _file = Path.Combine(Path.GetTempPath(), "bench-pure-lua-" + Environment.ProcessId + ".lua");
        File.WriteAllText(_file, Loop);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        File.Delete(_file);
    }

    [Benchmark(Baseline = true, Description = "lua5.1 stand-alone (child process)")]
    public int StandAlone()
    {
        using var p = Process.Start(new ProcessStartInfo("lua5.1", _file) { UseShellExecute = false })
            ?? throw new InvalidOperationException("lua5.1 did not start (apt-get install lua5.1)");
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark(Description = "the host's state")]
    public double HostState() => _state.DoString<double>(Loop);
}
