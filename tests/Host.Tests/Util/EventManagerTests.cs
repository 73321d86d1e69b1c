using LuaFramework;
using Qz;
using Scripting;
using EventHandler = Qz.EventHandler;

namespace Host.Tests.Framework;

public class EventManagerTests
{
    /// <summary>A run over listeners that write their name into the log; Expected is the log after it.</summary>
    public sealed record EventCase(string Name, Action<Listeners> Run, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>Named listeners writing into one log; each is one delegate object, so equal to itself.</summary>
    public sealed class Listeners
    {
        public readonly List<string> Log = new();
        public readonly EventHandler A, B, C, RemovesItself, AddsC, Raises;

        public Listeners()
        {
            A = _ => Log.Add("A");
            B = _ => Log.Add("B");
            C = _ => Log.Add("C");
            RemovesItself = _ => { Log.Add("R"); EventManager.RemoveListener("e", RemovesItself!); };
            AddsC = _ => { Log.Add("+C"); EventManager.AddListener("e", C); };
            Raises = _ => { Log.Add("!"); throw new InvalidOperationException("listener failed"); };
        }

        public void Invoke()
        {
            try
            {
                Log.Add(EventManager.Invoke("e") ? "|" : "none|");
            }
            catch (InvalidOperationException e)
            {
                Log.Add(e.Message + "|");
            }
        }
    }

    public static TheoryData<EventCase> Cases => new()
    {
        new("nothing registered", l => l.Invoke(), "none|"),
        new("added twice runs once", l => { EventManager.AddListener("e", l.A); EventManager.AddListener("e", l.A); l.Invoke(); }, "A|"),
        new("order of first addition", l => { Add(l.A, l.B, l.A); l.Invoke(); }, "AB|"),
        new("removed and added again runs last", l => { Add(l.A, l.B); EventManager.RemoveListener("e", l.A); Add(l.A); l.Invoke(); }, "BA|"),
        new("unknown removals change nothing", l => { EventManager.RemoveListener("other", l.A); Add(l.A); EventManager.RemoveListener("e", l.B); l.Invoke(); }, "A|"),
        new("the last removal drops the name", l => { Add(l.A); EventManager.RemoveListener("e", l.A); l.Invoke(); Has(l); }, "none|no"),
        new("a removal after an invoke is seen by the next", l => { Add(l.A, l.B); l.Invoke(); EventManager.RemoveListener("e", l.A); l.Invoke(); EventManager.RemoveListener("e", l.B); l.Invoke(); }, "AB|B|none|"),
        new("a listener removing itself runs to the end, then is gone", l => { Add(l.RemovesItself, l.B); l.Invoke(); l.Invoke(); }, "RB|B|"),
        new("a listener adding another is seen next time", l => { Add(l.AddsC, l.B); l.Invoke(); l.Invoke(); }, "+CB|+CBC|"),
        new("a raising listener stops the rest", l => { Add(l.A, l.Raises, l.B); l.Invoke(); }, "A!listener failed|"),
    };

    private static void Add(params EventHandler[] listeners)
    {
        foreach (var listener in listeners) EventManager.AddListener("e", listener);
    }

    private static void Has(Listeners l) => l.Log.Add(EventManager.HaveListener("e") ? "yes" : "no");

    [Theory, MemberData(nameof(Cases))]
    public void Listeners_run_as_they_stood_when_the_invoke_began(EventCase c)
    {
        using var scope = new HostScope();
        var listeners = new Listeners();
        c.Run(listeners);
        Assert.Equal(c.Expected, string.Concat(listeners.Log));
    }

    [Fact]
    public void Null_names_are_argument_errors()
    {
        using var scope = new HostScope();
        EventHandler noop = _ => { };
        Assert.Throws<ArgumentNullException>(() => EventManager.AddListener(null!, noop));
        Assert.Throws<ArgumentNullException>(() => EventManager.RemoveListener(null!, noop));
        Assert.Throws<ArgumentNullException>(() => EventManager.HaveListener(null!));
        Assert.Throws<ArgumentNullException>(() => EventManager.Invoke(null!));
    }

    private const string Main = """
        function Main() end
        Calls = {}
        Event = {}
        function Event.Brocast(...) Calls[#Calls + 1] = table.concat({ select('#', ...), ... }, ",") end
        """;

    private static ScriptState Boot(HostScope scope)
    {
        scope.WriteScript("Logic/Main.lua", Main);
        scope.WriteScript("Logic/GameMain.lua", "function Start() end");
        GameFacade.Instance.StartUp();
        return GameFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.LuaState!;
    }

    [Fact]
    public void Script_listeners_get_the_values_after_their_table_and_the_nil_constructor_does_nothing()
    {
        using var scope = new HostScope();
        var state = Boot(scope);
        state.DoString("""
            log = {}
            local function f(...) log[#log + 1] = table.concat({ ... }, ",") end
            local function g(self, ...) log[#log + 1] = self.tag .. ":" .. table.concat({ ... }, ",") end
            h1 = Qz.EventManager.EventHandler(f)
            Qz.EventManager.AddListener("e", h1)
            Qz.EventManager.AddListener("e", Qz.EventManager.EventHandler(g, { tag = "T" }))
            Qz.EventManager.AddListener("e", Qz.EventManager.EventHandler(nil))
            Qz.EventManager.AddListener("e", Qz.EventManager.EventHandler(f))
            first = Qz.EventManager.Invoke("e", 1, "two")
            none = Qz.EventManager.Invoke("nobody")
            Qz.EventManager.RemoveListener("e", h1)
            Qz.EventManager.Invoke("e", 3)
            have = Qz.EventManager.HaveListener("e") and not Qz.EventManager.HaveListener("nobody")
            """);
        Assert.Equal("1,two|T:1,two|T:3", state.DoString<string>("return table.concat(log, '|')"));
        Assert.True(state.DoString<bool>("return first and not none and have"));
        Assert.Equal("invalid arguments to method: Qz.EventManager.HaveListener",
            state.DoString<string>("return (select(2, pcall(Qz.EventManager.HaveListener))):match('invalid.*')"));
        Assert.True(state.DoString<bool>("return Qz.EventManager.New() ~= nil"));

        // A host listener sees the script's values; a failing script listener reaches the host caller.
        object?[]? seen = null;
        EventManager.AddListener("host", values => seen = values);
        state.DoString("Qz.EventManager.Invoke('host', 'a', 2, true)");
        Assert.Equal(new object?[] { "a", 2.0, true }, seen);
        state.DoString("Qz.EventManager.AddListener('bad', Qz.EventManager.EventHandler(function() error('script listener failed') end))");
        var e = Assert.ThrowsAny<Exception>(() => EventManager.Invoke("bad"));
        Assert.Contains("script listener failed", e.ToString());
    }

    [Fact]
    public void Brocast_hands_the_name_and_values_to_the_scripts_dispatcher()
    {
        using var scope = new HostScope();
        QzLuaGlobalEvent.Brocast("before", 1); // no script host yet: nothing happens
        var state = Boot(scope);
        QzLuaGlobalEvent.Brocast("");
        QzLuaGlobalEvent.Brocast(null);
        QzLuaGlobalEvent.Brocast("x");
        QzLuaGlobalEvent.Brocast("x", null);
        QzLuaGlobalEvent.Brocast("QzNetStatus", 2);
        Assert.Equal("1,x|1,x|2,QzNetStatus,2", state.DoString<string>("return table.concat(Calls, '|')"));
    }
}
