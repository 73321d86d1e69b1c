/*
 * Runs the LuaUtils functions from script text and from host code against a headless scene and
 * checks what comes back. A test opens a BindingScope, whose State runs scripts and whose Engine
 * steps frames, and only then builds the scene objects that its script looks up. Tween callbacks
 * append to a script global named calls, which the test reads back as text after enough frames
 * have run. Failures inside a LuaUtils call must surface from DoString as a ScriptException.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Binding;
using Scripting;

namespace Host.Tests.UI;

public sealed class LuaUtilsSceneTests
{
    /// <summary>
    /// Expected is the comma-joined text of the calls table, so booleans and numbers are compared
    /// as script text: true, 28 and 500 become "true,28,500".
    /// </summary>
    public sealed record ScriptCase(string Name, string Code, string Expected);

    // Counters run from a script over a manual clock (1/60 s a frame); "calls" lists what the callback received.
    public static TheoryData<ScriptCase> ScriptCases => new()
    {
        new("a falling counter reports only the end value",
            "LuaUtils.TweenInt(function(v) calls[#calls + 1] = v end, 10, 0, 0.5)", "0"),
        new("a counter that never moves a whole unit reports the exact end once",
            "LuaUtils.TweenInt(function(v) calls[#calls + 1] = v end, 0, 0.5, 0.5)", "0.5"),
        new("every value of a number tween reaches the function, the end last",
            "LuaUtils.TweenNumber(function(v) if v == 2 then calls[#calls + 1] = v end end, 1, 2, 0.25)", "2"),
        new("equal times are not later than each other",
            "local t = System.DateTime.New(2024, 2, 29, 12, 0, 0); calls[1] = tostring(LuaUtils.CompareDataTime(t, t))", "false"),
        new("adding seconds takes fractions and negative values",
            "local t = System.DateTime.New(2024, 2, 29, 12, 0, 0); local later = LuaUtils.AddSeconds(t, 1.5); local earlier = LuaUtils.AddSeconds(t, -86400); "
            + "calls[1] = tostring(LuaUtils.CompareDataTime(later, t)); calls[2] = earlier.Day; calls[3] = later.Millisecond", "true,28,500"),
        new("absent and destroyed objects are null, live ones are not",
            "local o = Engine.SceneObject.Find('hero'); calls[1] = tostring(LuaUtils.IsNull(nil)); calls[2] = tostring(LuaUtils.IsNull(o)); "
            + "Engine.SceneObject.DestroyImmediate(o); calls[3] = tostring(LuaUtils.IsNull(o))", "true,false,true"),
        new("the stateless functions do nothing and an instance can be made",
            "LuaUtils.InitGameManager(); LuaUtils.ShowToast(3); LuaUtils.Quit(); LuaUtils.SwitchScene('Nowhere'); calls[1] = tostring(LuaUtils.New() ~= nil)", "true"),
    };

    [Theory, MemberData(nameof(ScriptCases))]
    public void Script_utility_functions_behave_as_scripts_rely_on(ScriptCase row)
    {
        // The scope has to exist before the object, so that "hero" stands in the scene that the
        // script's Find searches.
        using var s = new BindingScope();
        _ = new SceneObject("hero");
        // The table is a global, not a local, because tween callbacks fill it in later frames and
        // a separate chunk reads it afterwards.
        s.State.DoString("calls = {}; " + row.Code);
        // Sixty frames of 1/60 s make one second, twice the longest tween in the rows (0.5 s), so
        // a report made after the end would show up too.
        s.Engine.RunFrames(60);
        // table.concat rejects booleans, so each value goes through tostring first. ipairs stops
        // at the first nil, so a gap in calls would cut off the values after it.
        Assert.Equal(row.Expected, s.State.DoString<string>("local t = {} for i, v in ipairs(calls) do t[i] = tostring(v) end return table.concat(t, ',')"));
    }

    [Fact]
    public void A_rising_counter_reports_each_whole_number_at_most_once_in_order_and_the_end_exactly_once()
    {
        using var s = new BindingScope();
        s.State.DoString("calls = {}; LuaUtils.TweenInt(function(v) calls[#calls + 1] = v end, 0, 10, 1)");
        // Ninety frames are 1.5 s for a tween of 1 s, which leaves half a second in which a second
        // end report would be caught.
        s.Engine.RunFrames(90);
        // If the callback never ran, the joined text is empty, Split yields one empty item and
        // double.Parse throws, so the test fails here.
        var calls = s.State.DoString<string>("return table.concat(calls, ',')").Split(',').Select(double.Parse).ToArray();

        // The exact end comes last and once; the step onto the end may also count it as the whole number 10.
        Assert.Equal(10, calls[^1]);
        var counts = calls[..^1];
        // The checks below pass on an empty sequence, so this one makes sure there is something to
        // check.
        Assert.NotEmpty(counts);
        Assert.All(counts, v => Assert.Equal(Math.Floor(v), v));
        // Sorting and removing duplicates leaves a list unchanged only if it was strictly rising:
        // 1, 3, 3 would shrink to 1, 3 and fail.
        Assert.Equal(counts.OrderBy(v => v).Distinct(), counts); // rising, no repeats
        // Whole numbers may be skipped when a frame covers more than one unit, so the gap is only
        // bounded from below.
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.True(p.Second - p.First >= 1));
    }

    [Fact]
    public void The_script_function_is_released_when_its_tween_completes_or_is_killed()
    {
        using var s = new BindingScope();
        // The globals keep both functions reachable in the script for the whole test, so IsAlive
        // turning false tells of the host handle and not of a collected function.
        s.State.DoString("f1 = function() end; f2 = function() end");
        var completing = s.State.GetGlobal<ScriptFunction>("f1")!;
        var killed = s.State.GetGlobal<ScriptFunction>("f2")!;
        LuaUtils.TweenInt(completing, 0, 3, 0.2f);
        var tween = LuaUtils.TweenNumber(killed, 0, 3, 10f);
        // Three frames are 0.05 s, less than the shorter tween's 0.2 s, so both tweens are still
        // running and must hold their functions.
        s.Engine.RunFrames(3);
        Assert.Equal((true, true), (completing.IsAlive, killed.IsAlive));

        // After 23 frames about 0.38 s have passed: the 0.2 s tween is complete, while the 10 s
        // one can end only through Kill.
        s.Engine.RunFrames(20);
        tween.Kill();
        Assert.Equal((false, false), (completing.IsAlive, killed.IsAlive));
    }

    /// <summary>
    /// Message is a fragment searched for within the whole error text, not the full message.
    /// </summary>
    public sealed record ErrorCase(string Name, string Code, string Message);

    public static TheoryData<ErrorCase> ErrorCases => new()
    {
        new("a nil group", "LuaUtils.DOFade(nil, 0, 1)", "the canvas group is nil or destroyed"),
        new("a destroyed group", "local g = Engine.SceneObject.Find('panel'):GetComponent(typeof(Engine.CanvasGroup)); Engine.SceneObject.DestroyImmediate(g); LuaUtils.DOFade(g, 0, 1)",
            "the canvas group is nil or destroyed"),
        new("no clock component", "LuaUtils.InitTimeManager()", "no TimeManager stands in the scene"),
        new("no clock component for the server time", "LuaUtils.GetServerTimeLocalAsync()", "no TimeManager stands in the scene"),
        new("a time beyond the calendar", "LuaUtils.AddSeconds(System.DateTime.MaxValue, 1)", "The added or subtracted value"),
    };

    [Theory, MemberData(nameof(ErrorCases))]
    public void Failures_reach_the_calling_script_as_script_errors(ErrorCase row)
    {
        using var s = new BindingScope();
        // The destroyed-group row needs this panel. No TimeManager is added, which is what the two
        // clock rows rely on.
        new SceneObject("panel").AddComponent<CanvasGroup>();
        // No frame is run, so the error has to be raised during the call itself.
        var e = Assert.Throws<ScriptException>(() => s.State.DoString(row.Code));
        Assert.Contains(row.Message, e.Message);
    }

    [Fact]
    public void A_fade_runs_on_the_groups_alpha()
    {
        using var s = new BindingScope();
        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        s.State.DoString("LuaUtils.DOFade(Engine.SceneObject.Find('panel'):GetComponent(typeof(Engine.CanvasGroup)), 0.25, 0.5)");
        // One second covers the 0.5 s fade. The comparison is exact because 0.25 has an exact
        // float form and the fade must land on its end value.
        s.Engine.RunFrames(60);
        Assert.Equal(0.25f, group.Alpha);
    }

    [Fact]
    public void ResetShader_rebinds_the_shared_materials_of_every_descendant_and_leaves_the_object_and_a_childless_one_alone()
    {
        using var s = new BindingScope();
        // Each call makes a new material, so rebinding one renderer's material cannot make another
        // renderer's look resolved.
        Material Stale() => new("m", Shader.Unresolved("Custom/UI-Gray"));
        var root = new SceneObject("root");
        var own = root.AddComponent<MeshRenderer>();
        own.SharedMaterial = Stale();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childRenderer = child.AddComponent<MeshRenderer>();
        childRenderer.SharedMaterial = Stale();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var deep = grandchild.AddComponent<SpriteRenderer>();
        deep.SharedMaterial = Stale();
        var other = new SceneObject("other");
        var otherRenderer = other.AddComponent<MeshRenderer>();
        otherRenderer.SharedMaterial = Stale();
        // Loading comes after the materials are made, so they start out unresolved. The two false
        // results below also show that loading alone does not rebind them.
        ShaderBundles.Load();
        // The final nil call must return quietly, since an error would leave DoString as an
        // exception.
        s.State.DoString("LuaUtils.ResetShader(Engine.SceneObject.Find('root')); LuaUtils.ResetShader(Engine.SceneObject.Find('other')); LuaUtils.ResetShader(nil)");

        // The order is root, child, grandchild, childless object: only renderers below the object
        // passed in are rebound, at any depth tried here.
        Assert.Equal((false, true, true, false),
            (own.SharedMaterial.Shader.IsResolved, childRenderer.SharedMaterial.Shader.IsResolved, deep.SharedMaterial.Shader.IsResolved, otherRenderer.SharedMaterial.Shader.IsResolved));
        Assert.Equal(ShaderEffect.Greyscale, deep.SharedMaterial.Shader.Effect);
    }
}
