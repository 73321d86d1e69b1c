/*
 * Checks how ResourceManager resolves bundle names, loads bundles with their dependencies, answers
 * requests and counts holds. Tests run against a ResourceRig, normally after Initialized, because
 * bare names need the manifest. LoadTemplate only queues work, so each test drives frames with
 * Until before it reads answers or counts. Each served request adds one hold to its bundle and
 * each unload takes one away; a dependency is held once by each loaded bundle that needs it, and
 * goes when the last of them goes.
 */
using Engine;
using Engine.Content;
using LuaFramework;
using Scripting;

namespace Host.Tests.Resources;

public class ResourceManagerTests
{
    /// <summary>
    /// Pairs a requested name with the path it resolves to, or null when it must be refused. Names
    /// are lower-cased and given ".ab" if they lack it, so "Sub/Thing" becomes "sub/thing.ab"; the
    /// manifest bundle "StreamingAssets" keeps its spelling. Paths that climb out of the content
    /// folder or start at the file system root give null.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Hero", "hero.ab" },
        { "HERO.ab", "hero.ab" },
        { "shop", "shop.ab" },
        { "StreamingAssets", "StreamingAssets" },
        { "Sub/Thing", "sub/thing.ab" },
        { "sub/thing.ab", "sub/thing.ab" },
        { "nosuch", null },
        { "../outside", null },
        { "a/../../outside", null },
        { "/etc/passwd", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_resolve_through_the_manifest_and_never_leave_the_content_folder(string name, string? expected)
    {
        using var rig = new ResourceRig().Initialized();
        Assert.Equal(expected, rig.Resources.GetRealAssetPath(name));
        if (expected == null)
            Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.StartsWith("GetRealAssetPath Error:>>" + name.ToLowerInvariant()));
    }

    [Fact]
    public void Before_initialisation_only_the_manifest_and_full_names_resolve()
    {
        using var rig = new ResourceRig();
        // A bare name has to be found in the manifest, which is not loaded yet. A name with a
        // folder part is only lower-cased and given its extension, so "x/Y" resolves although
        // nothing here shows that such a file exists.
        Assert.Null(rig.Resources.GetRealAssetPath("hero"));
        Assert.Equal("StreamingAssets", rig.Resources.GetRealAssetPath("StreamingAssets"));
        Assert.Equal("x/y.ab", rig.Resources.GetRealAssetPath("x/Y"));
        // An unresolved name fails in the call itself, so the callback is not used and no load is
        // left behind.
        var e = Assert.Throws<ArgumentException>(() => rig.Resources.LoadTemplate("hero", "HeroA", _ => { }));
        Assert.Contains("\"hero\"", e.Message);
        Assert.False(rig.Resources.IsLoading("hero.ab"));
    }

    [Fact]
    public void Three_requests_in_one_frame_share_one_load_and_are_answered_in_order()
    {
        using var rig = new ResourceRig().Initialized();
        var reads = new List<string>();
        // Records each bundle file as its loading starts, which shows both how often and in what
        // order files are read.
        rig.Resources.BundleFileLoading += reads.Add;
        var answers = new List<(int, Asset[])>();
        rig.Resources.LoadTemplate("Hero", "HeroA", r => answers.Add((1, r)));
        rig.Resources.LoadTemplate("hero", ["HeroB", "HeroA"], r => answers.Add((2, r)));
        rig.Resources.LoadTemplate("hero.ab", "HeroB", r => answers.Add((3, r)));
        rig.Until(() => answers.Count == 3);

        Assert.Equal([1, 2, 3], answers.Select(a => a.Item1));
        Assert.Equal(["HeroA"], answers[0].Item2.Select(o => ((Prefab)o!).Name));
        Assert.Equal(["HeroB", "HeroA"], answers[1].Item2.Select(o => ((Prefab)o!).Name));
        // Both requests get the same asset object, not two loaded copies.
        Assert.Same(answers[0].Item2[0], answers[1].Item2[1]);
        // The dependency is read before the bundle that needs it, and each file once despite three
        // requests.
        Assert.Equal(["shared.ab", "hero.ab"], reads);
        // One hold per request served; the dependency is held once, by its one loaded dependent.
        Assert.Equal(3, rig.Count("hero.ab"));
        Assert.Equal(1, rig.Count("shared.ab"));
        Assert.Equal(["shared.ab"], rig.Resources.HeldDependencies("hero.ab"));
        Assert.False(rig.Resources.IsLoading("hero.ab"));
        Assert.DoesNotContain(rig.Scope.Logs, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void A_shared_dependency_is_read_once_and_stays_while_a_dependent_holds_it()
    {
        using var rig = new ResourceRig().Initialized();
        var reads = new List<string>();
        rig.Resources.BundleFileLoading += reads.Add;
        int answered = 0;
        // Both bundles need shared.ab while neither has loaded it yet.
        rig.Resources.LoadTemplate("hero", "HeroA", _ => answered++);
        rig.Resources.LoadTemplate("shop", "ShopPanel", _ => answered++);
        rig.Until(() => answered == 2);

        Assert.Single(reads, "shared.ab");
        // One read but two holds, one for hero.ab and one for shop.ab.
        Assert.Equal(2, rig.Count("shared.ab"));

        // Unloading hero.ab gives back its hold on shared.ab, taking the count from 2 to 1; the
        // unload of shop.ab below takes it to 0 and the dependency goes too.
        rig.Resources.UnloadAssetBundle("hero");
        Assert.False(rig.IsLoaded("hero.ab"));
        Assert.Equal(1, rig.Count("shared.ab"));
        Assert.True(rig.IsLoaded("shared.ab"));

        rig.Resources.UnloadAssetBundle("shop");
        Assert.False(rig.IsLoaded("shop.ab"));
        Assert.False(rig.IsLoaded("shared.ab"));
        Assert.Equal(0, rig.Count("shared.ab"));
    }

    [Fact]
    public void Unloads_and_reloads_balance_the_counts()
    {
        using var rig = new ResourceRig().Initialized();
        int answered = 0;
        rig.Resources.LoadTemplate("hero", "HeroA", _ => answered++);
        rig.Until(() => answered == 1);
        // The bundle is already loaded here, yet serving this request still adds a hold, so two
        // unloads are needed later.
        rig.Resources.LoadTemplate("hero", "HeroB", _ => answered++);
        rig.Until(() => answered == 2);
        Assert.Equal(2, rig.Count("hero.ab"));

        rig.Scope.ClearLogs();
        rig.Resources.UnloadAssetBundle("hero");
        // The bundle is still held once, and so its dependency stays.
        Assert.Equal(1, rig.Count("hero.ab"));
        Assert.True(rig.IsLoaded("shared.ab"));
        rig.Resources.UnloadAssetBundle("hero");
        Assert.False(rig.IsLoaded("hero.ab"));
        Assert.False(rig.IsLoaded("shared.ab"));
        var info = rig.Scope.Messages(LogKind.Log).ToList();
        // Only the second unload really removes the bundle; the first just lowers its count from 2
        // to 1.
        Assert.Single(info, "hero.ab has been unloaded successfully");
        // The three bundles are StreamingAssets, shared.ab and hero.ab. The first unload leaves
        // all three; the second removes hero.ab and, with it, shared.ab, so only the manifest
        // bundle remains.
        Assert.Equal(
            ["3 assetbundle(s) in memory before unloading hero.ab", "3 assetbundle(s) in memory after unloading hero.ab",
             "3 assetbundle(s) in memory before unloading hero.ab", "1 assetbundle(s) in memory after unloading hero.ab"],
            info.Where(m => m.Contains("in memory")));

        // A further unload of a bundle nobody holds changes nothing.
        rig.Resources.UnloadAssetBundle("hero");
        // The surplus unload must not be charged to the manifest bundle, nor leave a debt that
        // would upset the counts after the reload below.
        Assert.Equal(1, rig.Count("StreamingAssets"));

        rig.Resources.LoadTemplate("hero", "HeroA", _ => answered++);
        rig.Until(() => answered == 3);
        Assert.Equal(1, rig.Count("hero.ab"));
        Assert.Equal(1, rig.Count("shared.ab"));

        // A dependency nobody requested is not unloaded from under its dependent.
        rig.Resources.UnloadAssetBundle("shared");
        // The only hold belongs to hero.ab. Giving it away here would remove the dependency while
        // hero.ab still needs it, so the call only logs a warning.
        Assert.Equal(1, rig.Count("shared.ab"));
        Assert.Contains(rig.Scope.Messages(LogKind.Warning), m => m.Contains("\"shared.ab\" is held only by the bundles that depend on it"));
    }

    [Fact]
    public void An_unload_while_the_first_load_runs_is_applied_when_it_is_served()
    {
        using var rig = new ResourceRig().Initialized();
        Asset[]? answer = null;
        rig.Resources.LoadTemplate("hero", "HeroA", r => answer = r);
        // There is no loaded bundle to release yet, so the unload has to be remembered. The
        // waiting request is still answered first, with a live prefab because the unload is not
        // thorough.
        rig.Resources.UnloadAssetBundle("hero", isThorough: false);
        rig.Until(() => answer != null);
        rig.Scope.Engine.RunFrame();

        Assert.IsType<Prefab>(answer![0]);
        Assert.False(rig.IsLoaded("hero.ab"));
        Assert.False(rig.IsLoaded("shared.ab"));
    }

    [Fact]
    public void A_callback_that_unloads_its_bundle_leaves_it_unloaded_once_the_load_has_finished()
    {
        using var rig = new ResourceRig().Initialized();
        SceneObject? made = null;
        rig.Resources.LoadTemplate("hero", "HeroA", r =>
        {
            made = ((Prefab)r[0]).Instantiate();
            // Runs while the manager is still serving the load, so the bundle's hold is dropped in
            // the middle of that work and must still balance afterwards.
            rig.Resources.UnloadAssetBundle("hero");
        });
        rig.Until(() => made != null);
        Assert.False(rig.IsLoaded("hero.ab"));
        Assert.False(rig.IsLoaded("shared.ab"));
        // The instance keeps its sprite although both bundles are gone, since this unload leaves
        // loaded assets alive.
        Assert.NotNull(made!.GetComponent<SpriteUser>()!.Sprite);
    }

    [Fact]
    public void A_thorough_unload_ends_the_assets_loaded_from_the_bundle()
    {
        using var rig = new ResourceRig().Initialized();
        Asset[]? answer = null;
        rig.Resources.LoadTemplate("hero", "HeroA", r => answer = r);
        rig.Until(() => answer != null);
        var prefab = (Prefab)answer![0]!;
        rig.Resources.UnloadAssetBundle("hero", isThorough: true);
        // A thorough unload ends assets the caller still holds, so the prefab reference is dead
        // afterwards even though the variable is not null.
        Assert.False(prefab.IsAlive);
    }

    [Theory]
    [InlineData(new[] { "HeroA", "Nope", "HeroB" }, new[] { "HeroA", null, "HeroB" })]
    [InlineData(new[] { "Nope", "Missing" }, new string?[] { null, null })]
    public void A_missing_asset_leaves_an_empty_slot(string[] names, string?[] expected)
    {
        using var rig = new ResourceRig().Initialized();
        Asset[]? answer = null;
        rig.Resources.LoadTemplate("hero", names, r => answer = r);
        rig.Until(() => answer != null);
        // Slots keep the order and length of the request, with null where an asset was not found,
        // so callers can match answers to names by index.
        Assert.Equal(expected, answer!.Select(o => (o as Prefab)?.Name));
        // The request counts as served even when some or all of its assets are missing, so it must
        // be paired with an unload like any other.
        Assert.Equal(1, rig.Count("hero.ab"));
    }

    [Theory]
    [InlineData("broken", "fragile.ab")] // its dependency's file is damaged
    [InlineData("fragile", "fragile.ab")] // the file itself is damaged
    [InlineData("shared", "shared.ab")] // the file is gone
    public void A_bundle_that_does_not_load_answers_every_waiting_request_and_can_be_tried_again(string name, string culprit)
    {
        using var rig = new ResourceRig().Initialized();
        // Removes the file for the "shared" case; the other two cases fail because of the damaged
        // fragile.ab.
        File.Delete(Path.Combine(rig.ContentDir, "shared.ab"));
        var answers = new List<Asset[]>();
        // The asset names do not matter, since no bundle ever loads to search in.
        rig.Resources.LoadTemplate(name, "X", answers.Add);
        rig.Resources.LoadTemplate(name, ["X", "Y"], r =>
        {
            answers.Add(r);
            // A request made while the failed load answers its requests is answered by that same load.
            rig.Resources.LoadTemplate(name, "Z", answers.Add);
        });
        // Two requests are made here and the third comes from inside the second one's callback.
        rig.Until(() => answers.Count == 3);

        // The lengths belong to "X", then "X" and "Y", then "Z": a failed load still answers with
        // one null slot for each requested name.
        Assert.Equal([1, 2, 1], answers.Select(a => a.Length));
        Assert.All(answers, a => Assert.All(a, Assert.Null));
        var full = name + ".ab";
        // The engine's error names a file that fails; the manager adds one only to name the dependant of a failed
        // dependency, and otherwise says at warning level which request went unserved.
        Assert.Equal(name == "broken" ? 2 : 1, rig.Scope.Messages(LogKind.Error).Count(m => m.Contains(culprit)));
        Assert.Contains(rig.Scope.Messages(LogKind.Error).Concat(rig.Scope.Messages(LogKind.Warning)), m => m.Contains($"bundle \"{full}\" did not load"));
        Assert.False(rig.Resources.IsLoading(full));
        // Nothing may stay loaded from a failed attempt, including a dependency that did load;
        // only the manifest bundle is left.
        Assert.Equal(["StreamingAssets"], Bundle.GetAllLoaded().Select(b => b.Name));

        var reads = new List<string>();
        rig.Resources.BundleFileLoading += reads.Add;
        rig.Resources.LoadTemplate(name, "X", answers.Add);
        rig.Until(() => answers.Count == 4);
        // The failure is not remembered: a new request tries the culprit file again. The event is
        // raised even for the deleted shared.ab, so it marks an attempt and not a successful read.
        Assert.Contains(culprit, reads);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_requests_are_still_served()
    {
        using var rig = new ResourceRig().Initialized();
        int later = 0;
        rig.Resources.LoadTemplate("hero", "HeroA", _ => throw new InvalidOperationException("boom"));
        rig.Resources.LoadTemplate("hero", "HeroB", _ => later++);
        rig.Until(() => later == 1);

        Assert.False(rig.Resources.IsLoading("hero.ab"));
        Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains("hero.ab") && m.Contains("boom"));
        // The request whose callback threw was served too, so it keeps its hold and the count is
        // 2.
        Assert.Equal(2, rig.Count("hero.ab"));
        // A later request shows that the exception did not leave the bundle stuck in a loading
        // state.
        rig.Resources.LoadTemplate("hero", "HeroB", _ => later++);
        rig.Until(() => later == 2);
    }

    [Fact]
    public void Initialize_without_a_manifest_bundle_never_reports_success()
    {
        using var rig = new ResourceRig();
        File.Delete(Path.Combine(rig.ContentDir, "StreamingAssets"));
        bool ok = false;
        rig.Resources.Initialize("StreamingAssets", () => ok = true);
        // The success callback never comes, so the test waits for the load itself to end.
        rig.Until(() => !rig.Resources.IsLoading("StreamingAssets"));
        Assert.False(ok);
        Assert.Null(rig.Resources.AllManifest);
        Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains("\"StreamingAssets\""));
    }

    [Fact]
    public void Script_functions_get_the_table_then_the_array_and_are_released_after_the_call()
    {
        using var rig = new ResourceRig(boot: true).Initialized();
        var state = rig.State;
        int before = state.ReferenceCount;
        // Covers the callable forms. With a table as the last argument the function receives that
        // table and then the array; with nil or no argument it receives only the array. Script
        // arrays count from 1, so objs[2] is the missing "Nope" and reads as nil.
        state.DoString("""
            local res = LuaFramework.LuaHelper.GetResManager()
            local self = { tag = "me" }
            res:LoadTemplate("hero", { "HeroB", "Nope", "HeroA" }, function(t, objs)
              Got = t.tag .. ":" .. tostring(objs[2])
              First, Third = objs[1], objs[3]
            end, self)
            res:LoadTemplate("shop", { "ShopPanel" }, function(objs) Alone = objs[1] end, nil)
            -- As a host callback made by the delegate factory: released once it has been called.
            res:LoadTemplate("shop", "ShopPanel", function(objs) Made = objs[1] end)
            res:LoadTemplate("shop", { "ShopPanel" }, function(objs) Listed = objs[1] end)
            """);
        rig.Until(() => state.GetGlobal<string>("Got") != null && state.GetGlobal<Prefab>("Alone") != null
            && state.GetGlobal<Prefab>("Made") != null && state.GetGlobal<Prefab>("Listed") != null);
        // Lets the releases that follow the calls finish before the references are counted.
        rig.Scope.Engine.RunFrames(2);
        Assert.Same(state.GetGlobal<Prefab>("Alone"), state.GetGlobal<Prefab>("Made"));
        Assert.Equal("me:nil", state.GetGlobal<string>("Got"));
        Assert.Equal("HeroB", state.GetGlobal<Prefab>("First")!.Name);
        Assert.Equal("HeroA", state.GetGlobal<Prefab>("Third")!.Name);
        Assert.Equal("ShopPanel", state.GetGlobal<Prefab>("Alone")!.Name);
        // All four functions and the self table have been given back.
        Assert.Equal(before, state.ReferenceCount);

        // shop.ab was requested three times and so needs three unloads. hero.ab was requested
        // once, and its thorough unload also ends the prefabs the script still holds.
        state.DoString("""
            local res = LuaFramework.LuaHelper.GetResManager()
            res:UnloadAssetBundle("shop")
            res:UnloadAssetBundle("shop")
            res:UnloadAssetBundle("shop")
            res:UnloadAssetBundle("hero", true)
            """);
        Assert.False(rig.IsLoaded("shop.ab"));
        Assert.False(rig.IsLoaded("hero.ab"));
        Assert.False(state.GetGlobal<Prefab>("First")!.IsAlive);
        // An unknown name is an error when unloading from a script, unlike the surplus unload of a
        // known bundle.
        var e = Assert.Throws<ScriptException>(() => state.DoString("""LuaFramework.LuaHelper.GetResManager():UnloadAssetBundle("nosuch")"""));
        Assert.Contains("\"nosuch\"", e.Message);
    }

    [Fact]
    public void Destroying_the_manager_releases_the_functions_of_requests_still_waiting()
    {
        using var rig = new ResourceRig(boot: true).Initialized();
        var state = rig.State;
        int before = state.ReferenceCount;
        state.DoString("""LuaFramework.LuaHelper.GetResManager():LoadTemplate("hero", { "HeroA" }, function() Called = true end, {})""");
        // One reference is for the function and one for the empty self table.
        Assert.Equal(before + 2, state.ReferenceCount);
        // Destroying the manager before any frame has run means the request can never be answered,
        // so its references have to be released here; the frames below confirm that no late call
        // follows.
        SceneObject.DestroyImmediate(rig.Resources);
        Assert.Equal(before, state.ReferenceCount);
        rig.Scope.Engine.RunFrames(5);
        Assert.False(state.GetGlobal<bool>("Called"));
    }
}
