using Engine.Content;
using Host.Tests.Framework;
using LuaFramework;
using Scripting;

namespace Host.Tests.Resources;

/// <summary>
/// A host scope whose framework data folder (where the resource manager reads) holds fixture bundles built by the content tool, with the manifest
/// bundle "StreamingAssets" and the extension ".ab":
/// hero.ab (HeroA, HeroB; both use Shared), shop.ab (ShopPanel, uses Shared), shared.ab (image Shared),
/// broken.ab (uses Fragile, whose file is damaged after the build), fragile.ab, prompt.ab (PromptPanel).
/// </summary>
internal sealed class ResourceRig : IDisposable
{
    public HostScope Scope { get; }

    /// <summary>The folder the resource manager reads bundles from: the framework's data folder.</summary>
    public string ContentDir => Path.Combine(Scope.DataDir, AppConst.AppName.ToLowerInvariant());

    public const string PlainPromptPanel = """{"name":"PromptPanel","children":[{"name":"Title"}]}""";

    public ResourceRig(bool boot = false, string promptPanel = PlainPromptPanel)
    {
        Scope = new HostScope();
        var src = Path.Combine(Scope.Root, "content");
        Write(src, "Hero.bundle/HeroA.prefab.json", UsesShared("HeroA"));
        Write(src, "Hero.bundle/HeroB.prefab.json", UsesShared("HeroB"));
        Write(src, "Shop.bundle/ShopPanel.prefab.json", UsesShared("ShopPanel"));
        File.WriteAllBytes(Path.Combine(src, "Shared.png"), Png.Solid(2, 2, 0x3366CCFF));
        File.WriteAllBytes(Path.Combine(src, "Fragile.png"), Png.Solid(2, 2, 0xFFFFFFFF));
        Write(src, "Broken.prefab.json", """{"name":"Broken","components":[{"type":"ResourceTests.SpriteUser","fields":{"sprite":{"asset":"Fragile"}}}]}""");
        Write(src, "Prompt.bundle/PromptPanel.prefab.json", promptPanel);
        ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions
        {
            Source = src,
            Out = ContentDir,
            Manifests = [ResourceManager.ManifestBundleName],
            Extension = AppConst.ExtName,
        });
        File.WriteAllText(Path.Combine(ContentDir, "fragile.ab"), "not a bundle");

        if (boot)
        {
            Scope.WriteScript("Logic/Main.lua", """
                MonoConfig = {}
                function MonoConfig.GetFilePath() return { { PromptPanel = "View/" }, {} } end
                function Main() end
                """);
            GameFacade.Instance.StartUp();
            LuaHelper.GetLuaGameManager()!.InitMonoLuaPath();
            Resources = LuaHelper.GetResManager()!;
        }
        else
        {
            Resources = FacadeBase.FrameworkObject!.AddComponent<ResourceManager>();
        }
    }

    public ResourceManager Resources { get; }

    public ScriptState State => LuaManager.Instance!.LuaState!;

    /// <summary>Initialises the resource manager from the fixture manifest and waits for it.</summary>
    public ResourceRig Initialized()
    {
        bool ok = false;
        Resources.Initialize(ResourceManager.ManifestBundleName, () => ok = true);
        Until(() => ok);
        return this;
    }

    /// <summary>Runs frames until the condition holds; a generous real-time guard turns a hang into a failure.</summary>
    public void Until(Func<bool> done)
    {
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException("the awaited work never finished");
            Scope.Engine.RunFrame();
            Thread.Yield();
        }
    }

    public int Count(string bundle) => Resources.GetLoadedAssetBundle(bundle)?.ReferenceCount ?? 0;

    public bool IsLoaded(string bundle) => Bundle.GetAllLoaded().Any(b => b.Name == bundle);

    public void Dispose() => Scope.Dispose();

    private static string UsesShared(string name) =>
        "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"ResourceTests.SpriteUser\",\"fields\":{\"sprite\":{\"asset\":\"Shared\"}}}]}";

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
