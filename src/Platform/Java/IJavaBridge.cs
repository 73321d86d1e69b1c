namespace Platform.Java;

/// <summary>Static and instance calls into the application's Java classes, as the phone platform offers them.</summary>
public interface IJavaBridge
{
    /// <summary>Reads a static object field of a Java class; the caller disposes the reference.</summary>
    JavaObject GetStatic(string className, string fieldName);

    /// <summary>Calls a static method of a Java class and returns its result (null for void).</summary>
    object? CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Calls a method of a Java object and returns its result (null for void).</summary>
    object? Call(JavaObject target, string methodName, params object?[] args);
}
