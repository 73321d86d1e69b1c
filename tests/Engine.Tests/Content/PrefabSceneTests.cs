/*
 * Runs prefabs and scenes from built content through loading, instantiation and unloading in a
 * headless engine. LoadWithDependencies reads the manifest and opens the needed bundles before the
 * one asked for, since references between bundles resolve only while their targets are loaded.
 * Icon components record what they were given and when, which lets the tests check references and
 * the order of creation hooks. Broken descriptions are tried both as prefabs and as scenes, and
 * must fail with the file and JSON path without leaving half-made objects or losing the current
 * scene.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class PrefabSceneTests : IDisposable
{
    private readonly EngineLoop _engine = Engines.Headless();
    private readonly BuiltContent _content = new();

    /// <summary>
    /// Bundles and scenes are reached through static classes, so bundles are unloaded here to keep
    /// them from the next test; the content folder goes last, after everything that reads from it.
    /// </summary>
    public void Dispose()
    {
        Bundle.UnloadAll(false);
        _engine.Dispose();
        _content.Dispose();
    }

    /// <summary>Loads a bundle after the bundles the manifest says it needs.</summary>
    private Bundle LoadWithDependencies(string name)
    {
        // The manifest is itself an asset, in the bundle "Android_Assets", which stays open along
        // with the dependencies until Dispose.
        var manifest = Bundle.Open(_content.PathOf("Android_Assets")).LoadAsset<BundleManifest>("AssetBundleManifest")!;
        foreach (var dep in manifest.GetAllDependencies(name).Reverse()) Bundle.Open(_content.PathOf(dep));
        return Bundle.Open(_content.PathOf(name));
    }

    [Fact]
    public void A_prefab_instantiated_twice_gives_two_clones_with_their_own_references()
    {
        // Each clone must resolve its object references inside its own tree, while assets such as
        // the sprite are shared between clones.
        var prefab = LoadWithDependencies("chest").LoadAsset<Prefab>("Chest")!;
        var parent = new SceneObject("Holder");
        var a = prefab.Instantiate();
        var b = prefab.Instantiate(parent.Transform);
        Assert.Equal(("Chest(Clone)", "Chest(Clone)"), (a.Name, b.Name));
        Assert.Same(parent.Transform, b.Transform.Parent);
        var (ia, ib) = (a.GetComponent<Icon>()!, b.GetComponent<Icon>()!);
        Assert.Same(a.Transform.Find("Lid/Hinge")!.SceneObject, ia.Target);
        Assert.Same(b.Transform.Find("Lid/Hinge")!.SceneObject, ib.Target);
        Assert.Same(ia.Sprite, ib.Sprite);
        Assert.Equal("Icon_Gold", ia.Sprite!.Name);
        Assert.Equal("Hero", ia.Material!.MainTexture!.Name);
        Assert.Equal(2.5f, ia.SpeedAtCreate); // fields are set before the creation hook
        Assert.True(a.ActiveInHierarchy && ia.IsActiveAndEnabled);
        // OnStart waits for a frame, unlike OnCreate, which has already run by the time
        // Instantiate returns.
        _engine.RunFrame();
        Assert.Equal((1, 1), (ia.Starts, ib.Starts));
    }

    [Fact]
    public void A_missing_dependency_fails_naming_the_file_and_path()
    {
        // Opens "chest" without its dependencies. The prefab still loads, because asset references
        // are looked up only at instantiation, and that is where the error appears.
        var prefab = Bundle.Open(_content.PathOf("chest")).LoadAsset<Prefab>("Chest")!;
        // Counted beforehand so that a root object left over from the failed clone would show as
        // one too many.
        int before = SceneManager.ActiveScene.RootObjects.Count;
        var e = Assert.Throws<ContentException>(() => prefab.Instantiate());
        Assert.StartsWith(_content.PathOf("chest") + "!Chest.prefab.json: $.components[0].fields.sprite: missing asset \"Icon_Gold\"", e.Message);
        Assert.Equal(before, SceneManager.ActiveScene.RootObjects.Count); // the half-built tree is gone
    }

    /// <summary>
    /// Reading the description catches bad JSON, unknown keys, component types and field names.
    /// Values, object paths and assets are checked only when the prefab is instantiated, so those
    /// rows carry false.
    /// </summary>
    public static TheoryData<string, string, bool> BrokenDescriptions => new()
    {
        // description, expected message tail, fails at load (else at instantiation)
        { """{"name":"X","components":[{"type":"NoSuchThing"}]}""", "$.components[0].type: unknown component \"NoSuchThing\"", true },
        { """{"children":[{"components":[{"type":"ContentTests.Icon","fields":{"bogus":1}}]}]}""", "$.children[0].components[0].fields.bogus: unknown field \"bogus\" of component ContentTests.Icon", true },
        { """{"name":"X","colour":"red"}""", "$.colour: unknown key of a scene object", true },
        { """{"name":"X", """, "not valid JSON", true },
        { """{"components":[{"type":"ContentTests.Icon","fields":{"speed":"fast"}}]}""", "$.components[0].fields.speed: expected a number", false },
        { """{"components":[{"type":"ContentTests.Icon","fields":{"target":{"path":"Nope"}}}]}""", "$.components[0].fields.target: no object at path \"Nope\"", false },
        { """{"components":[{"type":"ContentTests.Icon","fields":{"sprite":{"asset":"Nowhere"}}}]}""", "$.components[0].fields.sprite: missing asset \"Nowhere\"", false },
    };

    [Theory, MemberData(nameof(BrokenDescriptions))]
    public void Broken_descriptions_fail_naming_file_and_json_path(string json, string expected, bool atLoad)
    {
        // Only a label for the messages: the JSON is passed to Parse as bytes and nothing is read
        // from this path.
        string file = "/content/Broken.prefab.json";
        var e = Assert.Throws<ContentException>(() =>
        {
            var prefab = Prefab.Parse("Broken", System.Text.Encoding.UTF8.GetBytes(json), file, null);
            // Reached only if Parse succeeded. For a row that should fail at load, this raises an
            // assertion error instead of a ContentException, so the surrounding Assert.Throws
            // fails.
            Assert.False(atLoad, "should have failed while reading");
            prefab.Instantiate();
        });
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Scenes_load_single_and_additive_and_unload_keeping_kept_objects()
    {
        // Three roots with different fates: the kept one moves to its own scene and survives,
        // while the stray stays in the active scene and dies with it on a single load.
        var kept = new SceneObject("Framework");
        SceneObject.KeepAcrossLoads(kept);
        var stray = new SceneObject("Stray");
        LoadWithDependencies("level1.scene");
        // A scene can be registered with a callback that builds its objects; Level1 comes from the
        // bundle instead.
        SceneManager.RegisterScene("Menu", s => new SceneObject("MenuRoot"));

        var level = SceneManager.LoadScene("Level1", LoadSceneMode.Single);
        Assert.Same(level, SceneManager.ActiveScene);
        // The scene that holds kept objects isn't counted, so a single load leaves exactly one.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal(["Ground", "Spawner"], level.RootObjects.Select(o => o.Name));
        Assert.Equal("Icon_Gem", level.RootObjects[1].GetComponent<Icon>()!.Sprite!.Name);
        Assert.Same(level.RootObjects[0].Transform.GetChild(0).SceneObject, level.RootObjects[1].GetComponent<Icon>()!.Target);
        Assert.False(stray.IsAlive);
        Assert.True(kept.IsAlive);

        var menu = SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        Assert.Equal((2, "Level1"), (SceneManager.SceneCount, SceneManager.ActiveScene.Name));
        Assert.Equal(["MenuRoot"], menu.RootObjects.Select(o => o.Name));
        Assert.Equal(0, menu.BuildIndex);

        // Unloading is deferred: the operation is unfinished until a frame runs, and then the
        // remaining scene, Menu, becomes active. Asking again for a scene that is no longer loaded
        // gives null.
        var unload = SceneManager.UnloadSceneAsync("Level1")!;
        Assert.False(unload.IsDone);
        _engine.RunFrame();
        Assert.True(unload.IsDone);
        Assert.False(level.IsLoaded);
        Assert.Same(menu, SceneManager.ActiveScene);
        Assert.True(kept.IsAlive);
        Assert.Null(SceneManager.UnloadSceneAsync("Level1"));

        SceneManager.LoadScene("Menu", LoadSceneMode.Single);
        Assert.True(kept.IsAlive && kept.Scene == SceneManager.KeepAcrossLoadsScene);
    }

    [Fact]
    public void Async_scene_load_reports_progress_waits_for_activation_and_completes_in_a_frame()
    {
        LoadWithDependencies("level1.scene");
        var op = SceneManager.LoadSceneAsync("Level1", LoadSceneMode.Additive)!;
        // Set before any frame runs, because an unhindered load can activate within a single
        // frame. While it is false, progress stops at 0.9 and the scene can't be found by name.
        op.AllowActivation = false;
        Assert.Equal(0f, op.Progress);
        _engine.RunFrames(3);
        Assert.Equal((false, 0.9f), (op.IsDone, op.Progress));
        Assert.Null(SceneManager.GetSceneByName("Level1"));
        op.AllowActivation = true;
        _engine.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Level1", op.Scene!.Name);
        Assert.Equal("Main", SceneManager.ActiveScene.Name); // additive keeps the active scene
        // An unknown name is answered differently by the two calls: null from the asynchronous
        // one, an ArgumentException from the direct one.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void A_broken_scene_fails_before_anything_is_unloaded()
    {
        using var t = new TempFolder();
        string file = t.File("Bad.scene.json", """{"objects":[{"name":"A","components":[{"type":"Missing"}]}]}""");
        SceneManager.RegisterScene("Bad", file);
        // Held to prove that the description is checked before the current scene is touched: it
        // must still be loaded after the direct failure and still active after the asynchronous
        // one.
        var main = SceneManager.ActiveScene;
        var e = Assert.Throws<ContentException>(() => SceneManager.LoadScene("Bad"));
        Assert.StartsWith(file + ": $.objects[0].components[0].type: unknown component \"Missing\"", e.Message);
        Assert.True(main.IsLoaded);
        // The asynchronous load doesn't throw. It finishes with a null Scene and the message in
        // Error, so callers must look there.
        var op = SceneManager.LoadSceneAsync("Bad")!;
        _engine.RunFrame();
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.StartsWith(file, op.Error);
        Assert.Same(main, SceneManager.ActiveScene);
    }
}
