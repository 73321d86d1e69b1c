using Scripting;

/// <summary>One line of the module tree: a registration routine, a callback constructor or a nested module.</summary>
public abstract record BindEntry;

/// <summary>A class, enumeration or static library: its registration routine runs in the open module.</summary>
public sealed record RoutineEntry(string Name, Action<ScriptRegistrar> Register) : BindEntry;

/// <summary>A callback constructor, a plain function of the open module.</summary>
public sealed record CallbackEntry(string Name, Type CallbackType, Action<ScriptRegistrar> Register) : BindEntry;

/// <summary>A module opened by name inside the open one (null: the global table), with its own entries.</summary>
public sealed record ModuleEntry(string? Name, IReadOnlyList<BindEntry> Entries) : BindEntry;

/// <summary>A class registered on first need, into the module named by its full name's prefix.</summary>
public sealed record PreloadEntry(string FullName, Type Type, Action<ScriptRegistrar> Register);
