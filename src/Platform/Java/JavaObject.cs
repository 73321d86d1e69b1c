namespace Platform.Java;

/// <summary>A reference to a Java object held by the bridge; disposing it releases the reference.</summary>
public sealed class JavaObject : IDisposable
{
    /// <summary>Creates a reference to an object of the named Java class.</summary>
    public JavaObject(string className) => ClassName = className;

    /// <summary>The Java class of the referenced object.</summary>
    public string ClassName { get; }

    /// <summary>True once the reference has been released.</summary>
    public bool IsReleased { get; private set; }

    public void Dispose() => IsReleased = true;

    public override string ToString() => ClassName;
}
