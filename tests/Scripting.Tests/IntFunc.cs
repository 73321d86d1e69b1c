namespace Scripting.Tests;

/// <summary>A minimal script-callback target for Func&lt;int, int&gt;.</summary>
internal sealed class IntFunc(ScriptFunction f) : ScriptCallbackTarget(f)
{
    public int Call(int x) => Function!.Invoke<int, int>(x);
}
