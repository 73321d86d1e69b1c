/*
 * Tests the delegate factory itself: its table of callback types, its cache of targets, repeated
 * initialisation and strict reading of callback results. The first test compares static tables and
 * needs no engine, while the others each open a BindingScope, which binds the module tree and
 * initialises the factory.
 */
using Scripting;

namespace Host.Tests.Binding;

public class DelegateFactoryTests
{
    /// <summary>
    /// Walks the module tree recursively and flattens it to its callback constructors; nested
    /// modules are descended into, and other kinds of entry contribute nothing.
    /// </summary>
    private static IEnumerable<CallbackEntry> Constructors(ModuleEntry m) =>
        m.Entries.SelectMany(e => e switch
        {
            CallbackEntry c => [c],
            ModuleEntry n => Constructors(n),
            _ => [],
        });

    [Fact]
    public void Every_callback_type_has_one_row_and_one_constructor()
    {
        var rows = ScriptDelegateFactory.Rows.Select(r => r.Type).ToList();
        Assert.Equal(72, rows.Count);
        Assert.Equal(72, rows.Distinct().Count());
        var ctors = Constructors(LuaBinder.Tree).Select(c => c.CallbackType).ToList();
        // Sorting by full name makes the comparison independent of order. Since the rows are
        // distinct, equality also rules out a missing or doubled constructor.
        Assert.Equal(rows.OrderBy(t => t.FullName), ctors.OrderBy(t => t.FullName));
    }

    [Fact]
    public void Bind_logs_its_cost_and_leaves_preloaded_classes_unregistered()
    {
        using var s = new BindingScope();
        Assert.Contains(s.RuntimeLog, m => m.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
        // Nothing has required or pushed these types yet, so any that is registered was opened too
        // early; its name becomes the failure message.
        foreach (var p in LuaBinder.Preloads) Assert.False(s.State.Registrar.IsRegistered(p.Type), p.FullName);
        Assert.True(s.State.Registrar.IsRegistered(typeof(Engine.SceneObject)));
    }

    [Fact]
    public void CreateDelegate_reuses_a_live_cached_target_and_refuses_unregistered_types()
    {
        using var s = new BindingScope();
        s.State.DoString("function f(x) got = x end");
        using var f1 = s.State.GetFunction("f")!;
        var f2 = s.State.GetFunction("f")!;
        var a = ScriptDelegateFactory.CreateDelegate<Action<float>>(f2);
        var b = ScriptDelegateFactory.CreateDelegate<Action<float>>(f1);
        // f1 and f2 were fetched separately for one Lua function, and both lead to the same cached
        // target.
        Assert.Same(a.Target, b.Target);
        Assert.Same(ScriptDelegateFactory.CreateDelegate<Action<float>>(null), ScriptDelegateFactory.CreateDelegate<Action<float>>(null));
        b(2.5f);
        Assert.Equal(2.5, s.Get<double>("got"));

        var e = Assert.Throws<ScriptException>(() => ScriptDelegateFactory.CreateDelegate(typeof(Action<Guid>), f1));
        Assert.Equal("Delegate Action<Guid> not register", e.Message);
    }

    [Fact]
    public void A_second_Init_keeps_earlier_callbacks_working()
    {
        using var s = new BindingScope();
        s.State.DoString("cb = System.Action_int(function(n) got = n end)");
        var cb = s.Get<Action<int>>("cb");
        // Init runs again while cb is still held; the old delegate must go on reaching its
        // function.
        ScriptDelegateFactory.Init();
        cb(4);
        Assert.Equal(4.0, s.Get<double>("got"));
        s.State.DoString("cb2 = System.Action_int(function(n) got = n * 2 end)");
        s.Get<Action<int>>("cb2")(4);
        // The second function doubles its input, so 8 proves that the new callback ran and not the
        // earlier one.
        Assert.Equal(8.0, s.Get<double>("got"));
    }

    [Fact]
    public void Strict_reads_of_host_object_results_refuse_another_type_and_take_nil_as_null()
    {
        using var s = new BindingScope();
        s.State.DoString("""
            wrong = Engine.Tweening.Core.TweenGetter_RectOffset(function() return Engine end)
            none = Engine.Tweening.Core.TweenGetter_RectOffset(function() return nil end)
            notbool = System.Func_bool(function() return 1 end)
            """);
        Assert.Null(s.Get<Engine.Tweening.TweenGetter<Engine.UI.RectOffset>>("none")());
        Assert.ThrowsAny<Exception>(() => s.Get<Engine.Tweening.TweenGetter<Engine.UI.RectOffset>>("wrong")());
        // Lua treats 1 as true in a condition, but the strict read accepts only a real boolean.
        Assert.ThrowsAny<Exception>(() => s.Get<Func<bool>>("notbool")());
        // The state must still run code after two failed reads.
        Assert.Equal(3.0, s.State.DoString<double>("return 1 + 2"));
    }
}
