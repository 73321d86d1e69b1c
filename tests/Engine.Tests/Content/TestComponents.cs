/*
 * Registers Icon under "ContentTests.Icon" with a setter for each named property, from a module
 * initializer, so the registration exists before test code here runs.
 */
namespace Engine.Tests.Content;

internal static class TestComponents
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        Engine.Content.ComponentRegistry.Register<Icon>("ContentTests.Icon")
            .Asset<Engine.Content.Sprite>("sprite", (c, v) => c.Sprite = v)
            .Asset<Engine.Content.Material>("material", (c, v) => c.Material = v)
            .Float("speed", (c, v) => c.Speed = v)
            .Object("target", (c, v) => c.Target = v);
}
