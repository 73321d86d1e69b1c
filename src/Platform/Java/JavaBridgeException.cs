namespace Platform.Java;

/// <summary>A Java call the bridge cannot make: unknown class, field or method, or a released reference.</summary>
public sealed class JavaBridgeException(string message) : Exception(message);
