/*
 * Compares three ways for the host to reach one small Lua function: a held reference, a call by
 * table and function name, and a facade message. Setup writes a Main.lua that defines the
 * function, starts the framework on it and prepares the arguments, so the timed methods only make
 * the call. All three share one engine and one buffer.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using LuaFramework;
using Scripting;

namespace Benchmarks.Framework;

/// <summary>Host-to-script calls by name (the socket road) against a call through a held function reference.</summary>
[MemoryDiagnoser]
public class CallByNameBenchmarks
{
    private EngineLoop _engine = null!;
    private string _root = null!;
    private ScriptFunction _onSocket = null!;
    private readonly ByteBuffer _buffer = new();
    /// <summary>
    /// Holds a KeyValuePair, which is a struct, already boxed; boxing it in set-up keeps that
    /// allocation out of the message benchmark's figures.
    /// </summary>
    private object _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-spine-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(_root, "data");
        var lua = Path.Combine(data, "Android", "Lua", "Logic");
        Directory.CreateDirectory(lua);
        // The script has to be on disk before StartUp, since the lookup of Network.OnSocket right
        // after it depends on the script having run.
        File.WriteAllText(Path.Combine(lua, "Main.lua"), """
            Network = { n = 0 }
            function Network.OnSocket(key, buffer) Network.n = Network.n + 1 end
            function Main() end
            """);
        _engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = data,
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
            AppDataPath = _root,
            Clock = new ManualClock(),
        });
        new SceneObject("LuaFramework");
        GameFacade.Instance.StartUp();
        _onSocket = LuaManager.Instance!.GetFunction("Network.OnSocket")!;
        _frame = new KeyValuePair<int, ByteBuffer>(1, _buffer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _onSocket.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public void HeldFunction() => _onSocket.Call(1, _buffer);

    [Benchmark]
    public object? CallMethodByName() => Util.CallMethod("Network", "OnSocket", 1, _buffer);

    [Benchmark]
    public void DispatchMessageCommand() => GameFacade.Instance.SendMessageCommand(FacadeNameSet.DispatchMessage, _frame);
}
