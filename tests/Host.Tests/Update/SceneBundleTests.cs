/*
 * Runs scene loads from scripts and checks which scenes and scene bundles remain. Each case builds
 * the bundles of S and T into the local root, starts the game with a script whose rec function
 * records its calls, and plays the steps in order, pumping frames after each. The calls, the scene
 * manager, the loader and the engine's bundle list are then folded into one string to compare with
 * Expected. Steps within a case share all of this state, so their order matters.
 */
using Engine;
using Engine.Content;
using Host.Tests.MainThread;
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>
/// Scene loads over the scene bundles of S and T (one object each). A step is script code, or "bundle X" for the
/// host's bundle-only load of X run to its end; frames run after each step until the loads settle. Expected: the
/// script function's calls ("S false+" for one or more loading frames), the scenes loaded, the scene bundles the
/// loader holds, the bundles the engine holds and the scene recorded last.
/// </summary>
public sealed record SceneCase(string Name, string Expected, params string[] Steps)
{
    public override string ToString() => Name;
}

[Collection(MainThreadCollection.Name)]
public sealed class SceneBundleTests
{
    /// <summary>
    /// Counts the finished loads; rec stores name, done and progress, so c[2] is the done flag.
    /// </summary>
    private const string DoneCalls = "local n = 0 for _, c in ipairs(calls) do if c[2] then n = n + 1 end end return n";

    /// <summary>
    /// A plain LoadBundleScene leaves the last part empty, while the mode form records its name. In
    /// the two-step S then T case, T is asked for additively, yet S and its bundle are gone at the
    /// end and only T remains. The "refused" part is present only where a name was refused.
    /// </summary>
    public static TheoryData<SceneCase> Cases => new()
    {
        new("a bundle scene load reports every loading frame and then done once",
            "S false+, S true; scenes S; loader S; engine s.scene; last ",
            "BundleLoadManager.LoadBundleScene('S', rec)"),
        new("the same scene again serves from the bundle it still holds",
            "S false+, S true, S false+, S true; scenes S; loader S; engine s.scene; last ",
            "BundleLoadManager.LoadBundleScene('S', rec)", "BundleLoadManager.LoadBundleScene('S', rec)"),
        new("a single load and then an additive one replace the first scene and its bundle",
            "S false+, S true, T false+, T true; scenes T; loader T; engine t.scene; last T",
            "BundleLoadManager.LoadBundleSceneAsync('S', 0, rec)", "BundleLoadManager.LoadBundleSceneAsync('T', 1, rec)"),
        new("an additive load of the scene recorded before replaces it, and a second visit after leaving stays",
            "T false+, T true, T false+, T true, T false+, T true; scenes start T; loader T; engine t.scene; last T",
            "BundleLoadManager.LoadBundleSceneAsync('T', 1, rec)", "BundleLoadManager.LoadBundleSceneAsync('T', 1, rec)",
            "Engine.SceneManager.UnloadSceneAsync('T') BundleLoadManager.OnUnloadAllScene()", "BundleLoadManager.LoadBundleSceneAsync('T', 1, rec)"),
        new("an additive load alone keeps the scenes there and records its name",
            "T false+, T true; scenes start T; loader T; engine t.scene; last T",
            "BundleLoadManager.LoadBundleSceneAsync('T', 1, rec)"),
        new("a finished load of S unloads the bundle of T and keeps its own",
            "; scenes start; loader S; engine s.scene; last ",
            "bundle S", "bundle T", "BundleLoadManager.OnSceneLoadFinish('S')"),
        new("a missing scene bundle in the plain form never calls the function",
            "; scenes start; loader ; engine ; last ",
            "assert(BundleLoadManager.LoadScene('Ghost') == nil)", "BundleLoadManager.LoadBundleScene('Ghost', rec)"),
        new("a missing scene bundle in the mode form asks the engine, which refuses",
            "; scenes start; loader ; engine ; last ",
            "BundleLoadManager.LoadBundleSceneAsync('Ghost', 1, rec)"),
        new("a refused scene name is a missing bundle in both forms",
            "; scenes start; loader ; engine ; last ; refused ../S ../S",
            "BundleLoadManager.LoadBundleScene('../S', rec)", "BundleLoadManager.LoadBundleSceneAsync('../S', 0, rec)"),
        new("unloading all scene bundles leaves none",
            "; scenes start; loader ; engine ; last ",
            "bundle S", "bundle T", "BundleLoadManager.OnUnloadAllScene()"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Scene_loads_report_progress_and_keep_only_the_bundle_of_the_scene_loaded_last(SceneCase c)
    {
        using var loader = new LoaderRig();
        var rig = loader.Rig;
        string src = Path.Combine(rig.Scope.Root, "scene-src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "S.scene.json"), """{"objects":[{"name":"InS"}]}""");
        File.WriteAllText(Path.Combine(src, "T.scene.json"), """{"objects":[{"name":"InT"}]}""");
        // Builds straight into the local root, so the loader finds the scene bundles as if they
        // were installed.
        ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = src, Out = rig.LocalRoot, Manifests = [] });
        var decompress = rig.Driver.SceneObject.AddComponent<ProbeStep>();
        // Counts entries into the unpack step, which a missing scene bundle must not cause.
        rig.Driver.SetStep(BundleState.Decompress, decompress);
        rig.Scope.WriteScript("Logic/Main.lua", """
            calls = {}
            function rec(name, done, p) calls[#calls + 1] = { name, done, p } end
            function Main() end
            """);
        GameFacade.Instance.StartUp();
        var state = LuaManager.Instance!.LuaState!;
        // Taken before any step, because a load can change the active scene; the summary shows
        // this scene as "start".
        string start = SceneManager.ActiveScene.Name;
        // What runs the game lives across scene loads, as on the boot scene.
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToList()) SceneObject.KeepAcrossLoads(root);

        foreach (var step in c.Steps)
        {
            if (step.StartsWith("bundle ", StringComparison.Ordinal))
            {
                // "bundle " is 7 characters long, so the rest of the step is the scene name. The
                // load runs as a task on the driver and needs frames to finish.
                var task = rig.Driver.StartTask(BundleLoadManager.LoadSceneAsync(step[7..]));
                rig.Until(() => !task.IsRunning);
            }
            else
            {
                // A load that calls the function ends with its done call; one that never calls it gets a bounded wait.
                int done = state.DoString<int>(DoneCalls);
                // The count of finished loads is read before the step runs, so a done call made
                // during the step itself is still noticed.
                state.DoString(step);
                int frames = 0;
                // Three ways out: a new done call, the 201st check for a step that does not pass
                // rec, or the 401st for one that does. The Ghost load with rec takes the last way,
                // as its function is never called.
                rig.Until(() => state.DoString<int>(DoneCalls) > done || (++frames > 200 && !step.Contains("rec", StringComparison.Ordinal)) || frames > 400);
            }
            // Gives unloads that follow the done call time to take effect before the next step or
            // the summary.
            rig.Frame(6);
        }

        var calls = new List<(string Name, bool Done, double Progress)>();
        // Lua tables start at 1, so the loop runs from 1 to n inclusive.
        int n = state.DoString<int>("return #calls");
        for (int i = 1; i <= n; i++)
            calls.Add((state.DoString<string>($"return calls[{i}][1]"), state.DoString<bool>($"return calls[{i}][2]"), state.DoString<double>($"return calls[{i}][3]")));
        var runs = new List<string>();
        for (int i = 0; i < calls.Count; i++)
        {
            string call = $"{calls[i].Name} {(calls[i].Done ? "true" : "false")}";
            // Folds a run of loading frames: S false, S false, S true becomes "S false+, S true".
            // A done call breaks the run, so a second load of the same scene shows its own
            // "false+".
            if (!calls[i].Done && i > 0 && !calls[i - 1].Done && calls[i - 1].Name == calls[i].Name) continue;
            runs.Add(calls[i].Done ? call : call + "+");
        }
        var scenes = Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).Select(s => s == start ? "start" : s);
        // Asks the engine apart from the loader, so a bundle the loader has forgotten but the
        // engine still holds shows as a difference.
        var engine = Bundle.GetAllLoaded().Where(b => !b.IsUnloaded && b.Name.EndsWith(".scene", StringComparison.Ordinal)).Select(b => b.Name).Order();
        string seen = $"{string.Join(", ", runs)}; scenes {string.Join(" ", scenes)}; loader {string.Join(" ", BundleLoadManager.LoadedSceneNames.Order())}; "
            + $"engine {string.Join(" ", engine)}; last {BundleLoadManager.PreviousSceneName}";
        // Takes the text between the first two quotation marks of the error, which is the refused
        // name.
        var refused = rig.Errors.Where(e => e.Contains("refused the scene name", StringComparison.Ordinal)).Select(e => e.Split('"')[1]).ToList();
        if (refused.Count > 0) seen += "; refused " + string.Join(" ", refused);
        Assert.Equal(c.Expected, seen);

        // Progress stays within 0..1 and never falls during one load; a missing bundle never asks to unpack again.
        for (int i = 1; i < calls.Count; i++)
            if (!calls[i - 1].Done) Assert.True(calls[i].Progress >= calls[i - 1].Progress);
        // The loop above skips pairs that follow a done call, since a new load may start again
        // from a lower figure.
        Assert.All(calls, call => Assert.InRange(call.Progress, 0, 1));
        Assert.Equal(0, decompress.Runs);
        // Each scene source holds one object named after it, InS or InT; finding it shows that the
        // scene's content was loaded and not just its name.
        foreach (var name in scenes.Where(s => s != "start"))
            Assert.NotNull(SceneObject.Find("In" + name));
    }
}
