using Engine;

namespace Scripting;

/// <summary>
/// The per-frame driver: raises the scripts' update, late-update and fixed-step beat events
/// (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) and performs the state's queued releases once a frame.
/// </summary>
public sealed class ScriptBeatDriver : Behaviour
{
    private ScriptFunction? _update, _late, _fixed;

    /// <summary>The state driven (null before <see cref="Attach"/>).</summary>
    public ScriptState? State { get; private set; }

    /// <summary>Starts driving a state (starting it when needed).</summary>
    public void Attach(ScriptState state)
    {
        Detach();
        state.Start();
        State = state;
        _update = state.GetFunction("Runtime.Update", false);
        _late = state.GetFunction("Runtime.LateUpdate", false);
        _fixed = state.GetFunction("Runtime.FixedUpdate", false);
    }

    /// <summary>Stops driving; the state stays open.</summary>
    public void Detach()
    {
        if (State is { IsDisposed: false })
        {
            _update?.Dispose();
            _late?.Dispose();
            _fixed?.Dispose();
        }
        _update = _late = _fixed = null;
        State = null;
    }

    protected override void OnUpdate() => Raise(_update, Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnLateUpdate()
    {
        Raise(_late, 0, 0);
        if (State is { IsDisposed: false } s)
        {
            s.ProcessReleases();
            s.CheckMemoryBudget();
        }
    }

    protected override void OnFixedUpdate() => Raise(_fixed, Time.FixedDeltaTime, 0);

    protected override void OnDestroy() => Detach();

    private void Raise(ScriptFunction? f, float a, float b)
    {
        if (f is null || State is not { IsDisposed: false }) return;
        try
        {
            f.Call(a, b);
        }
        catch (ScriptException e)
        {
            Log.Error(e.ScriptTraceback is null ? e.Message : e.Message + "\n" + e.ScriptTraceback, this);
        }
    }
}
