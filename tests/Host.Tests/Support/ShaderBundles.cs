using Engine.Content;

namespace Host.Tests;

/// <summary>Loads a one-shader bundle into the current engine, as the sample content ships "Custom/UI-Gray".</summary>
internal static class ShaderBundles
{
    public static Bundle Load(string shaderName = "Custom/UI-Gray", string effect = "greyscale")
    {
        byte[] json = System.Text.Encoding.UTF8.GetBytes($$"""{"name":"{{shaderName}}","effect":"{{effect}}"}""");
        var bytes = new BundleWriter("shaders").AddAsset("UI-Gray", AssetKind.Shader, "UI-Gray.shader.json", json).ToBytes();
        return Bundle.LoadFromMemory(bytes, "shaders-" + Guid.NewGuid().ToString("N"));
    }
}
