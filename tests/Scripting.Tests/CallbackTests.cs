/*
 * Checks how a script function becomes a host delegate of type Scorer and how long it lives.
 * NewState registers a global constructor named Scorer, and Make runs a script that calls it and
 * returns the delegate. Behind a delegate made from a function stands a ScorerTarget holding that
 * function and an optional self table. Targets are cached per function and self, and their script
 * references are freed in two steps: Release, then ProcessReleases.
 */
namespace Scripting.Tests;

public delegate int Scorer(int value);

public class CallbackTests
{
    /// <summary>
    /// The method is unsafe because the constructor is registered as a function pointer. The null
    /// module is the global scope, so scripts write Scorer without a prefix.
    /// </summary>
    private static unsafe ScriptState NewState()
    {
        ScorerTarget.Install();
        var s = new ScriptState();
        s.Registrar.BeginModule(null);
        s.Registrar.AddCallbackConstructor("Scorer", &ScorerTarget.New);
        s.Registrar.EndModule();
        return s;
    }

    private static Scorer Make(ScriptState s, string code) => s.DoString<Scorer>(code);

    /// <summary>
    /// Giving a second argument, even nil, means the function receives self first. In the third row
    /// it gets (nil, 7) and returns 7; were the nil self dropped, 7 would arrive as self and the
    /// result would be -1. A nil function is allowed and yields 0.
    /// </summary>
    [Theory]
    [InlineData("return Scorer(function(x) return x * 2 end)", 21, 42)]
    [InlineData("return Scorer(function(self, x) return self.k + x end, { k = 10 })", 5, 15)]
    [InlineData("return Scorer(function(self, x) return self == nil and x or -1 end, nil)", 7, 7)]
    [InlineData("return Scorer(function(self, x) return 2.9 end, { }, 'ignored')", 1, 2)] // truncated toward zero
    [InlineData("return Scorer(function(x) return -2.9 end)", 1, -2)]
    [InlineData("return Scorer(nil)", 9, 0)]
    public void Callback_constructors_make_host_callbacks(string code, int arg, int expected)
    {
        using var s = NewState();
        var cb = Make(s, code);
        Assert.Equal(expected, cb(arg));
    }

    /// <summary>
    /// A missing argument is an error although an explicit nil is accepted, so the constructor has
    /// to tell "no value" from nil.
    /// </summary>
    [Theory]
    [InlineData("Scorer(5)", "bad argument #1 to 'Scorer' (function expected, got number)")]
    [InlineData("Scorer()", "bad argument #1 to 'Scorer' (function expected, got no value)")]
    [InlineData("Scorer(print, 5)", "bad argument #2 to 'Scorer' (table expected, got number)")]
    public void Callback_constructors_check_their_arguments(string code, string message)
    {
        using var s = NewState();
        var e = Assert.Throws<ScriptException>(() => s.DoString(code));
        Assert.EndsWith(message, e.Message);
    }

    [Fact]
    public void An_empty_function_gives_the_shared_empty_callback()
    {
        using var s = NewState();
        // With no function there is nothing to bind self to, so both forms return one shared
        // instance.
        Assert.Same(ScorerTarget.Empty, Make(s, "return Scorer(nil)"));
        Assert.Same(ScorerTarget.Empty, Make(s, "return Scorer(nil, {})"));
    }

    [Fact]
    public void The_same_function_reuses_its_cached_target()
    {
        using var s = NewState();
        s.DoString("function f(x) return x + 1 end t = {}");
        var a = Make(s, "return Scorer(f)");
        var b = Make(s, "return Scorer(f)");
        // Every conversion makes a new delegate over the cached target. Delegates compare equal
        // when target and method match, so a and b are equal without being the same object.
        Assert.NotSame(a, b);
        Assert.Same(a.Target, b.Target);
        Assert.Equal(a, b);
        // Self is part of the cache key: the same function with a table gets a target of its own,
        // which is again reused.
        var withSelf = Make(s, "return Scorer(f, t)");
        Assert.NotSame(a.Target, withSelf.Target);
        Assert.Same(withSelf.Target, Make(s, "return Scorer(f, t)").Target);
    }

    [Fact]
    public void Targets_compare_by_function_and_self()
    {
        using var s = NewState();
        s.DoString("function f() end function g() end t = {} u = {}");
        // The targets below are built directly from two separately fetched handles to one
        // function, so the cache plays no part in their equality.
        using var f = s.GetFunction("f")!;
        using var f2 = s.GetFunction("f")!;
        using var g = s.GetFunction("g")!;
        using var t = s.GetTable("t")!;
        using var u = s.GetTable("u")!;
        Assert.Equal(new ScorerTarget(f), new ScorerTarget(f2));
        Assert.Equal(new ScorerTarget(f, t), new ScorerTarget(f2, t));
        Assert.NotEqual(new ScorerTarget(f, t), new ScorerTarget(f, u));
        Assert.NotEqual(new ScorerTarget(f), new ScorerTarget(g));
        Assert.NotEqual(new ScorerTarget(f), new ScorerTarget(f, t));
    }

    [Fact]
    public void Delayed_release_frees_the_function_and_self_at_the_next_release_point()
    {
        using var s = NewState();
        int before = s.ReferenceCount;
        var cb = Make(s, "return Scorer(function(self, x) return x end, {})");
        // One reference is held for the function and one for the self table.
        Assert.Equal(before + 2, s.ReferenceCount);
        ((ScriptCallbackTarget)cb.Target!).Release();
        // Release only queues the two references, so the count must not change until
        // ProcessReleases runs.
        Assert.Equal(before + 2, s.ReferenceCount);
        s.ProcessReleases();
        Assert.Equal(before, s.ReferenceCount);
        // The delegate object outlives its target's references, and calling it then fails with an
        // exception.
        Assert.Throws<ObjectDisposedException>(() => cb(1));
    }

    [Fact]
    public void A_script_error_in_a_callback_becomes_a_script_exception()
    {
        using var s = NewState();
        var cb = Make(s, "return Scorer(function(x) error('bad score ' .. x) end)");
        var e = Assert.Throws<ScriptException>(() => cb(3));
        Assert.Contains("bad score 3", e.Message);
        Assert.NotNull(e.ScriptTraceback);
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    [Fact]
    public void Callbacks_cross_back_as_host_objects()
    {
        using var s = NewState();
        var cb = Make(s, "cb = Scorer(function(x) return -x end) return cb");
        // Reading the global returns the very same delegate, not a new wrapper around it.
        Assert.Same(cb, s.GetGlobal<Scorer>("cb"));
    }
}
