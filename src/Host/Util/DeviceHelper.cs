using Scripting;

namespace Qz;

/// <summary>Two device functions for scripts.</summary>
[ScriptClass(Module = "Qz")]
public static class DeviceHelper
{
    /// <summary>One short vibration through the engine.</summary>
    public static void Vibrate() => Engine.Device.Vibrate();

    /// <summary>True for a 64-bit process: it tells the build of the process, not the processor.</summary>
    public static bool IsArm64() => IntPtr.Size == 8;
}
