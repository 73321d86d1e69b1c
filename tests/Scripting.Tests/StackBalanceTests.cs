/*
 * Checks the guard that compares a bound function's stack use with the number of results it
 * declares. A case is a script and the error expected from it; the test registers the class under
 * Game, runs the script and compares the whole message.
 */
namespace Scripting.Tests;

public class StackBalanceTests
{
    /// <summary>
    /// A null Error marks the case that must succeed.
    /// </summary>
    public sealed record Case(string Code, string? Error);

    public static TheoryData<Case> Cases => new()
    {
        new("Game.Unbalanced.Leaves()", "stack imbalance in Unbalanced.Leaves: it left 1 slot on the stack besides its 0 result(s)"),
        new("return Game.Unbalanced.Takes(5)", "stack imbalance in Unbalanced.Takes: it took 1 slot from the stack besides its 1 result(s)"),
        new("return Game.Unbalanced.Leaking", "stack imbalance in Unbalanced.Leaking: it left 2 slots on the stack besides its 1 result(s)"),
        new("return Game.Unbalanced.Balanced(5)", null),
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_bound_entry_that_leaves_or_takes_a_slot_fails_naming_itself(Case c)
    {
        // Without the guard, the failing cases would break in less obvious ways, so this states
        // the precondition first.
        Assert.True(ScriptStackCheck.Enabled); // the test projects turn the guard on in the Release build
        using var s = new ScriptState();
        var r = s.Registrar;
        r.BeginModule(null);
        r.BeginModule("Game");
        UnbalancedWrap.Register(r);
        r.EndModule();
        r.EndModule();
        Unbalanced.State = s;
        if (c.Error is null) Assert.Equal(6.0, s.DoString<double>(c.Code));
        else
        {
            var e = Assert.Throws<ScriptException>(() => s.DoString(c.Code));
            // The prefix is the chunk's name and line, followed by the guard's own text.
            Assert.Equal("string:1: " + c.Error, e.Message);
        }
        // The stack must be empty after a reported imbalance too.
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }
}
