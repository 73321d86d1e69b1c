/*
 * Exercises the framework's base classes: the manager lookup and message registration of Base, two
 * singleton helpers, and the controller that instantiates configured objects once per process.
 * Small private subclasses expose or count what the tests need to see. The singletons and the
 * controller hold static state that outlives a test, so those tests call ResetForTests before they
 * use it.
 */
using Engine;
using LuaFramework;

namespace Host.Tests.Framework;

public class ManagerBaseTests
{
    /// <summary>
    /// Forwards to members inherited from Base so that the tests can call them from outside.
    /// </summary>
    private sealed class Probe : Base
    {
        public LuaGameManager? Game() => GetGameManager();
        /// <summary>
        /// A single view is used for registering, removing and looking up, since the controller
        /// keeps its entries per view.
        /// </summary>
        public readonly NullView View = new();
        public void Register(List<string>? names) => RegisterMessage(View, names);
        public void Remove(List<string>? names) => RemoveMessage(View, names);
    }

    /// <summary>
    /// Ignores messages; only its identity as a registration key matters.
    /// </summary>
    private sealed class NullView : IMessageView
    {
        public void OnMessage(IFacadeMessage message) { }
    }

    [Fact]
    public void Base_accessor_misses_before_the_attachment_and_finds_the_manager_after()
    {
        using var scope = new HostScope();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Null(probe.Game());
        var game = GameFacade.Instance.AddManager<LuaGameManager>(ManagerName.Game);
        Assert.Same(game, probe.Game());
        // The probe has already found this manager once, so the null below shows that a destroyed
        // manager is not handed out again from an earlier lookup.
        SceneObject.DestroyImmediate(game);
        Assert.Null(probe.Game());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RegisterMessage_with_no_names_leaves_the_controller_alone(bool emptyList)
    {
        // The conditional call below keeps null as null and turns the empty array into an empty
        // list, so both forms of "no names" are tested.
        string[]? names = emptyList ? [] : null;
        using var scope = new HostScope();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var list = names?.ToList();
        // Asking the controller with an empty list would leave an entry for the view behind.
        probe.Register(list);
        probe.Remove(list);
        // Null means there is no entry at all. The registration of "A" afterwards proves that the
        // same lookup does report an entry once one exists.
        Assert.Null(((CommandController)CommandController.Instance).GetViewCommands(probe.View)!);
        probe.Register(["A"]);
        Assert.Equal(["A"], ((CommandController)CommandController.Instance).GetViewCommands(probe.View)!);
    }

    /// <summary>
    /// Does not derive from Singleton, which shows that the helper can also manage a plain
    /// behaviour.
    /// </summary>
    private sealed class Solo : Behaviour { }

    private sealed class Guarded : Singleton<Guarded> { }

    [Fact]
    public void Singleton_finds_or_creates_one_component_and_goes_quiet_once_destroyed()
    {
        using var scope = new HostScope();
        // Static state is held separately for each type argument, so Solo and Guarded are reset
        // one by one, before use and again at the end so that later tests do not inherit it.
        Singleton<Solo>.ResetForTests();
        var made = Singleton<Solo>.Instance!;
        Assert.Equal("(singleton) " + typeof(Solo).FullName, made.SceneObject.Name);
        Assert.Same(made, Singleton<Solo>.Instance);

        Singleton<Guarded>.ResetForTests();
        // With a component already in the scene, Instance must return that one instead of creating
        // its own.
        var existing = new SceneObject("placed").AddComponent<Guarded>();
        Assert.Same(existing, Singleton<Guarded>.Instance);
        SceneObject.DestroyImmediate(existing);
        // Once the component is destroyed, the getter answers null and creates no replacement
        // until the reset.
        Assert.Null(Singleton<Guarded>.Instance);
        Singleton<Guarded>.ResetForTests();
        Singleton<Solo>.ResetForTests();
    }

    /// <summary>
    /// Inits counts hook runs over all instances, while InitsSeen keeps the count at the moment
    /// this instance's hook ran.
    /// </summary>
    private sealed class Counted : InnerSingleton<Counted>
    {
        public static int Inits;
        public int InitsSeen;
        protected override void Init() => InitsSeen = ++Inits;
    }

    [Fact]
    public void InnerSingleton_creates_once_and_runs_its_hook_once()
    {
        InnerSingleton<Counted>.ResetForTests();
        // Zeroed before the first access to Instance, because that access creates the object and
        // runs the hook.
        Counted.Inits = 0;
        var a = Counted.Instance;
        Assert.Same(a, Counted.Instance);
        Assert.Equal(1, a.InitsSeen);
        Assert.Equal(1, Counted.Inits);
    }

    [Fact]
    public void SingletonInstanceController_instantiates_once_per_process_until_cleared()
    {
        using var scope = new HostScope();
        var foremost = new SceneObject("Foremost");
        var later = new SceneObject("Later");

        // Fields are set on a template before its copies are created, as a scene description would.
        var template = new SceneObject("controller");
        var configured = template.AddComponent<SingletonInstanceController>();
        // The null entry stands for an unfilled slot, which the controller has to skip.
        configured.initForemost = [foremost, null];
        configured.InitObjects = [later];
        // Copies of an inactive template start inactive, so the controller in a copy starts up
        // only when Place activates it.
        template.SetActive(false);
        SingletonInstanceController.ResetForTests();

        SingletonInstanceController Place()
        {
            var copy = SceneObject.Clone(template);
            copy.SetActive(true);
            return copy.GetComponent<SingletonInstanceController>()!;
        }

        var first = Place();
        // The second controller must add nothing: there is still one Foremost copy and one entry
        // in CloneObjects.
        Place();
        var kept = SceneManager.KeepAcrossLoadsScene.RootObjects;
        Assert.Single(kept, o => o.Name == "Foremost(Clone)");
        Assert.True(SingletonInstanceController.IsInitForemost);
        Assert.True(SingletonInstanceController.IsInitObjects);
        var copies = SingletonInstanceController.CloneObjects;
        var copy = Assert.Single(copies);
        // The configured object and its copy both stay inactive until SetDontDestory(true)
        // switches the copy on.
        Assert.False(later.ActiveSelf);
        Assert.False(copy.ActiveSelf);

        first.SetDontDestory(true);
        Assert.True(copy.ActiveSelf);

        // Clearing destroys the copies and allows the next controller to instantiate again. The
        // dead copy keeps its place in the list, so the count becomes 2 and the live copy is at
        // index 1.
        SingletonInstanceController.ClearDontDestory();
        Assert.False(copy.IsAlive);
        Place();
        Assert.Equal(2, SingletonInstanceController.CloneObjects.Count);
        Assert.True(SingletonInstanceController.CloneObjects[1].IsAlive);
    }
}
