using Scripting;

namespace Qz;

/// <summary>
/// The utility library's toolbox for scripts and host code: files, application facts, text, numbers and scene
/// objects. Its debug functions accept anything and write nothing: callers everywhere use them freely.
/// </summary>
[ScriptClass(Module = "Qz")]
public static partial class Utils
{
    public static void DebugLog(string? text) { }

    public static void DebugLogFormat(string? format, params object?[]? args) { }

    public static void DebugWarning(string? text) { }

    public static void DebugError(string? text) { }

    public static void DebugErrorFormat(string? format, params object?[]? args) { }
}
