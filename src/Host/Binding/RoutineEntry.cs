using Scripting;

/// <summary>A class, enumeration or static library: its registration routine runs in the open module.</summary>
public sealed record RoutineEntry(string Name, Action<ScriptRegistrar> Register) : BindEntry;
