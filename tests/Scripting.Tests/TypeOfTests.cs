/*
 * Registers one class by hand under a script module, then checks what typeof gives for it and for
 * values that are not bound classes.
 */
namespace Scripting.Tests;

public class TypeOfTests
{
    [Fact]
    public void Typeof_answers_the_host_type_of_a_class_table_and_nil_for_anything_else()
    {
        using var s = new ScriptState();
        // The calls nest, so Widget has to be registered while Game is open to be reachable as
        // Game.Widget.
        s.Registrar.BeginModule(null);
        s.Registrar.BeginModule("Game");
        WidgetWrap.Register(s.Registrar);
        s.Registrar.EndModule();
        s.Registrar.EndModule();

        Assert.Equal(typeof(Widget), s.DoString<Type>("return typeof(Game.Widget)"));
        // One type is one value: scripts can compare and cache it.
        Assert.True(s.DoString<bool>("return typeof(Game.Widget) == typeof(Game.Widget)"));
        Assert.True(s.DoString<bool>("return typeof({}) == nil and typeof(nil) == nil and typeof(Game) == nil and typeof(5) == nil"));
    }
}
