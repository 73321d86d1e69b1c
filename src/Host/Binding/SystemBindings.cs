using Scripting;

// Classes of the language library that scripts reach in the "System" module: calendar values cross as these.

[ScriptClass(typeof(DateTime), Module = "System")]
internal static class SystemBindings;
