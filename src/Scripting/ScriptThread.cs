namespace Scripting;

/// <summary>A reference to a script coroutine (thread).</summary>
public sealed class ScriptThread : ScriptReference
{
    internal ScriptThread(ScriptState state, nint L, int idx) : base(state, L, idx) { }

    private protected override string KindName => "thread";
}
