using Scripting;

/// <summary>A class registered on first need, into the module named by its full name's prefix.</summary>
public sealed record PreloadEntry(string FullName, Type Type, Action<ScriptRegistrar> Register);
