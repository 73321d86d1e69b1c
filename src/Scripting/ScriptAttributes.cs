namespace Scripting;

/// <summary>
/// Binds a class, struct or enumeration to scripts: the generator writes its registration routine
/// <c>{Name}Wrap.Register(ScriptRegistrar)</c> in the namespace of the declaration. Put it on the type
/// itself, or on any class with the bound type as argument (for types declared elsewhere).
/// Every public constructor, method, property, field and constant declared by the type is bound unless
/// marked <see cref="ScriptIgnoreAttribute"/>; inherited members come from the base's own registration, except
/// those of the classes between the type and a <see cref="ScriptClassAttribute.Base"/> named here, which are bound
/// on the type.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, AllowMultiple = true)]
public sealed class ScriptClassAttribute : Attribute
{
    public ScriptClassAttribute() { }

    public ScriptClassAttribute(Type target) => Target = target;

    /// <summary>The bound type when it is not the type carrying the attribute.</summary>
    public Type? Target { get; }

    /// <summary>Script-visible class name (default: the type's name).</summary>
    public string? Name { get; set; }

    /// <summary>Dotted name of the script module the class is registered in; error texts name the class with it.</summary>
    public string? Module { get; set; }

    /// <summary>Script base class, when it is not the type's own base.</summary>
    public Type? Base { get; set; }

    /// <summary>Name of the generated class (default: the script name + "Wrap").</summary>
    public string? WrapName { get; set; }
}

/// <summary>Sets the script-visible name of a member.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Keeps a public member out of the script binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptIgnoreAttribute : Attribute;
