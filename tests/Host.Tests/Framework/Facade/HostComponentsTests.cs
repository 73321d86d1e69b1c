/*
 * Checks that host components can be placed and configured from a prefab description. The JSON is
 * written to a source folder, built into a bundle by the content tool, loaded and instantiated,
 * and the resulting objects are then searched by path. This covers the whole way from component
 * type names and field values in JSON to live components, so a renamed component or field breaks
 * the test here.
 */
using Engine;
using Engine.Content;
using LuaFramework;

namespace Host.Tests.Framework;

public class HostComponentsTests
{
    // One object per host component, with the fields descriptions may set; "Templates" holds what the
    // singleton controller copies.
    private const string Rig = """
        {"name": "Rig", "children": [
          {"name": "Templates", "children": [{"name": "First"}, {"name": "Second"}]},
          {"name": "Boot", "components": [{"type": "Main"}]},
          {"name": "Dispatcher", "components": [{"type": "MainThreadDispatcher"}]},
          {"name": "Scenes", "components": [{"type": "AsyncSceneManager"}]},
          {"name": "Input", "components": [{"type": "InputManager"}]},
          {"name": "Http", "components": [{"type": "HttpManager"}]},
          {"name": "Singletons", "components": [{"type": "SingletonInstanceController",
            "fields": {"initForemost": [{"path": "Templates/First"}], "initObjects": [{"path": "Templates/Second"}]}}]},
          {"name": "Test", "components": [{"type": "BtnTest"}]},
          {"name": "Cheats", "components": [{"type": "CheatManager"}]},
          {"name": "Scripted", "components": [{"type": "LuaBehaviour", "fields": {"useTriggerStay": false, "useCollisionStay": false}}]},
          {"name": "Pools", "components": [{"type": "ObjectPoolManager"}]}
        ]}
        """;

    [Fact]
    public void A_prefab_built_by_the_content_tool_places_every_host_component_with_its_fields()
    {
        using var scope = new HostScope();
        var src = Path.Combine(scope.Root, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "Rig.prefab.json"), Rig);
        ContentBuilder.Builder.Build(new ContentBuilder.BuildOptions { Source = src, Out = Path.Combine(scope.Root, "out") });

        // The description Rig.prefab.json becomes a bundle called "rig" in lower case, while the
        // asset inside keeps the name "Rig".
        var prefab = Bundle.Open(Path.Combine(scope.Root, "out", "rig")).LoadAsset<Prefab>("Rig")!;
        var rig = prefab.Instantiate().Transform;
        // Paths are relative to the instantiated root, so "Rig" itself is not part of them. A
        // missing object fails at this point, before any component is checked.
        SceneObject At(string path) => rig.Find(path)!.SceneObject;

        Assert.NotNull(At("Boot").GetComponent<Main>());
        Assert.NotNull(At("Dispatcher").GetComponent<MainThreadDispatcher>());
        Assert.NotNull(At("Scenes").GetComponent<AsyncSceneManager>());
        Assert.NotNull(At("Input").GetComponent<InputManager>());
        Assert.NotNull(At("Http").GetComponent<HttpManager>());
        Assert.NotNull(At("Test").GetComponent<BtnTest>());
        Assert.NotNull(At("Cheats").GetComponent<CheatManager>());
        Assert.NotNull(At("Pools").GetComponent<ObjectPoolManager>());
        var scripted = At("Scripted").GetComponent<LuaBehaviour>()!;
        // Both values are set in the JSON under lower-case names and must arrive in the upper-case
        // properties.
        Assert.False(scripted.UseTriggerStay);
        Assert.False(scripted.UseCollisionStay);
        var singletons = At("Singletons").GetComponent<SingletonInstanceController>()!;
        // Object references are written as paths from the prefab's root. They must lead to the
        // objects inside this instance, hence the check for the same object rather than an equal
        // name.
        Assert.Same(At("Templates/First"), Assert.Single(singletons.initForemost!));
        Assert.Same(At("Templates/Second"), Assert.Single(singletons.InitObjects!));
        // The controller copied both templates when it came up, as it does in a scene.
        Assert.Single(SingletonInstanceController.CloneObjects);
        // The copy is found by name among the scene's objects, which shows that instantiating the
        // prefab was enough to make the controller act.
        Assert.NotNull(SceneObject.Find("First(Clone)"));
    }
}
