using Scripting;

namespace Benchmarks.Scripting;

/// <summary>Installs the shim's C-only pieces the call benchmarks compare against.</summary>
internal static class BenchNative
{
    /// <summary>The raw C add function as a global (the baseline of the call benchmarks).</summary>
    public static void InstallRawAdd(ScriptState state, string name) => state.SetGlobal(name, state.RawCAddFunction());

    /// <summary>A userdata with host-object dispatch and plain C members: the C API's floor for member access.</summary>
    public static void InstallCFloorObject(ScriptState state, string name) => state.SetCFloorObject(name);
}
