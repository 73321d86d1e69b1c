/*
 * Connects a script function to the Scorer delegate, with or without a self table. Install sets
 * the creator, which picks the delegate: Empty for no function, otherwise one of the two call
 * methods bound to a new target. Both methods push the argument, invoke, read the result and end
 * the call.
 */
using System.Runtime.InteropServices;

namespace Scripting.Tests;

/// <summary>A callback type wired the way the delegate factory wires its types.</summary>
internal sealed class ScorerTarget : ScriptCallbackTarget
{
    public static readonly Scorer Empty = _ => 0;

    public ScorerTarget(ScriptFunction f) : base(f) { }
    public ScorerTarget(ScriptFunction f, ScriptTable? self) : base(f, self) { }

    public int Call(int value)
    {
        var c = BeginCall(false);
        // End sits in a finally block, so the call is closed even when the script function throws.
        try { c.Push(value); c.Invoke(1); return c.Read<int>(0); } finally { c.End(); }
    }

    public int CallWithSelf(int value)
    {
        var c = BeginCall(true);
        try { c.Push(value); c.Invoke(1); return c.Read<int>(0); } finally { c.End(); }
    }

    public static void Install() =>
        ScriptCallbacks<Scorer>.Creator = (f, self, withSelf) =>
            f is null ? Empty : withSelf ? new ScorerTarget(f, self).CallWithSelf : new ScorerTarget(f).Call;

    /// <summary>
    /// The attribute makes this an entry for native code only: it is reached through a function
    /// pointer and cannot be called from C#.
    /// </summary>
    [UnmanagedCallersOnly]
    public static unsafe int New(nint L) => ScriptCallbacks<Scorer>.Construct(L, "Scorer");
}
