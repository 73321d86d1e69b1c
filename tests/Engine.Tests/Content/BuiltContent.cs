/*
 * Writes a fixed set of sources covering each asset kind the bundle tests load, then builds them
 * in the constructor, so an instance is ready for use at once. The sources refer to each other on
 * purpose: Chest uses Icon_Gold and Shiny, Shiny uses Hero, and Level1 uses Icon_Gem, which gives
 * the manifest direct and indirect dependencies. Sources and output share one temp folder, removed
 * on disposal.
 */
namespace Engine.Tests.Content;

/// <summary>A small source folder built by the content tool into bundles.</summary>
internal sealed class BuiltContent : IDisposable
{
    public readonly TempFolder Temp = new();

    public BuiltContent(Action<TempFolder>? extra = null)
    {
        Temp.File("src/Greeting.txt", "hello, bundle");
        Temp.File("src/Hero.png", Media.Png(4, 2));
        Temp.File("src/ui/UI_Atlas.png", Media.Png(8, 8));
        Temp.File("src/ui/UI_Atlas.atlas.json", """
            {"sprites":[{"name":"Icon_Gold","rect":[0,0,4,4]},{"name":"Icon_Gem","rect":[4,0,4,4],"pivot":[0,1],"border":[1,1,1,1]}]}
            """);
        Temp.File("src/Shiny.mat.json", """
            {"shader":"UI/Default","renderQueue":3000,"colors":{"_Color":[1,0.5,0,1]},"textures":{"_MainTex":"Hero","_Ref":null},"floats":{"_Glow":2}}
            """);
        Temp.File("src/sound/Beep.wav", Media.Wav(800));
        Temp.File("src/Chest.prefab.json", """
            {"name":"Chest","components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Icon_Gold"},"material":{"asset":"Shiny"},"speed":2.5,"target":{"path":"Lid/Hinge"}}}],
             "children":[{"name":"Lid","children":[{"name":"Hinge"}]}]}
            """);
        Temp.File("src/Level1.scene.json", """
            {"objects":[{"name":"Ground","children":[{"name":"Pad"}]},{"name":"Spawner","components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Icon_Gem"},"target":{"path":"Ground/Pad"}}}]}]}
            """);
        // Must run before the build, so that files a test adds are bundled too.
        extra?.Invoke(Temp);
        Bundles = ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = Src, Out = Out });
    }

    public string Src => Path.Combine(Temp.Path, "src");
    public string Out => Path.Combine(Temp.Path, "out");
    public IReadOnlyList<ContentBuilder.BuiltBundle> Bundles { get; }

    /// <summary>
    /// Takes the built name, which is lower case: "hero" for Hero.png and "level1.scene" for the
    /// scene.
    /// </summary>
    public string PathOf(string bundle) => Path.Combine(Out, bundle);

    public void Dispose() => Temp.Dispose();
}
