using System.Text.Json;
using App;
using Engine;
using Engine.Content;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>
/// A panel of the built sample game, laid out as the game shows it: under the boot scene's own UI root, in the
/// 540x960 window the end-to-end runs use. Tests ask it where a button or a picture is, so the clicks and pixel
/// probes follow a widget that the panel description moves.
/// </summary>
internal sealed class BuiltPanel
{
    /// <summary>The window size of the end-to-end runs.</summary>
    public const int Width = 540, Height = 960;

    private readonly Dictionary<string, Rect> _rects;

    private BuiltPanel(Dictionary<string, Rect> rects) => _rects = rects;

    /// <summary>Where the object at <paramref name="path"/> below the panel's root ("" for the root) was drawn,
    /// in window pixels from the top left.</summary>
    public Rect this[string path] =>
        _rects.TryGetValue(path, out var r) ? r : throw new KeyNotFoundException($"the panel has no object \"{path}\"");

    /// <summary>The window pixel at the middle of the object at <paramref name="path"/>.</summary>
    public (int X, int Y) Centre(string path) => Pixel(this[path].Center.X, this[path].Center.Y);

    /// <summary>An input-script step that clicks the middle of the object at <paramref name="path"/>.</summary>
    public string Click(string path) => $"click {Centre(path).X} {Centre(path).Y}";

    public static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(x), (int)MathF.Round(y));

    /// <summary>Lays out the panel template <paramref name="name"/> + "Panel" of the bundle lower(name) + ".ab".</summary>
    public static BuiltPanel Open(string name) => Open(name, null);

    /// <summary>The same with the object at <paramref name="shown"/> active, as the scripts show it later (an overlay).</summary>
    public static BuiltPanel Open(string name, string? shown)
    {
        var outer = EngineLoop.Current;
        using var temp = new TempFolder();
        var engine = EngineLoop.CreateHeadless(new EngineOptions { DataPath = temp.Path, ScreenWidth = Width, ScreenHeight = Height });
        try { return LayOut(name, shown); }
        finally
        {
            Bundle.UnloadAll(true);
            engine.Dispose();
            outer?.MakeCurrent();
        }
    }

    private static BuiltPanel LayOut(string name, string? shown)
    {
        // the panels name the host's components (localised labels) as well as the engine's
        BootScene.RegisterComponents();
        var folder = SampleGame.StreamingAssets;
        var manifest = Bundle.LoadFromFile(Path.Combine(folder, "StreamingAssets"))!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        var bundleName = name.ToLowerInvariant() + ".ab";
        foreach (var dependency in manifest.GetAllDependencies(bundleName)) Bundle.LoadFromFile(Path.Combine(folder, dependency));
        var template = Bundle.LoadFromFile(Path.Combine(folder, bundleName))!.LoadAsset<Prefab>(name + "Panel")!;

        var panel = template.Instantiate(UiRoot().Transform);
        if (shown is not null) panel.Transform.Find(shown)!.SceneObject.SetActive(true);
        EngineLoop.Current!.RunFrame();
        var rects = new Dictionary<string, Rect>();
        Collect(panel.Transform, "", rects);
        return new BuiltPanel(rects);
    }

    // The boot scene's "GuiCamera" object, read from the description the program loads, without the rest of the boot.
    private static SceneObject UiRoot()
    {
        using var scene = JsonDocument.Parse(File.ReadAllBytes(BootScene.DescriptionFile));
        var root = scene.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "GuiCamera");
        return Prefab.Parse("GuiCamera", JsonSerializer.SerializeToUtf8Bytes(root), BootScene.DescriptionFile, null).Instantiate();
    }

    private static void Collect(Transform t, string path, Dictionary<string, Rect> rects)
    {
        if (t is RectTransform rt) rects[path] = rt.ScreenRect;
        foreach (var child in t.Children) Collect(child, path.Length == 0 ? child.SceneObject.Name : path + "/" + child.SceneObject.Name, rects);
    }
}
