/*
 * Drives BundleLoadManager against real bundle files that a LoaderRig lays out, and checks its
 * caches, dependency counts and error paths. The usual order is Preload, which reads the manifest,
 * then loads, then OnRelease or OnClear; a load without a manifest gives null. The manager is
 * static, so each test works on a rig of its own and disposes it. Where a lost bundle matters,
 * ProbeStep components take the place of pipeline steps and count how often a state is entered.
 */
using Engine;
using Engine.Content;
using Host.Tests.MainThread;
using LuaFramework;

namespace Host.Tests.Update;

[Collection(MainThreadCollection.Name)]
public sealed class BundleLoadManagerTests
{
    [Fact]
    public void The_manifest_preload_reports_progress_rising_from_0_to_1_and_no_error()
    {
        using var loader = new LoaderRig();
        var (progress, error) = loader.Preload();
        Assert.Null(error);
        Assert.True(BundleLoadManager.HasManifest);
        // Equality with its own sorted copy shows that progress never falls, though equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        // An early value of at most 0.5 rules out a preload that only reports the final 1.
        Assert.Contains(progress, p => p <= 0.5f);
        // The manifest's bundle is unloaded once it has been read, while HasManifest stays true.
        Assert.False(loader.IsLoaded("Android_Assets"));
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("not a bundle", true)]
    public void A_missing_or_damaged_manifest_calls_the_error_callback(string damage, bool expected)
    {
        using var loader = new LoaderRig();
        var manifest = loader.PathOf("Android_Assets");
        // One row removes the file and the other leaves a file that cannot be opened as a bundle;
        // both must end in the same callback.
        if (damage == "missing") File.Delete(manifest);
        else File.WriteAllText(manifest, "not a bundle");
        Assert.Equal(expected, loader.Preload().Error);
        Assert.False(BundleLoadManager.HasManifest);
    }

    [Fact]
    public void An_asset_loads_once_with_its_dependencies_and_a_repeat_in_other_case_hits_the_cache()
    {
        using var loader = new LoaderRig();
        loader.Preload();
        // Folder and extension play no part in the cache key: this path and the bare names HERO
        // and hero below all give one object.
        var hero = BundleLoadManager.LoadAsset("Models/Hero.asset");
        Assert.IsType<Prefab>(hero);
        Assert.Equal(1, BundleLoadManager.DependencyCount("shared"));
        Assert.Same(hero, BundleLoadManager.LoadAsset("HERO"));
        Assert.Same(hero, BundleLoadManager.LoadAsset("hero"));
        // A cache hit takes no further reference on the dependency, otherwise one release could
        // not bring the count back to 0.
        Assert.Equal(1, BundleLoadManager.DependencyCount("shared"));
        Assert.True(loader.IsLoaded("hero"));
    }

    [Fact]
    public void A_shared_dependency_is_counted_per_asset_and_unloaded_when_the_last_is_released()
    {
        using var loader = new LoaderRig();
        loader.Preload();
        BundleLoadManager.LoadAsset("Hero");
        BundleLoadManager.LoadAsset("Shop");
        // Hero and Shop each add one reference to shared, which makes 2.
        Assert.Equal(2, BundleLoadManager.DependencyCount("shared"));
        BundleLoadManager.OnRelease();
        Assert.Equal(0, BundleLoadManager.DependencyCount("shared"));
        Assert.False(loader.IsLoaded("shared"));
        Assert.False(loader.IsLoaded("hero"));
        Assert.False(BundleLoadManager.IsCached("hero"));
    }

    [Fact]
    public void A_kept_object_survives_a_release_with_its_bundle_and_its_dependency_count()
    {
        using var loader = new LoaderRig();
        loader.Preload();
        var hero = BundleLoadManager.LoadAsset("Hero", keep: true);
        BundleLoadManager.LoadAsset("Shop");
        BundleLoadManager.OnRelease();
        // Two references less the one that Shop gives back leave 1, so shared stays loaded for the
        // kept Hero.
        Assert.Equal(1, BundleLoadManager.DependencyCount("shared"));
        Assert.True(loader.IsLoaded("hero"));
        Assert.False(loader.IsLoaded("shop"));
        Assert.Same(hero, BundleLoadManager.LoadAsset("hero"));
    }

    [Fact]
    public void Atlas_sprites_share_one_atlas_bundle_and_leave_both_caches_when_it_is_released()
    {
        using var loader = new LoaderRig();
        loader.Preload();
        // Although keep is true for this sprite, the release below still evicts it, unlike a kept
        // object from LoadAsset.
        var gold = BundleLoadManager.LoadAssetAltas("Icon_Gold", "UI_Atlas", typeof(Sprite), keep: true);
        var gem = BundleLoadManager.LoadAssetAltas("Icon_Gem", "UI_Atlas", typeof(Sprite));
        Assert.IsType<Sprite>(gold);
        Assert.IsType<Sprite>(gem);
        Assert.Same(gold, BundleLoadManager.LoadAssetAltas("ICON_GOLD", "ui_atlas", typeof(Sprite)));
        // Three calls for two sprites must leave a single loaded copy of the atlas.
        Assert.Single(Bundle.GetAllLoaded(), b => b.Name == "ui_atlas");
        BundleLoadManager.OnRelease();
        Assert.False(BundleLoadManager.IsCached("icon_gold"));
        Assert.False(BundleLoadManager.IsCached("icon_gem"));
        Assert.False(loader.IsLoaded("ui_atlas"));
        // Loading again after the release shows that no stale entry blocks the atlas from being
        // opened anew.
        Assert.IsType<Sprite>(BundleLoadManager.LoadAssetAltas("Icon_Gold", "UI_Atlas", typeof(Sprite)));
    }

    [Fact]
    public void A_dependency_missing_at_first_is_logged_with_both_names_and_loaded_once_its_file_exists()
    {
        using var loader = new LoaderRig();
        loader.Preload();
        var late = loader.PathOf("late");
        // The file goes away after the preload, so the manifest still lists late as a dependency
        // while the disk no longer has it.
        File.Move(late, late + ".away");
        Assert.IsType<Prefab>(BundleLoadManager.LoadAsset("Needy"));
        // A dependency that failed to load is not counted, and the asset itself is still returned.
        Assert.Equal(0, BundleLoadManager.DependencyCount("late"));
        Assert.Contains(loader.Rig.Errors, e => e.Contains("\"needy\"", StringComparison.Ordinal) && e.Contains("\"late\"", StringComparison.Ordinal));

        File.Move(late + ".away", late);
        // A second asset is needed, because asking for Needy again would hit the cache and never
        // look at its dependencies.
        BundleLoadManager.LoadAsset("Needy2");
        Assert.Equal(1, BundleLoadManager.DependencyCount("late"));
        // Needy is released too, but it never held late, so the count ends at 0 and not below.
        BundleLoadManager.OnRelease();
        Assert.Equal(0, BundleLoadManager.DependencyCount("late"));
    }

    // An empty name, a refused one, a dotted one, and a bundle without the asked kind.
    public static TheoryData<string> NullLoads => ["", "..\\hero", "..", "hero as texture"];

    [Theory, MemberData(nameof(NullLoads))]
    public void Empty_refused_and_absent_names_give_null_without_a_resource_lost_report(string request)
    {
        using var loader = new LoaderRig();
        var decompress = loader.Rig.Driver.SceneObject.AddComponent<ProbeStep>();
        loader.Rig.Driver.SetStep(BundleState.Decompress, decompress);
        loader.Preload();
        // The hero bundle exists but holds a Prefab, so asking it for a texture finds nothing of
        // that kind.
        object? result = request == "hero as texture"
            ? BundleLoadManager.LoadAssetType("hero", typeof(Engine.Rendering.Texture))
            : BundleLoadManager.LoadAsset(request);
        Assert.Null(result);
        // A resource-lost report would enter Decompress at this stage, so zero runs show that none
        // was made.
        Assert.Equal(0, decompress.Runs);
        // A load that ends in null must leave no reference behind on shared.
        Assert.Equal(0, BundleLoadManager.DependencyCount("shared"));
    }

    [Fact]
    public void A_load_before_the_preload_and_after_a_clear_gives_null_and_no_report()
    {
        using var loader = new LoaderRig();
        var decompress = loader.Rig.Driver.SceneObject.AddComponent<ProbeStep>();
        loader.Rig.Driver.SetStep(BundleState.Decompress, decompress);
        Assert.Null(BundleLoadManager.LoadAsset("Hero"));
        loader.Preload();
        Assert.NotNull(BundleLoadManager.LoadAsset("Hero", keep: true));
        // OnClear drops even the object loaded with keep, together with the manifest, so the next
        // load is back to the state before the preload.
        BundleLoadManager.OnClear();
        Assert.Equal((0, 0, false), (BundleLoadManager.CachedCount, BundleLoadManager.LoadedBundleCount, BundleLoadManager.HasManifest));
        Assert.Empty(Bundle.GetAllLoaded());
        Assert.Null(BundleLoadManager.LoadAsset("Hero"));
        Assert.Equal(0, decompress.Runs);
    }

    [Fact]
    public void A_missing_bundle_before_the_first_finish_unpacks_again_and_after_it_goes_to_the_scripts()
    {
        using var loader = new LoaderRig();
        var rig = loader.Rig;
        var decompress = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        var finished = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        rig.Driver.SetStep(BundleState.Decompress, decompress);
        rig.Driver.SetStep(BundleState.Finished, finished);
        // The script handler stores the code and the answer delegate in globals, from which the
        // test reads them back after the loss.
        rig.Scope.WriteScript("Logic/Main.lua", """
            BundleHelper = {}
            function BundleHelper.OnMessage(code, answer) lostCode = code; lostAnswer = answer end
            function Main() end
            """);
        GameFacade.Instance.StartUp();
        var state = LuaManager.Instance!.LuaState!;
        loader.Preload();
        // Deleting the file after the preload leaves a bundle that the manifest knows but the disk
        // lacks.
        File.Delete(loader.PathOf("lonely"));

        Assert.Null(BundleLoadManager.LoadAsset("Lonely"));
        // Before Finished has been entered once, the loss itself moves the driver to Decompress.
        Assert.Equal((1, BundleState.Decompress), (decompress.Runs, rig.Driver.CurrentState));

        rig.Driver.ChangeState(BundleState.Finished);
        rig.Driver.ChangeState(BundleState.Decompress); // a later run of the pipeline, e.g. a server check
        Assert.Null(BundleLoadManager.LoadAsset("Lonely"));
        // The second run comes from the explicit ChangeState above. The lost bundle adds none,
        // even though the current state is Decompress again, so having finished once is what
        // counts.
        Assert.Equal(2, decompress.Runs);
        Assert.Equal(8.0, state.GetGlobal<double>("lostCode"));
        Assert.True(Directory.Exists(rig.LocalRoot));
        var answer = Assert.IsType<BundleLoadManager.Delegate>(state.GetGlobal<object>("lostAnswer"));
        // Nothing is deleted until the script answers; true then removes the local content folder
        // inside the call.
        answer(true);
        Assert.False(Directory.Exists(rig.LocalRoot));
    }
}
