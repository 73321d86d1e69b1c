/*
 * Checks how classes and modules are registered: lazily through a preload entry, with a base class
 * before or after its derived class, and in nested modules. Registration runs between BeginModule
 * and EndModule calls that must pair up, and scripts then read the resulting tables. The preload
 * tests share a helper that reports when the entry is opened, which lets them count how often that
 * happens.
 */
namespace Scripting.Tests;

public class RegistrationTests
{
    /// <summary>
    /// The callback runs inside the preload action, just before the class registers, so it counts
    /// real openings and not the AddPreload call.
    /// </summary>
    private static ScriptState WithWidgetPreload(Action onOpen)
    {
        var s = new ScriptState();
        s.Registrar.AddPreload("Game.Widget", typeof(Widget), r =>
        {
            onOpen();
            WidgetWrap.Register(r);
        });
        return s;
    }

    [Fact]
    public void A_preload_entry_fires_once_on_first_require()
    {
        int opened = 0;
        using var s = WithWidgetPreload(() => opened++);
        Assert.Equal(0, opened);
        // Adding the entry creates nothing a script can see, not even the outer Game table.
        Assert.Null(s.GetGlobal<object>("Game"));
        // Both require calls and the global path must give the same table.
        Assert.True(s.DoString<bool>("local a = require('Game.Widget') local b = require('Game.Widget') return rawequal(a, b) and rawequal(a, Game.Widget)"));
        Assert.Equal(1, opened);
        Assert.Equal(5.0, s.DoString<double>("return Game.Widget.New().Size"));
    }

    [Fact]
    public void A_preload_entry_fires_once_on_first_push_of_its_type()
    {
        int opened = 0;
        using var s = WithWidgetPreload(() => opened++);
        // Pushing a Widget needs its class, so this opens the entry without a require. The second
        // push and the later require find it open and leave the count at 1.
        s.SetGlobal("w", new Widget { Size = 9 });
        Assert.Equal(1, opened);
        Assert.Equal(9.0, s.DoString<double>("return w.Size"));
        s.SetGlobal("w2", new Widget());
        s.Require("Game.Widget");
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_failing_preload_is_a_script_error_and_leaves_nothing_open()
    {
        using var s = new ScriptState();
        // Throws in the middle of opening, when module state and stack slots may already be in
        // use.
        s.Registrar.AddPreload("Game.Broken", typeof(Widget), _ => throw new InvalidOperationException("cannot bind"));
        var e = Assert.Throws<ScriptException>(() => s.Require("Game.Broken"));
        Assert.Contains("cannot bind", e.Message);
        // An empty name means that no module is left open. Otherwise the registration below would
        // land inside the failed one.
        Assert.Equal("", s.Registrar.CurrentName);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
        // The type that failed can still be registered by hand and works as usual.
        s.Registrar.BeginModule(null);
        WidgetWrap.Register(s.Registrar);
        s.Registrar.EndModule();
        Assert.Equal(5.0, s.DoString<double>("return Widget.New().Size"));
    }

    public static TheoryData<bool> BaseFirst => new() { true, false };

    [Theory, MemberData(nameof(BaseFirst))]
    public void A_base_is_linked_whether_it_registers_before_or_after(bool baseFirst)
    {
        using var s = new ScriptState();
        var r = s.Registrar;
        r.BeginModule(null);
        if (baseFirst) AnimalWrap.Register(r);
        DogWrap.Register(r);
        // Without its base registered, a Dog has no Name yet. The comparison expects nil exactly
        // in the case where Animal comes later.
        Assert.Equal(!baseFirst, s.DoString<bool>("return Dog.New().Name == nil"));
        // Registering the base now must also repair the Dog class that is already there, since the
        // checks below are the same for both orders.
        if (!baseFirst) AnimalWrap.Register(r);
        r.EndModule();
        Assert.Equal("animal", s.DoString<string>("return Dog.New().Name"));
        Assert.Equal(4.0, s.DoString<double>("return Dog.Legs"));
        Assert.Equal("woof", s.DoString<string>("return Dog.New():Speak()"));
    }

    [Fact]
    public void Modules_nest_and_a_class_table_can_hold_a_nested_module()
    {
        using var s = new ScriptState();
        var r = s.Registrar;
        r.BeginModule(null);
        r.BeginModule("Engine");
        DogWrap.Register(r);
        r.BeginModule("Dog"); // a module named after a class shares its table
        r.AddConstant("Inner", 1);
        r.EndModule();
        // A dotted name opens both levels in one step, and a single EndModule closes them
        // together.
        r.BeginModule("UI.Widgets");
        r.AddConstant("Depth", 2);
        r.EndModule();
        r.EndModule();
        r.EndModule();
        Assert.Equal(1.0, s.DoString<double>("return Engine.Dog.Inner"));
        Assert.Equal(2.0, s.DoString<double>("return Engine.UI.Widgets.Depth"));
        Assert.Equal("woof", s.DoString<string>("return Engine.Dog.New():Speak()"));
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }
}
