using BenchmarkDotNet.Attributes;
using Engine;
using LuaFramework;
using Scripting;

namespace Benchmarks.Framework;

/// <summary>Host-to-script calls by name (the socket road) against a call through a held function reference.</summary>
[MemoryDiagnoser]
public class CallByNameBenchmarks
{
    private EngineLoop engine = null!;
    private string root = null!;
    private ScriptFunction onSocket = null!;
    private readonly ByteBuffer buffer = new();
    private object frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "bench-spine-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var lua = Path.Combine(data, "Android", "Lua", "Logic");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Main.lua"), """
            Network = { n = 0 }
            function Network.OnSocket(key, buffer) Network.n = Network.n + 1 end
            function Main() end
            """);
        engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = data,
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            AppDataPath = root,
            Clock = new ManualClock(),
        });
        new SceneObject("LuaFramework");
        GameFacade.Instance.StartUp();
        onSocket = LuaManager.Instance!.GetFunction("Network.OnSocket")!;
        frame = new KeyValuePair<int, ByteBuffer>(1, buffer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        onSocket.Dispose();
        engine.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public void HeldFunction() => onSocket.Call(1, buffer);

    [Benchmark]
    public object? CallMethodByName() => Util.CallMethod("Network", "OnSocket", 1, buffer);

    [Benchmark]
    public void DispatchMessageCommand() => GameFacade.Instance.SendMessageCommand(FacadeNameSet.DispatchMessage, frame);
}
