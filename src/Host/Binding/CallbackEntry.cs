using Scripting;

/// <summary>A callback constructor, a plain function of the open module.</summary>
public sealed record CallbackEntry(string Name, Type CallbackType, Action<ScriptRegistrar> Register) : BindEntry;
