namespace Platform.Java;

/// <summary>A Java class of the desktop stand-in: its full name and its static methods.</summary>
public abstract class DesktopJavaClass(string className)
{
    private readonly List<JavaMethod> _methods = new();
    private readonly List<JavaMethod> _instanceMethods = new();

    public string ClassName { get; } = className;

    /// <summary>The bridge this class is registered with (set on registration).</summary>
    protected DesktopJavaBridge Bridge { get; private set; } = null!;

    internal void Attach(DesktopJavaBridge bridge) => Bridge = bridge;

    /// <summary>Declares a static method; a body returning null is a void method.</summary>
    protected void Method(string name, Func<object?[], object?> body, params Type[] parameters) =>
        _methods.Add(new JavaMethod(name, parameters, body));

    /// <summary>Declares a method of the class's objects (handles whose class name is this class's).</summary>
    protected void InstanceMethod(string name, Func<object?[], object?> body, params Type[] parameters) =>
        _instanceMethods.Add(new JavaMethod(name, parameters, body));

    internal object? InvokeInstance(string methodName, object?[] args)
    {
        foreach (var m in _instanceMethods)
            if (m.Name == methodName && m.Matches(args)) return m.Body(args);
        throw new JavaBridgeException($"java.lang.NoSuchMethodError: no method {methodName} with {args.Length} arguments on Java class {ClassName}");
    }

    internal object? Invoke(string methodName, object?[] args)
    {
        foreach (var m in _methods)
            if (m.Name == methodName && m.Matches(args)) return m.Body(args);
        var types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        throw new JavaBridgeException($"java.lang.NoSuchMethodError: no static method {methodName}({types}) on Java class {ClassName}");
    }
}
