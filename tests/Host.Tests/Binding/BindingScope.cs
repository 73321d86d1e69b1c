using Engine;
using Scripting;

namespace Host.Tests.Binding;

/// <summary>A headless engine and one script state with the module tree bound and the delegate factory ready.</summary>
public sealed class BindingScope : IDisposable
{
    public EngineLoop Engine { get; }
    public ScriptState State { get; }
    public List<string> RuntimeLog { get; } = new();
    private readonly Action<ScriptLogLevel, string> _oldSink;

    public BindingScope()
    {
        Engine = EngineLoop.CreateHeadless(new EngineOptions
        {
            DataPath = Path.GetTempPath(),
            StreamingAssetsPath = Path.GetTempPath(),
            AppDataPath = Path.GetTempPath(),
            Clock = new ManualClock(),
        });
        _oldSink = ScriptLog.Sink;
        ScriptLog.Sink = (_, m) => RuntimeLog.Add(m);
        State = new ScriptState();
        LuaBinder.Bind(State);
        ScriptDelegateFactory.Init();
    }

    /// <summary>Runs a chunk and reads a global.</summary>
    public T Get<T>(string name) => State.GetGlobal<T>(name)!;

    public void Dispose()
    {
        State.Dispose();
        ScriptLog.Sink = _oldSink;
        Engine.Dispose();
    }
}
