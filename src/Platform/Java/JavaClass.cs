namespace Platform.Java;

/// <summary>A handle on a Java class for static calls through <see cref="JavaBridge.Current"/>.</summary>
public sealed class JavaClass(string className)
{
    public string ClassName { get; } = className;

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[] args) => JavaBridge.Current.CallStatic(ClassName, methodName, args);

    /// <summary>Calls a static method whose result is a <typeparamref name="T"/>; another result type fails like a wrong signature.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        var result = JavaBridge.Current.CallStatic(ClassName, methodName, args);
        if (result is T t) return t;
        if (result is null && default(T) is null) return default!;
        throw new JavaBridgeException(
            $"java.lang.NoSuchMethodError: {ClassName}.{methodName} returns {result?.GetType().Name ?? "void"}, not {typeof(T).Name}");
    }

    public override string ToString() => ClassName;
}
