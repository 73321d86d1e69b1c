/*
 * Checks how PanelManager opens and closes panels under the tagged UI root, from scripts and from
 * C#. Each test takes its rig, root and manager from Rig, makes requests, runs frames until the
 * load has ended and then looks at the root's children. Script reference counts are compared with
 * a baseline taken before any function is made, so a callback that is kept after success, refusal
 * or failure shows up as a difference.
 */
using System.Numerics;
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Resources;

public class PanelManagerTests
{
    private const string PromptPanelScript = """
        PromptPanel = {}
        function PromptPanel.Create(name)
          local t = { name = name }
          function t:Awake(go) PromptAwake = go end
          function t:OnDestroy() PromptDestroyed = true end
          return t
        end
        """;

    /// <summary>
    /// The caller owns the returned rig and must dispose it. With ui set to false the root object
    /// still exists but lacks the tag, which is what the manager looks for.
    /// </summary>
    private static (ResourceRig Rig, SceneObject Ui, PanelManager Panels) Rig(bool ui = true)
    {
        var rig = new ResourceRig(boot: true).Initialized();
        rig.Scope.WriteScript("View/PromptPanel.lua", PromptPanelScript);
        var root = new SceneObject("UIRoot");
        if (ui)
        {
            root.Tag = PanelManager.UiRootTag;
            // The offset and the scale of 2 expose a panel parented with its world placement kept:
            // it would get a local scale of 0.5 instead of 1, and a position other than zero.
            root.Transform.LocalPosition = new Vector3(5, 6, 0);
            root.Transform.LocalScale = new Vector3(2, 2, 2);
        }
        return (rig, root, LuaHelper.GetPanelManager()!);
    }

    private static SceneObject[] Children(SceneObject o) => [.. o.Transform.Children.Select(c => c.SceneObject)];

    [Fact]
    public void A_script_opens_one_prompt_panel_under_the_ui_root_and_closes_it()
    {
        var (rig, ui, panels) = Rig();
        using var _ = rig;
        var state = rig.State;
        // Taken before the script creates its callbacks, so every later count is relative to it.
        int references = state.ReferenceCount;
        state.DoString("""
            local panels = LuaFramework.LuaHelper.GetPanelManager()
            panels:CreatePanel("Prompt", function(go) Opened = go; Calls = (Calls or 0) + 1 end)
            panels:CreatePanel("Prompt", function(go) Second = true end)
            """);
        rig.Until(() => state.GetGlobal<SceneObject>("Opened") != null);
        // Extra frames give a wrongly accepted second request time to produce its copy before the
        // children are counted.
        rig.Scope.Engine.RunFrames(3);

        var panel = Assert.Single(Children(ui));
        Assert.Equal("PromptPanel", panel.Name);
        Assert.Same(panel, state.GetGlobal<SceneObject>("Opened"));
        Assert.Same(panel, state.GetGlobal<SceneObject>("PromptAwake"));
        Assert.Equal(1.0, state.GetGlobal<double>("Calls"));
        // The second request came in the same script chunk, before the first panel existed. It is
        // dropped without a call, yet its function is still released, as the reference count below
        // shows.
        Assert.False(state.GetGlobal<bool>("Second"));
        Assert.NotNull(panel.GetComponent<LuaBehaviour>()!.LuaTable);
        Assert.Equal("Title", Assert.Single(Children(panel)).Name);
        Assert.Equal(0, panel.Layer);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Contains("CreatePanel::>> Prompt PromptPanel (Prefab)", rig.Scope.Messages(LogKind.Warning));
        // Both functions are released; the one reference left is the open panel's own table.
        Assert.Equal(references + 1, state.ReferenceCount);

        // While it is open, another request makes no second copy.
        panels.CreatePanel("Prompt", state.DoString<ScriptFunction>("return function() Third = true end"));
        rig.Scope.Engine.RunFrames(5);
        Assert.Single(Children(ui));
        Assert.False(state.GetGlobal<bool>("Third"));

        // Closing "Other", which was never opened, must pass without an error.
        state.DoString("""LuaFramework.LuaHelper.GetPanelManager():ClosePanel("Prompt"); LuaFramework.LuaHelper.GetPanelManager():ClosePanel("Other")""");
        // The closed panel is destroyed in the course of a frame, so one has to run before the
        // children are checked.
        rig.Scope.Engine.RunFrame();
        Assert.Empty(Children(ui));
        Assert.True(state.GetGlobal<bool>("PromptDestroyed"));
        Assert.Equal(references, state.ReferenceCount);

        // Closed and opened again in one frame: the closing copy does not count as open.
        panels.CreatePanel("Prompt", null);
        rig.Until(() => Children(ui).Length == 1);
        var first = Children(ui)[0];
        panels.ClosePanel("Prompt");
        panels.CreatePanel("Prompt", null);
        // Waits for a child other than the first copy, because that one may still be listed while
        // it is being closed.
        rig.Until(() => Children(ui).Any(c => c != first));
        rig.Scope.Engine.RunFrames(3);
        Assert.NotSame(first, Assert.Single(Children(ui)));
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void A_mixed_case_name_loads_the_lower_case_bundle_and_keeps_its_letters_in_the_copy_name()
    {
        var (rig, ui, panels) = Rig();
        using var _ = rig;
        // A plain child called like the panel does not count as the panel.
        new SceneObject("pROMPT").Transform.SetParent(ui.Transform);
        // The bundle is looked up as "prompt.ab", while the copy is named from the caller's
        // spelling plus "Panel", giving "pROMPTPanel".
        panels.CreatePanel("pROMPT", null);
        rig.Until(() => Children(ui).Length == 2);
        Assert.Equal(["pROMPT", "pROMPTPanel"], Children(ui).Select(c => c.Name));
        panels.ClosePanel("pROMPT");
        rig.Scope.Engine.RunFrame();
        // Closing goes by the copy's name, so the plain child "pROMPT" survives.
        Assert.Equal(["pROMPT"], Children(ui).Select(c => c.Name));
    }

    [Fact]
    public void Without_a_ui_root_both_operations_fail_naming_the_tag()
    {
        var (rig, _, panels) = Rig(ui: false);
        using var _ = rig;
        var state = rig.State;
        int references = state.ReferenceCount;
        var func = state.DoString<ScriptFunction>("return function() Called = true end");

        var e = Assert.Throws<InvalidOperationException>(() => panels.CreatePanel("Prompt", func));
        Assert.Contains("\"GuiCamera\"", e.Message);
        Assert.Contains("\"GuiCamera\"", Assert.Throws<InvalidOperationException>(() => panels.ClosePanel("Prompt")).Message);
        // The root is checked before any loading starts, so a refused request leaves no load
        // running, and its function is released too.
        Assert.False(rig.Resources.IsLoading("prompt.ab"));
        Assert.Equal(references, state.ReferenceCount);

        // Scripts get the failure as a script error.
        var se = Assert.Throws<ScriptException>(() => state.DoString("""LuaFramework.LuaHelper.GetPanelManager():CreatePanel("Prompt", nil)"""));
        Assert.Contains("GuiCamera", se.Message);
    }

    [Theory]
    [InlineData("Shared", true)] // the bundle exists but holds no "SharedPanel"
    [InlineData("Fragile", true)] // the bundle does not load
    [InlineData("Nope", false)] // no such bundle: the call itself fails
    public void A_panel_that_cannot_be_made_creates_nothing_and_releases_the_function(string name, bool asynchronous)
    {
        var (rig, ui, panels) = Rig();
        using var _ = rig;
        var state = rig.State;
        int references = state.ReferenceCount;
        var func = state.DoString<ScriptFunction>("return function() Called = true end");

        if (asynchronous)
        {
            panels.CreatePanel(name, func);
            // The callback never comes for a failed panel, so the end of the load is the only
            // thing to wait for. Loads are keyed by file name, for example "shared.ab" for
            // "Shared".
            rig.Until(() => !rig.Resources.IsLoading(name.ToLowerInvariant() + ".ab"));
            Assert.Contains(rig.Scope.Messages(LogKind.Error), m => m.Contains($"CreatePanel(\"{name}\")") && m.Contains(name + "Panel"));
        }
        else
        {
            // An unknown bundle is refused before anything is queued, so the exception reaches the
            // caller directly; the function must be released on this path as well.
            Assert.Throws<ArgumentException>(() => panels.CreatePanel(name, func));
        }

        Assert.Empty(Children(ui));
        Assert.False(state.GetGlobal<bool>("Called"));
        Assert.Equal(references, state.ReferenceCount);
    }
}
