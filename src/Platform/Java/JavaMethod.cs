namespace Platform.Java;

/// <summary>
/// A static method of a desktop Java class: name, parameter types and body. A call matches only when the
/// argument count and every argument's type are exactly these (null stands for any reference type), as a
/// JNI signature would; <see cref="JavaObject"/> is the type of the activity and other Java objects.
/// </summary>
public sealed record JavaMethod(string Name, Type[] Parameters, Func<object?[], object?> Body)
{
    public bool Matches(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            if (args[i] is null ? p.IsValueType : args[i]!.GetType() != p) return false;
        }
        return true;
    }

    public string Signature => $"{Name}({string.Join(", ", Parameters.Select(p => p.Name))})";
}
