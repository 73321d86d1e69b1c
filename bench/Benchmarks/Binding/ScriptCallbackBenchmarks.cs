/*
 * Times host calls into Lua functions, once through delegates that script code made and once
 * through held function references. Setup builds an engine and a script state, runs a script that
 * leaves the callbacks in globals, and caches everything in fields, so the timed methods do no
 * lookup by name. The script totals carry over from one invocation to the next, and both callbacks
 * and direct calls add to the same ones.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Scripting;

namespace Benchmarks.Binding;

/// <summary>
/// The host invoking a script-made callback of one float (the delegate factory's target and call frame)
/// against calling the same script function directly (the baseline), 1000 calls per invocation.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallbackBenchmarks
{
    /// <summary>
    /// Serves as both the loop count and OperationsPerInvoke, and the two must agree: the measured
    /// time is divided by it, so an invocation of 50 µs is reported as 50 ns per call.
    /// </summary>
    private const int N = 1000;

    private EngineLoop _engine = null!;
    private ScriptState _state = null!;
    private ScriptFunction _direct = null!;
    private ScriptFunction _directWithSelf = null!;
    private ScriptTable _owner = null!;
    private Action<float> _callback = null!;
    private Action<float> _withSelf = null!;
    private Action<BundleCode, long, long> _download = null!;

    [GlobalSetup]
    public void Setup()
    {
        string tmp = Path.GetTempPath();
        _engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = tmp, StreamingAssetsPath = tmp, AppDataPath = tmp, Clock = new ManualClock() });
        _state = new ScriptState();
        LuaBinder.Bind(_state);
        // The script below calls the System.Action_ constructors while it runs, so binding and
        // factory set-up come before DoString.
        ScriptDelegateFactory.Init();
        _state.DoString("""
            total = 0
            function progress(p) total = total + p end
            owner = { total = 0 }
            function owner.progress(self, p) self.total = self.total + p end
            cb = System.Action_float(progress)
            cbSelf = System.Action_float(owner.progress, owner)
            cbDownload = System.Action_BundleCode_long_long(function(code, done, size) end)
            """);
        _direct = _state.GetFunction("progress")!;
        _directWithSelf = _state.GetFunction("owner.progress")!;
        _owner = _state.GetTable("owner")!;
        _callback = _state.GetGlobal<Action<float>>("cb")!;
        _withSelf = _state.GetGlobal<Action<float>>("cbSelf")!;
        _download = _state.GetGlobal<Action<BundleCode, long, long>>("cbDownload")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _direct.Dispose();
        _state.Dispose();
        _engine.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void DirectScriptFunction()
    {
        var f = _direct;
        for (int i = 0; i < N; i++) f.Call(0.5f);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void CallbackRow70()
    {
        var cb = _callback;
        for (int i = 0; i < N; i++) cb(0.5f);
    }

    /// <summary>The with-self callback's own script function, called directly with the table pushed by the host.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void DirectScriptFunctionWithSelf()
    {
        // The script function declares self as a plain first parameter, so the host passes the
        // table on each call; cbSelf was given its table when it was made and takes just the
        // number.
        var f = _directWithSelf;
        for (int i = 0; i < N; i++) f.Call(_owner, 0.5f);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void CallbackRow70WithSelf()
    {
        var cb = _withSelf;
        for (int i = 0; i < N; i++) cb(0.5f);
    }

    /// <summary>Row 72: an enumeration and two 64-bit counts (download progress).</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public void CallbackRow72()
    {
        var cb = _download;
        // The script body is empty, so this times passing the three arguments; i and N widen from
        // int to long.
        for (int i = 0; i < N; i++) cb(BundleCode.Downloading, i, N);
    }
}
