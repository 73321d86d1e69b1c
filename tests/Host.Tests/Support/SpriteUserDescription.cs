using Engine.Content;

namespace Host.Tests.Resources;

internal static class SpriteUserDescription
{
    // Descriptions are read after this, when the fixture bundles are built and loaded.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() =>
        ComponentRegistry.Register<SpriteUser>("ResourceTests.SpriteUser").Asset<Sprite>("sprite", (c, v) => c.Sprite = v);
}
