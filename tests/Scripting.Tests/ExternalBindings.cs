/*
 * Names Animal and Mood for script binding from outside their own declarations.
 */
namespace Scripting.Tests;

[ScriptClass(typeof(Animal))]
[ScriptClass(typeof(Mood))]
internal static class ExternalBindings;
