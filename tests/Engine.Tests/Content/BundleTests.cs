/*
 * Opens bundles made by the real builder and checks loading by name and type, references between
 * bundles, the manifest, unloading, async loads and damaged files. Each test gets its own engine
 * and freshly built content, since xUnit creates a new instance per test. The set of loaded
 * bundles is static, however, so Dispose must empty it. Broken bundles are assembled by hand with
 * Zip, because the builder would not produce them.
 */
using Engine.Content;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly EngineLoop _engine = Engines.Headless();
    private readonly BuiltContent _content = new();

    /// <summary>
    /// Unloads first, while the engine and the files still exist. A bundle left loaded would show
    /// up in the next test through the static list. The temp folder goes last.
    /// </summary>
    public void Dispose()
    {
        Bundle.UnloadAll(false);
        _engine.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The rows show that names ignore case, that a type which does not fit gives null rather than
    /// an error, and that an image without a requested type comes as a Texture, not a Sprite.
    /// </summary>
    public static TheoryData<string, string, Type?, Type?> Loads => new()
    {
        // bundle, asset name, requested type, expected type (null: nothing found)
        { "greeting", "Greeting", null, typeof(TextAsset) },
        { "greeting", "GREETING", typeof(TextAsset), typeof(TextAsset) },
        { "greeting", "Greeting", typeof(Sprite), null },
        { "greeting", "Nope", null, null },
        { "hero", "Hero", null, typeof(Texture) },
        { "hero", "hero", typeof(Sprite), typeof(Sprite) },
        { "ui_atlas", "icon_gold", typeof(Sprite), typeof(Sprite) },
        { "ui_atlas", "UI_Atlas", typeof(SpriteAtlas), typeof(SpriteAtlas) },
        { "shiny", "Shiny", typeof(Material), typeof(Material) },
        { "beep", "Beep", typeof(AudioClip), typeof(AudioClip) },
        { "chest", "Chest", typeof(Prefab), typeof(Prefab) },
        { "Android_Assets", "AssetBundleManifest", typeof(BundleManifest), typeof(BundleManifest) },
    };

    [Theory, MemberData(nameof(Loads))]
    public void Assets_load_by_name_and_kind(string bundle, string name, Type? type, Type? expected)
    {
        // Cross-bundle references (the material's texture) resolve through loaded bundles.
        var hero = bundle is "shiny" ? Bundle.Open(_content.PathOf("hero")) : null;
        var b = Bundle.Open(_content.PathOf(bundle));
        var asset = b.LoadAsset(name, type);
        Assert.Equal(expected, asset?.GetType());
        // Loading again must return the same object, not a second copy.
        if (asset is not null) Assert.Same(asset, b.LoadAsset(name, type));
        _ = hero;
    }

    [Fact]
    public void Asset_contents_come_through()
    {
        var hero = Bundle.Open(_content.PathOf("hero"));
        var atlasBundle = Bundle.Open(_content.PathOf("ui_atlas"));
        Assert.Equal("hello, bundle", Bundle.Open(_content.PathOf("greeting")).LoadAsset<TextAsset>("greeting")!.Text);

        var atlas = atlasBundle.LoadAsset<SpriteAtlas>("ui_atlas")!;
        // The sprites keep the order of the atlas description; the async test relies on that order
        // too.
        Assert.Equal(["Icon_Gold", "Icon_Gem"], atlas.Sprites.Select(s => s.Name));
        var gem = atlas.GetSprite("icon_gem")!;
        // Sprites cut from one atlas share its texture object.
        Assert.Same(atlas.Texture, gem.Texture);
        Assert.Equal((4f, 0f, 4f, 4f), (gem.Rect.X, gem.Rect.Y, gem.Rect.Width, gem.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0, 1), gem.Pivot);

        var mat = Bundle.Open(_content.PathOf("shiny")).LoadAsset<Material>("shiny")!;
        // The green part 0.5 comes from the "_Color" entry [1, 0.5, 0, 1], so Color reads that
        // property.
        Assert.Equal(("UI/Default", 3000, 0.5f, 2f), (mat.Shader.Name, mat.RenderQueue, mat.Color.G, mat.GetFloat("_Glow")));
        // Same object, not just equal content: the material's reference resolves to the texture
        // the open hero bundle hands out.
        Assert.Same(hero.LoadAsset<Texture>("hero"), mat.MainTexture);
        // A texture of null declares the property, empty, for something to fill at run time (a reflection).
        Assert.True(mat.HasProperty("_Ref"));
        Assert.Equal((null, null), (mat.GetTexture("_Ref"), mat.GetRenderTexture("_Ref")));

        var clip = Bundle.Open(_content.PathOf("beep")).LoadAsset<AudioClip>("beep")!;
        // 800 samples at 8000 per second last 0.1 seconds.
        Assert.Equal((1, 8000, 0.1f), (clip.Channels, clip.Frequency, clip.Length));
    }

    [Fact]
    public void Scene_bundles_list_their_scenes_and_all_assets_load()
    {
        var scene = Bundle.Open(_content.PathOf("level1.scene"));
        Assert.Equal(["Level1"], scene.GetAllSceneNames());
        var atlas = Bundle.Open(_content.PathOf("ui_atlas"));
        Assert.Equal(2, atlas.LoadAllAssets<Sprite>().Length);
        Assert.Equal(4, atlas.LoadAllAssets().Length); // texture, two sprites, the atlas
    }

    [Fact]
    public void Manifest_lists_every_bundle_with_full_dependencies_and_hash()
    {
        var manifest = Bundle.Open(_content.PathOf("Android_Assets")).LoadAsset<BundleManifest>("AssetBundleManifest")!;
        var names = manifest.GetAllBundles();
        // The manifest bundle itself is not in the list. Names are sorted here, so the test does
        // not depend on the manifest's own order.
        Assert.Equal(["beep", "chest", "greeting", "hero", "level1.scene", "shiny", "ui_atlas"], names.Order(StringComparer.Ordinal));
        // chest -> ui_atlas, shiny; shiny -> hero: the full list holds the indirect one too.
        Assert.Equal(["ui_atlas", "shiny", "hero"], manifest.GetAllDependencies("chest"));
        Assert.Equal(["ui_atlas", "shiny"], manifest.GetDirectDependencies("chest"));
        // The scene refers only to Icon_Gem, which lives in the atlas bundle.
        Assert.Equal(["ui_atlas"], manifest.GetAllDependencies("level1.scene"));
        // An unknown bundle name gives an empty list instead of throwing.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        var built = _content.Bundles.Single(b => b.Name == "hero");
        Assert.Equal(built.Hash, manifest.GetHash("hero"));
        // The hash is the MD5 of the finished bundle file, so it can be recomputed from disk.
        Assert.Equal(ContentBuilder.Builder.Md5(File.ReadAllBytes(_content.PathOf("hero"))), manifest.GetHash("hero"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_with_and_without_loaded_objects(bool destroyObjects)
    {
        var b = Bundle.Open(_content.PathOf("greeting"));
        var text = b.LoadAsset<TextAsset>("greeting")!;
        b.Unload(destroyObjects);
        Assert.True(b.IsUnloaded);
        // Unload(true) destroys the loaded objects too, while Unload(false) leaves them alive and
        // closes only the bundle.
        Assert.Equal(!destroyObjects, text.IsAlive);
        Assert.DoesNotContain(b, Bundle.GetAllLoaded());
        // The message carries the file path, so that a late load can be traced to its bundle.
        var e = Assert.Throws<InvalidOperationException>(() => b.LoadAsset("greeting"));
        Assert.Contains(_content.PathOf("greeting"), e.Message);
        // The file can be loaded again once unloaded, and gives fresh objects.
        Assert.NotSame(text, Bundle.Open(_content.PathOf("greeting")).LoadAsset("greeting"));
    }

    [Fact]
    public void Unused_assets_are_forgotten_but_stay_valid_and_unloaded_prefabs_refuse_to_instantiate()
    {
        var b = Bundle.Open(_content.PathOf("greeting"));
        var first = b.LoadAsset<TextAsset>("greeting")!;
        // The bundle forgets the asset although the test still holds it. The next load therefore
        // makes a new object, and the old one stays usable.
        Assert.True(SceneManager.UnloadUnusedAssets().IsDone);
        var again = b.LoadAsset<TextAsset>("greeting")!;
        Assert.NotSame(first, again);
        Assert.True(first.IsAlive);
        Assert.Equal(first.Text, again.Text);

        var chest = Bundle.Open(_content.PathOf("chest"));
        var prefab = chest.LoadAsset<Prefab>("chest")!;
        // Asking for a SceneObject returns the same Prefab, so both requested types lead to one
        // cached asset.
        Assert.Same(prefab, chest.LoadAsset("Chest", typeof(SceneObject)));
        chest.Unload(true);
        // The bundle was unloaded with its objects, so the prefab the test still holds must refuse
        // instead of building a half-valid object.
        Assert.Throws<InvalidOperationException>(() => prefab.Instantiate());
    }

    [Fact]
    public void A_loaded_file_cannot_be_loaded_twice()
    {
        Bundle.Open(_content.PathOf("hero"));
        // LoadFromFile reports failure as null where Open throws; both refuse a file that is
        // already loaded.
        Assert.Null(Bundle.LoadFromFile(_content.PathOf("hero")));
        Assert.Throws<InvalidOperationException>(() => Bundle.Open(_content.PathOf("hero")));
    }

    [Fact]
    public void Async_bundle_and_asset_loads_report_progress_and_complete_during_a_frame()
    {
        var op = Bundle.LoadFromFileAsync(_content.PathOf("ui_atlas"));
        var seen = new List<float>();
        bool completedInFrame = false, inFrame = false;
        // inFrame is true only while RunFrame runs, so a callback raised between frames or from a
        // background thread at that time would record false.
        op.Completed += _ => completedInFrame = inFrame;
        // Pumps by hand instead of through Pump.Until, because progress must be sampled after
        // every frame. The time limit ends the loop if the load hangs.
        var guard = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < guard)
        {
            inFrame = true;
            _engine.RunFrame();
            inFrame = false;
            seen.Add(op.Progress);
            Thread.Yield();
        }
        Assert.True(op.IsDone && completedInFrame);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(seen, seen.Order()); // never goes back
        var bundle = op.Bundle!;
        Assert.Contains(bundle, Bundle.GetAllLoaded());

        var all = bundle.LoadAllAssetsAsync(typeof(Sprite));
        Pump.Until(_engine, () => all.IsDone);
        Assert.Equal(["Icon_Gold", "Icon_Gem"], all.AllAssets.Cast<Sprite>().Select(s => s.Name));
        var one = bundle.LoadAssetAsync("icon_gem", typeof(Sprite));
        Pump.Until(_engine, () => one.IsDone);
        // Index 1 is Icon_Gem, so a single async load reuses the object that the load of all
        // sprites made.
        Assert.Same(all.AllAssets[1], one.Asset);
        var none = bundle.LoadAssetAsync("nothing");
        Pump.Until(_engine, () => none.IsDone);
        // A name that is not found completes normally with a null asset; Error is kept for real
        // failures.
        Assert.Null(none.Asset);
        Assert.Null(none.Error);
    }

    [Fact]
    public void Async_load_of_a_missing_file_fails_naming_it()
    {
        string path = Path.Combine(_content.Out, "absent");
        var op = Bundle.LoadFromFileAsync(path);
        Pump.Until(_engine, () => op.IsDone);
        Assert.Null(op.Bundle);
        // The failure is stored on the operation instead of being thrown out of RunFrame, so the
        // caller has to read Error.
        Assert.Contains(path, op.Error);
    }

    /// <summary>
    /// The first value selects the bytes in the switch of the test below, and the second is text
    /// the error must contain. "missing-entry" is reached through the default arm.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "truncated", "damaged or truncated" },
        { "not-a-zip", "damaged or truncated" },
        { "no-index", "no \"bundle.json\"" },
        { "bad-index", "not valid JSON" },
        { "unknown-kind", "unknown asset kind \"Hologram\"" },
        { "missing-entry", "missing entry \"gone.txt\"" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void Broken_bundles_fail_naming_the_file(string kind, string expected)
    {
        byte[] good = File.ReadAllBytes(_content.PathOf("greeting"));
        byte[] data = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not-a-zip" => "just text"u8.ToArray(),
            "no-index" => Zip(("other.txt", "x")),
            "bad-index" => Zip(("bundle.json", "{\"assets\": [")),
            "unknown-kind" => Zip(("bundle.json", """{"assets":[{"name":"a","kind":"Hologram","entry":"a"}]}"""), ("a", "x")),
            _ => Zip(("bundle.json", """{"assets":[{"name":"a","kind":"TextAsset","entry":"gone.txt"}]}""")),
        };
        // Written into the content's temp folder, so it is removed with the rest.
        string path = _content.Temp.File("broken/" + kind, data);
        var e = Assert.Throws<ContentException>(() => Bundle.Open(path));
        Assert.StartsWith(path, e.Message);
        Assert.Contains(expected, e.Message);
        // The same damage that makes Open throw makes LoadFromFile return null.
        Assert.Null(Bundle.LoadFromFile(path));
    }

    [Fact]
    public void A_damaged_asset_entry_fails_naming_bundle_and_entry()
    {
        string path = _content.Temp.File("broken/bad-png", Zip(("bundle.json", """{"assets":[{"name":"pic","kind":"Texture","entry":"pic.png"}]}"""), ("pic.png", "not a png")));
        // Opening succeeds because the index is valid and the entry exists; the bad image data
        // shows only when the asset is loaded.
        var b = Bundle.Open(path);
        var e = Assert.Throws<ContentException>(() => b.LoadAsset("pic"));
        Assert.StartsWith(path + "!pic.png", e.Message);
    }

    /// <summary>
    /// The inner using must end before ToArray, since disposing the archive writes the zip
    /// directory. The last argument, true, leaves the memory stream open for that read.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }
}
