/*
 * Checks how LuaBehaviour ties click handlers to buttons. Each row of Cases is a small script of
 * operations played on one host, one button and one plain object; the handlers write the name of
 * the object they receive into a shared list, which is compared at the end.
 */
using Engine;
using Engine.UI;
using LuaFramework;

namespace Host.Tests.Framework;

public class ClickTests
{
    private sealed class Handlers
    {
        public readonly List<string> Calls = new();
        public void A(SceneObject go) => Calls.Add("a:" + go.Name);
        public void B(SceneObject go) => Calls.Add("b:" + go.Name);
    }

    // Ops, space-separated: +a / +b add, +a2 adds a second delegate equal to a, -a / -b remove one, -* remove all,
    // +p adds a to the plain object (no button), c clicks the button, x destroys the component.
    public static TheoryData<string, string> Cases => new()
    {
        { "+a c", "a:btn" },
        { "+a +a c", "a:btn" },
        { "+a +a2 c", "a:btn" },
        { "+a +b c", "a:btn b:btn" },
        { "+a +b -a c", "b:btn" },
        { "+a -a -a c", "" },
        { "-a -* c", "" },
        { "+a +b -* c +a c", "a:btn" },
        { "+p c", "" },
        { "+a +b x c", "" },
        { "+a -b c", "a:btn" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Click_handlers_are_added_once_removed_singly_or_all_and_dropped_at_destruction(string ops, string calls)
    {
        using var scope = new HostScope();
        var handlers = new Handlers();
        LuaButtonAction a = handlers.A, b = handlers.B;
        var host = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        var button = new SceneObject("btn").AddComponent<Button>();
        var plain = new SceneObject("plain");

        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (op)
            {
                case "+a": host.AddClick(button.SceneObject, a); break;
                // A new delegate over the same method and target equals a, so it must count as
                // already added, and one click gives one call.
                case "+a2": host.AddClick(button.SceneObject, new LuaButtonAction(handlers.A)); break;
                case "+b": host.AddClick(button.SceneObject, b); break;
                case "-a": host.RemoveClick(button.SceneObject, a); break;
                case "-b": host.RemoveClick(button.SceneObject, b); break;
                case "-*": host.RemoveClick(button.SceneObject); break;
                // An object without a button must be accepted by the add and both removals without
                // an exception.
                case "+p": host.AddClick(plain, a); host.RemoveClick(plain, a); host.RemoveClick(plain); break;
                case "c": button.OnClick.Invoke(); break;
                // Destruction must detach the handlers, as the button lives on and is clicked
                // afterwards.
                case "x": SceneObject.DestroyImmediate(host); break;
                default: throw new ArgumentException(op);
            }
        }
        Assert.Equal(calls, string.Join(" ", handlers.Calls));
        // Null objects must be tolerated too, even in the row where the host has been destroyed.
        host.AddClick(null, a);
        host.RemoveClick(null);
    }
}
