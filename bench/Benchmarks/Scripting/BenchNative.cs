using Scripting;

namespace Benchmarks.Scripting;

/// <summary>Installs the shim's raw C add function as a global (the baseline of the call benchmarks).</summary>
internal static class BenchNative
{
    public static void InstallRawAdd(ScriptState state, string name) => state.SetGlobal(name, state.RawCAddFunction());
}
