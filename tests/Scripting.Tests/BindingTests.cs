/*
 * Runs one-line scripts against host classes bound in module Game and checks their results and
 * error texts. Helpers.BoundState registers Dog before its base Animal, so rows that use inherited
 * members also cover late linking. Rows of Calls return one value to compare, while rows of Errors
 * must throw. Both theories then require an empty script stack, so neither a successful nor a
 * failed call may leave values behind. The last test uses a bare state with nothing registered.
 */
namespace Scripting.Tests;

public class BindingTests
{
    /// <summary>
    /// Script numbers reach the host as double, so the expected values are written that way even
    /// where the member returns int: Bark(2) then Bark(3) gives 5.0. Several results are folded
    /// into one value inside the script: Swap(1, 2) returns 2 and 1, and 2 * 10 + 1 is 21.0.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        { "return Game.Dog.New('rex').Name", "rex" },
        { "return Game.Dog('rex'):Speak()", "woof" },
        { "local d = Game.Dog.New(); return d:Add(1, 2)", 3.0 },
        { "local d = Game.Dog.New(); return d:Add(1, 2, 3)", 6.0 },
        { "local d = Game.Dog.New(); return d:Describe('x')", "string:x" },
        { "local d = Game.Dog.New(); return d:Describe(Game.Dog.New('b'))", "dog:b" },
        { "local d = Game.Dog.New(); return d:Describe(true)", "bool:True" },
        { "local d = Game.Dog.New(); return d:Greet('ann')", "hello ann" },
        { "local d = Game.Dog.New(); return d:Greet('ann', 'hi')", "hi ann" },
        { "local ok, v = Game.Dog.TryParse('12'); return tostring(ok) .. v", "true12" },
        { "local ok, v = Game.Dog.TryParse('x'); return tostring(ok) .. v", "false0" },
        { "local d = Game.Dog.New(); d:Bark(2); return d:Bark(3)", 5.0 },
        { "local d = Game.Dog.New(); d.Count = 4; return d.Count", 4.0 },
        { "return Game.Dog.New().Fixed", 7.0 },
        { "return Game.Dog.MaxBarks", 3.0 },
        { "Game.Dog.Gravity = 1.5; local g = Game.Dog.Gravity; Game.Dog.Gravity = 9.8; return g", 1.5 },
        { "local d = Game.Dog.New(); d.Position = Vector3.New(1, 2, 3); return d.Position.z", 3.0 },
        { "local d = Game.Dog.New(); d.Tint = Color.New(0.5, 0, 0); return d.Tint.a", 1.0 },
        { "local d = Game.Dog.New(); d.Mood = Game.Mood.Happy; return d.Mood:ToInt()", 3.0 },
        { "local d = Game.Dog.New(); d.Mood = -2; return tostring(d.Mood)", "Angry" },
        { "return Game.Mood.IntToEnum(3) == Game.Mood.Happy", true },
        { "local d = Game.Dog.New(); return d:Sum({1, 2, 3})", 6.0 },
        { "local d = Game.Dog.New(); return d:Echo('a\\0b')", "a\0b" },
        { "return Game.MathLib.Half(3)", 1.5 },
        { "return Game.MathLib.Version", "1.0" },
        // inherited through the base registered after the class
        { "local d = Game.Dog.New(); d.Name = 'max'; return d.Name", "max" },
        { "return Game.Dog.Legs", 4.0 },
        { "return Game.Dog.Make('z') == Game.Dog.Last", true },
        { "local d = Game.Dog.New(); return d.Friend == nil", true },
        { "local d = Game.Dog.New(); d.Friend = d; return rawequal(d.Friend, d)", true },
        // a class bound past an unbound base: the base's members on the class, the script base's through it
        { "return Game.Wolf.New():Howl() .. Game.Wolf.New():Speak()", "awoopack" },
        { "local w = Game.Wolf.New(); w.Size = 5; return w.Size + w.Fangs", 7.0 },
        { "return Game.Wolf.New().Leader:Speak()", "woof" },
        { "return Game.Wolf.New().Name .. Game.Wolf.Legs", "animal4" },
        // scripts add their own functions to a bound class
        { "function Game.Dog:Twice() return self:Bark(1) + self:Bark(1) end; return Game.Dog.New():Twice()", 3.0 },
        { "return Game.Money.New(12345):Format()", "123.45" },
        { "return tostring(Game.Money.New().Cents)", "0" },
        { "local a, b = Game.Money.Swap(1, 2); return a * 10 + b", 21.0 },
        { "local d = Game.Dog.New(); return tostring(d.TakesSpan) .. tostring(d.Generic) .. tostring(d.Hidden)", "nilnilnil" },
        { "local d = Game.Dog.New(); d.Big = int64.new('9007199254740993'); return tostring(d.Big)", "9007199254740993" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Bound_members_work_from_scripts(string code, object expected)
    {
        // Each row gets its own script state, but static members such as Dog.Gravity and Dog.Last
        // belong to the process and outlive it. That is why the Gravity row puts 9.8 back after
        // reading its own value.
        using var s = Helpers.BoundState();
        Assert.Equal(expected, s.Eval<object>(code));
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    /// <summary>
    /// Argument numbers count the receiver: in Game.Dog.New():Bark('x') the dog is #1 and the text
    /// is #2. Overloaded methods and the constructor cannot blame one argument, so they report only
    /// that nothing matched, whereas methods with a single signature name the position and both
    /// types.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "Game.Dog.New():Add(1)", "invalid arguments to method: Dog.Add" },
        { "Game.Dog.New():Describe(1, 2)", "invalid arguments to method: Dog.Describe" },
        { "Game.Dog.New():Describe({})", "invalid arguments to method: Dog.Describe" },
        { "Game.Dog.New(1, 2)", "invalid arguments to ctor method: Dog.New" },
        { "Game.Dog.New():Bark('x')", "bad argument #2 to 'Dog.Bark' (number expected, got string)" },
        { "Game.Dog.New():Sum(5)", "bad argument #2 to 'Dog.Sum' (table expected, got number)" },
        { "Game.Dog.Bark(5, 1)", "bad argument #1 to 'Dog.Bark' (Dog expected, got number)" },
        { "Game.Dog.New():Fail()", "the dog refuses" },
        { "Game.Dog.New().Fixed = 1", "field or property Fixed does not exist or is read-only on Dog" },
        { "local d = Game.Dog.New(); d.Position = 5", "bad argument #2 to 'Dog.Position' (Vector3 expected, got number)" },
        { "Game.Dog.New():Apply(7, 1)", "bad argument #2 to 'Dog.Apply' (function expected, got number)" },
    };

    [Theory, MemberData(nameof(Errors))]
    public void Wrong_calls_raise_the_binding_error_texts(string code, string message)
    {
        using var s = Helpers.BoundState();
        var e = Assert.Throws<ScriptException>(() => s.DoString(code));
        Assert.EndsWith(message, e.Message);
        Assert.StartsWith("string:1:", e.Message); // the script position of the call
        Assert.Contains("stack traceback:", e.ScriptTraceback);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    [Fact]
    public void Unregistered_objects_push_with_the_fallback_class()
    {
        // Plain has no registration in this state, so pushing it must work without a class table
        // of its own.
        using var s = new ScriptState();
        s.SetGlobal("p", new Plain());
        Assert.Equal("plain", s.Eval<string>("return tostring(p)"));
        // Reading the global back as Plain shows that the object itself crossed over, not just its
        // text.
        Assert.Equal("plain", s.GetGlobal<Plain>("p")!.ToString());
    }
}
