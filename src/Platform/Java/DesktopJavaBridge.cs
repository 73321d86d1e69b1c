using Engine;

namespace Platform.Java;

/// <summary>
/// The desktop stand-in for the Java bridge: it knows the running activity and its exit call, which closes the
/// window; every other call fails the way a missing Java method would.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public JavaObject GetStatic(string className, string fieldName)
    {
        if (className == JavaBridge.PlayerClass && fieldName == JavaBridge.CurrentActivityField)
            return new JavaObject(JavaBridge.PlayerClass + "$Activity");
        throw new JavaBridgeException($"no static field {fieldName} on Java class {className}");
    }

    /// <summary>The channel utility's class, whose notch question the desktop answers from the device profile.</summary>
    public const string ChannelClass = "com.cnzelqa.cnchannel.nativeutil.ChannelNativeUtility";

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        if (className == ChannelClass && methodName == "ChannelToolsIsHeteromorphismScreen" && args is [JavaObject])
            return Device.HasNotch;
        throw new JavaBridgeException($"no static method {methodName} on Java class {className}");
    }

    public object? Call(JavaObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsReleased)
            throw new JavaBridgeException($"Java reference to {target.ClassName} was already released");
        if (target.ClassName == JavaBridge.PlayerClass + "$Activity" && methodName == JavaBridge.ExitGameMethod && args.Length == 0)
        {
            Application.Quit();
            return null;
        }
        throw new JavaBridgeException($"no method {methodName} with {args.Length} arguments on Java class {target.ClassName}");
    }
}
