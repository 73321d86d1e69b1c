using Engine;
using Engine.Content;

namespace Host.Tests.Update;

/// <summary>
/// A pipeline rig whose content folder holds bundles built by the content tool (no extension, manifest
/// "Android_Assets"): hero and shop (prefabs using the image shared), shared, lonely (an image), ui_atlas (sprites
/// Icon_Gold and Icon_Gem), needy and needy2 (prefabs using the image late).
/// </summary>
internal sealed class LoaderRig : IDisposable
{
    public LoaderRig()
    {
        Rig = new PipelineRig();
        string src = Path.Combine(Rig.Scope.Root, "loader-src");
        Write(src, "Hero.prefab.json", Uses("Hero", "Shared"));
        Write(src, "Shop.prefab.json", Uses("Shop", "Shared"));
        Write(src, "Needy.prefab.json", Uses("Needy", "Late"));
        Write(src, "Needy2.prefab.json", Uses("Needy2", "Late"));
        File.WriteAllBytes(Path.Combine(src, "Shared.png"), Resources.Png.Solid(2, 2, 0x3366CCFF));
        File.WriteAllBytes(Path.Combine(src, "Lonely.png"), Resources.Png.Solid(2, 2, 0x336600FF));
        File.WriteAllBytes(Path.Combine(src, "Late.png"), Resources.Png.Solid(2, 2, 0x11223344));
        File.WriteAllBytes(Path.Combine(src, "UI_Atlas.png"), Resources.Png.Solid(4, 2, 0xFFFFFFFF));
        Write(src, "UI_Atlas.atlas.json", """{"sprites":[{"name":"Icon_Gold","rect":[0,0,2,2]},{"name":"Icon_Gem","rect":[2,0,2,2]}]}""");
        ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = src, Out = Rig.LocalRoot, Manifests = ["Android_Assets"] });
    }

    public PipelineRig Rig { get; }

    public string PathOf(string bundle) => Path.Combine(Rig.LocalRoot, bundle);

    /// <summary>Runs the manifest preload to its end; the progress reports and the error flag.</summary>
    public (List<float> Progress, bool? Error) Preload()
    {
        var progress = new List<float>();
        bool? error = null;
        var task = Rig.Driver.StartTask(BundleLoadManager.LoadAssetAsync(progress.Add, e => error = e));
        Rig.Until(() => !task.IsRunning);
        return (progress, error);
    }

    public bool IsLoaded(string bundle) => Bundle.GetAllLoaded().Any(b => b.Name == bundle && !b.IsUnloaded);

    public void Dispose() => Rig.Dispose();

    private static string Uses(string name, string image) =>
        "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"ResourceTests.SpriteUser\",\"fields\":{\"sprite\":{\"asset\":\"" + image + "\"}}}]}";

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
