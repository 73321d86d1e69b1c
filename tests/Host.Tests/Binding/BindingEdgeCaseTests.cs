/*
 * Checks how script functions become host delegates and how bound classes are loaded, one table
 * row per edge case. Each row holds a name, a Lua chunk and a host-side check. The single theory
 * method opens a fresh BindingScope, runs the shared prelude and the row's chunk in it, and then
 * hands the scope to the check. The check fetches delegates from script globals, invokes them, and
 * reads back what the script recorded in calls and last. Rows about removal also call
 * ProcessReleases before they look at which handles are still alive.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaFramework;
using Scripting;
using QzEventHandler = Qz.EventHandler;

namespace Host.Tests.Binding;

/// <summary>
/// The edge cases of the module tree and the delegate factory, each driven by a script: the script makes the
/// callbacks through the registered constructors, the host invokes them and checks what the script saw.
/// </summary>
public class BindingEdgeCaseTests
{
    // Every case starts with this: record() keeps the count and the arguments of the last call.
    private const string Prelude = """
        calls = 0
        function record(...) calls = calls + 1; last = { n = select('#', ...), ... } end
        """;

    public static TheoryData<string, string, Action<BindingScope>> Cases => new()
    {
        {
            "nil gives the type's shared empty callback and its default result",
            "a = System.Action_float(nil); b = System.Action_float(nil); g = Engine.Tweening.Core.TweenGetter_Quaternion(nil); f = System.Func_int_int(nil)",
            s =>
            {
                var a = s.Get<Action<float>>("a");
                // Two separate nil constructions must yield the very same delegate instance, not
                // merely equal ones.
                Assert.Same(a, s.Get<Action<float>>("b"));
                // The target is no ScriptCallbackTarget, so no script function stands behind the
                // empty callback and calling it does nothing in Lua.
                Assert.IsNotAssignableFrom<ScriptCallbackTarget>(a.Target);
                a(1f);
                // The default is the all-zero quaternion, the plain default of the struct, and not
                // the identity rotation with w = 1.
                Assert.Equal(new Quaternion(0, 0, 0, 0), s.Get<TweenGetter<Quaternion>>("g")());
                Assert.Equal(0, s.Get<Func<int, int>>("f")(7));
            }
        },
        {
            "a function and nil: with-self form, nil passed first",
            "cb = System.Action_int(record, nil)",
            s =>
            {
                s.Get<Action<int>>("cb")(5);
                // The prelude counts with select('#'), which includes nils, so the nil self still
                // counts and n is 2; the length operator would not be reliable here.
                Assert.Equal(2.0, s.State.DoString<double>("return last.n"));
                Assert.True(s.State.DoString<bool>("return last[1] == nil and last[2] == 5"));
            }
        },
        {
            "a function, a table and more: the table comes first, the rest is ignored",
            "t = {}; cb = System.Action_int(record, t, 99, 100)",
            s =>
            {
                s.Get<Action<int>>("cb")(5);
                // With t as self and 5 as the argument, record sees exactly two values; 99 and 100
                // would show up as a larger n.
                Assert.True(s.State.DoString<bool>("return last.n == 2 and last[1] == t and last[2] == 5"));
            }
        },
        {
            "with-self form of a callback without arguments passes exactly the self table",
            "t = {}; cb = System.Action(record, t)",
            s =>
            {
                s.Get<Action>("cb")();
                Assert.True(s.State.DoString<bool>("return last.n == 1 and last[1] == t"));
            }
        },
        {
            "a number or nothing is an argument error naming \"function\"; nothing is made",
            "ok1, e1 = pcall(System.Action_int, 3); ok2, e2 = pcall(System.Action_int)",
            s =>
            {
                Assert.False(s.Get<bool>("ok1"));
                Assert.Contains("bad argument #1 to 'Action_int' (function expected, got number)", s.Get<string>("e1"));
                Assert.False(s.Get<bool>("ok2"));
                Assert.Contains("(function expected, got no value)", s.Get<string>("e2"));
                // Both failed constructions must leave the state's callback count at zero, so an
                // argument error cannot leave a half-made entry behind.
                Assert.Equal(0, s.State.Callbacks.Count);
            }
        },
        {
            "a table is no function either; a second argument that is no table is an error at position 2",
            "ok1, e1 = pcall(System.Action, {}); ok2, e2 = pcall(System.Action, record, 5)",
            s =>
            {
                Assert.Contains("bad argument #1 to 'Action' (function expected, got table)", s.Get<string>("e1"));
                Assert.Contains("bad argument #2 to 'Action' (table expected, got number)", s.Get<string>("e2"));
            }
        },
        {
            "row 1: no arguments, no result",
            "cb = System.Action(record)",
            s =>
            {
                s.Get<Action>("cb")();
                s.Get<Action>("cb")();
                // Each call adds one to calls but replaces last, so the count is 2 while n
                // describes only the second call.
                Assert.Equal(2.0, s.Get<double>("calls"));
                Assert.Equal(0.0, s.State.DoString<double>("return last.n"));
            }
        },
        {
            "row 6: an int result is truncated toward zero",
            "up = System.Func_int_int(function(n) return n + 0.9 end); down = System.Func_int_int(function(n) return -n - 0.9 end)",
            s =>
            {
                Assert.Equal(2, s.Get<Func<int, int>>("up")(2));
                // The script returns -2 - 0.9 = -2.9, which becomes -2; rounding down would give
                // -3. The positive case, 2.9 to 2, cannot tell the two apart.
                Assert.Equal(-2, s.Get<Func<int, int>>("down")(2));
            }
        },
        {
            "row 40: two strings and the log kind as its boxed enumeration value",
            "cb = Engine.Application.LogCallback(function(m, st, k) got = m .. '|' .. tostring(st) .. '|' .. tostring(k); same = (k == Engine.LogKind.Warning) end)",
            s =>
            {
                s.Get<LogCallback>("cb")("hello", null!, LogKind.Warning);
                // The null string arrives as nil, which tostring turns into the middle part of the
                // expected text.
                Assert.Equal("hello|nil|Warning", s.Get<string>("got"));
                // Equality is tested inside the script, so the pushed value must compare equal to
                // the registered enumeration member and not only print the same name.
                Assert.True(s.Get<bool>("same"));
            }
        },
        {
            "row 58: a negative character wraps to 16 bits",
            "cb = Engine.UI.InputField.InputValidation(function(text, i, c) seen = text .. i .. string.char(c); return -1 end)",
            s =>
            {
                // The script returns -1, whose low 16 bits are all set, hence U+FFFF. The
                // character goes the other way as a number, since the script passes it to
                // string.char.
                Assert.Equal('\uFFFF', s.Get<InputValidation>("cb")("ab", 2, 'c'));
                Assert.Equal("ab2c", s.Get<string>("seen"));
            }
        },
        {
            "row 69: each value becomes one argument; none calls with no arguments",
            "cb = Qz.EventManager.EventHandler(record)",
            s =>
            {
                var cb = s.Get<QzEventHandler>("cb");
                cb("a", 2, true);
                // Three values of different types must arrive as three separate arguments, not as
                // one array.
                Assert.True(s.State.DoString<bool>("return last.n == 3 and last[1] == 'a' and last[2] == 2 and last[3] == true"));
                cb();
                Assert.Equal(0.0, s.State.DoString<double>("return last.n"));
            }
        },
        {
            "row 71: two 64-bit counts arrive exactly",
            "cb = System.Action_long_long(function(a, b) got = tostring(a) .. '/' .. tostring(b) end)",
            s =>
            {
                // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold.
                // Passing it as a plain Lua number would print a value ending in 992.
                s.Get<Action<long, long>>("cb")(9007199254740993, -1);
                Assert.Equal("9007199254740993/-1", s.Get<string>("got"));
            }
        },
        {
            "row 72: the bundle code as the registered enumeration value, then two 64-bit counts",
            "cb = System.Action_BundleCode_long_long(function(c, a, b) same = (c == BundleCode.Downloading); n = c:ToInt(); got = tostring(a) .. '/' .. tostring(b) end)",
            s =>
            {
                s.Get<Action<BundleCode, long, long>>("cb")(BundleCode.Downloading, 10, 20);
                Assert.True(s.Get<bool>("same"));
                // ToInt exposes the numeric value of the enumeration member, which is 12 for
                // Downloading.
                Assert.Equal(12.0, s.Get<double>("n"));
                Assert.Equal("10/20", s.Get<string>("got"));
            }
        },
        {
            "a tween getter and setter pair over colours",
            """
            value = Color.New(1, 0.5, 0, 1)
            get = Engine.Tweening.Core.TweenGetter_Color(function() return value end)
            set = Engine.Tweening.Core.TweenSetter_Color(function(c) value = c end)
            """,
            s =>
            {
                Assert.Equal(new Color(1, 0.5f, 0, 1), s.Get<TweenGetter<Color>>("get")());
                s.Get<TweenSetter<Color>>("set")(new Color(0, 0, 1, 0.25f));
                // The setter replaces the script's global, so reading value.a shows that the
                // host's colour arrived. 0.25 is exact in both float and double, so no tolerance
                // is needed.
                Assert.Equal(0.25, s.State.DoString<double>("return value.a"));
            }
        },
        {
            "removal by function removes only the first matching entry; the equal second one still runs",
            "a = System.Action_int(record); a2 = System.Action_int(record); other = System.Action_int(function() otherRan = true end)",
            s =>
            {
                var a = s.Get<Action<int>>("a");
                var a2 = s.Get<Action<int>>("a2");
                Assert.Equal(a, a2); // one cached target, two callbacks
                // The invocation order is a, other, a2, with the two equal entries at the ends so
                // that removing one of them leaves the other callback in between.
                var combined = a + s.Get<Action<int>>("other") + a2;
                using var f = s.State.GetFunction("record")!;
                var left = ScriptDelegateFactory.RemoveDelegate(combined, f)!;
                // One of three entries is gone; had both equal entries been removed, only one
                // would be left.
                Assert.Equal(2, left.GetInvocationList().Length);
                // Releases are processed before the call, so the surviving a2 is tested after
                // anything pending for the removed entry has taken effect.
                s.State.ProcessReleases();
                left(4);
                // record ran once, through a2 alone; a count of 2 would mean that the removal had
                // dropped neither entry.
                Assert.Equal(1.0, s.Get<double>("calls"));
                Assert.True(s.Get<bool>("otherRan"));
            }
        },
        {
            "removal by callback of the only entry gives null, and releases the function and the self table",
            "t = {}; cb = System.Action_int(record, t)",
            s =>
            {
                var cb = s.Get<Action<int>>("cb");
                // The target is kept before the removal because its Function and Self handles are
                // inspected afterwards, when the delegate itself can no longer be called.
                var target = (ScriptCallbackTarget)cb.Target!;
                // The callback is removed from itself, so the list becomes empty and the result is
                // null, as with ordinary delegate removal.
                Assert.Null(ScriptDelegateFactory.RemoveDelegate(cb, cb));
                s.State.ProcessReleases();
                Assert.False(target.Function!.IsAlive);
                Assert.False(target.Self!.IsAlive);
                // Calling a delegate whose function was released must throw and not reach a dead
                // reference in the script state.
                Assert.Throws<ObjectDisposedException>(() => cb(1));
            }
        },
        {
            "removal by callback: an equal target made apart is removed first and releases both; the empty callback goes the ordinary way",
            "t = {}; cb = System.Action_int(record, t); empty = System.Action_int(nil)",
            s =>
            {
                var cb = s.Get<Action<int>>("cb");
                var empty = s.Get<Action<int>>("empty");
                using var f = s.State.GetFunction("record")!;
                using var t = s.State.GetTable("t")!;
                // Made by the creator slot directly, not through the cache: another target, equal to cb's.
                var apart = ScriptCallbacks<Action<int>>.Creator!(s.State.GetFunction("record"), s.State.GetTable("t"), true);
                // Different target objects that still count as equal are the precondition of this
                // case: the removal below has to match by equality, not by reference.
                Assert.NotSame(cb.Target, apart.Target);
                var combined = apart + empty + cb;
                // Passing cb removes the first equal entry, which is apart, so [apart, empty, cb]
                // becomes [empty, cb]. Delegate.Remove would take the last match and leave [apart,
                // empty].
                var left = ScriptDelegateFactory.RemoveDelegate(combined, cb)!;
                Assert.Equal([empty, cb], left.GetInvocationList());
                s.State.ProcessReleases();
                // The released handles belong to apart, the entry that actually left the list, and
                // not to cb, which was only the argument.
                var gone = (ScriptCallbackTarget)apart.Target!;
                Assert.False(gone.Function!.IsAlive);
                Assert.False(gone.Self!.IsAlive);
                // The empty callback has no script target to release, so it is simply taken out
                // and cb remains as the only entry.
                left = ScriptDelegateFactory.RemoveDelegate(left, empty)!;
                left(6);
                // One call, with t as self and 6 as the argument, shows that cb kept its function
                // and table although an equal target was released.
                Assert.True(s.State.DoString<bool>("return calls == 1 and last[1] == t and last[2] == 6"));
            }
        },
        {
            "removing one callback keeps a function that another live callback uses",
            "first = System.Action_int(record); second = System.Action_int(record)",
            s =>
            {
                var first = s.Get<Action<int>>("first");
                var second = s.Get<Action<int>>("second"); // same cached target
                // The result is null because the list had a single entry, yet the shared target
                // must stay alive for second.
                Assert.Null(ScriptDelegateFactory.RemoveDelegate(first, first));
                s.State.ProcessReleases();
                second(8);
                Assert.Equal(8.0, s.State.DoString<double>("return last[1]"));
                // This removes the last callback on the shared target. Only now may the function
                // be released, so the target's lifetime follows the number of callbacks made from
                // it.
                Assert.Null(ScriptDelegateFactory.RemoveDelegate(second, second));
                s.State.ProcessReleases();
                Assert.Throws<ObjectDisposedException>(() => second(9));
            }
        },
        {
            "one function made into two callback types gets a target for each",
            "asInt = System.Action_int(record); asText = System.Action_string(record)",
            s =>
            {
                // Both callbacks wrap the same record function, so a cache that looked at the
                // function alone would hand the string callback a target built for int.
                s.Get<Action<int>>("asInt")(3);
                Assert.Equal(3.0, s.State.DoString<double>("return last[1]"));
                s.Get<Action<string>>("asText")("x");
                Assert.Equal("x", s.State.DoString<string>("return last[1]"));
            }
        },
        {
            "a preload name required twice opens its class once",
            "before = rawget(Engine, 'MeshRenderer'); a = require('Engine.MeshRenderer'); b = require('Engine.MeshRenderer'); same = (a == b and a == Engine.MeshRenderer)",
            s =>
            {
                // The script read the field with rawget, which bypasses metamethods and so cannot
                // trigger the loading itself; null shows that the class was absent before the
                // first require.
                Assert.Null(s.State.GetGlobal<object>("before"));
                // The flag also compares with Engine.MeshRenderer, so both require results and the
                // module field must be one and the same table.
                Assert.True(s.Get<bool>("same"));
            }
        },
        {
            "a preloaded type pushed before any require registers its class then",
            "before = rawget(Engine, 'SphereCollider')",
            s =>
            {
                Assert.Null(s.State.GetGlobal<object>("before"));
                var collider = new SceneObject("ball").AddComponent<SphereCollider>();
                // Handing the object to the script is what registers its class here; the script
                // has not called require at any point.
                s.State.SetGlobal("ball", collider);
                Assert.True(s.State.DoString<bool>("return rawget(Engine, 'SphereCollider') ~= nil and getmetatable(ball) ~= nil"));
                // The class must also be entered in package.loaded, the table require consults
                // first, so that a later require finds this same class.
                Assert.True(s.State.DoString<bool>("return package.loaded['Engine.SphereCollider'] == Engine.SphereCollider"));
            }
        },
        {
            "View reaches Base's members although Base registers after it",
            "function Base.Greeting(self) return 'from Base' end",
            s =>
            {
                var view = new SceneObject("view").AddComponent<View>();
                s.State.SetGlobal("view", view);
                // Greeting was added to Base by the script after binding, so view finds it only if
                // View's lookup reaches the live Base table.
                Assert.Equal("from Base", s.State.DoString<string>("return view:Greeting()"));
            }
        },
        {
            "a script error inside a callback reaches the invoking host code as a script exception",
            "cb = System.Action_float(function(x) error('boom at ' .. x) end)",
            s =>
            {
                var e = Assert.Throws<ScriptException>(() => s.Get<Action<float>>("cb")(1.5f));
                // 1.5 is exact in binary, so its text in the Lua message is predictable.
                Assert.Contains("boom at 1.5", e.Message);
                Assert.Throws<ScriptException>(() => s.Get<Action<float>>("cb")(2f)); // the frame was ended: the state goes on
                Assert.Equal(3.0, s.State.DoString<double>("return 1 + 2"));
            }
        },
    };

    /// <summary>
    /// Runs once per row. The name serves as a label in the test output, and the assertion on it is
    /// its only use in the body.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Script_made_callbacks_behave_at_their_edges(string name, string lua, Action<BindingScope> host)
    {
        Assert.NotEmpty(name);
        using var scope = new BindingScope();
        // Prelude and row run as one chunk, and their variables are globals so that the host can
        // read them by name afterwards.
        scope.State.DoString(Prelude + "\n" + lua);
        // The check runs while the scope is still open; its delegates depend on the script state,
        // which is disposed when this method ends.
        host(scope);
    }
}
