/*
 * Checks how long host objects and script references live on the border between managed code and
 * the script runtime. Most tests note a baseline first (HandleCount, ReferenceCount or live
 * registry entries), create work, let it go by collection, Dispose or finalizer, and compare with
 * the baseline again. Where userdata must be gone, Collect runs twice, since one cycle finalises
 * it and a later one frees it. The last test closes a state while a function and a table are still
 * held, then checks what the remaining calls do.
 */
namespace Scripting.Tests;

public class LifetimeTests
{
    [Fact]
    public void One_object_is_one_userdata_and_collections_empty_the_handle_table()
    {
        using var s = Helpers.BoundState();
        int baseline = s.HandleCount; // the enumeration constants
        var dog = new Dog("rex");
        // The two functions differ in reachability: hold stores its argument in a global table, so
        // the userdata survives a collection, while drop leaves it as garbage at once.
        s.DoString("keep = {} function hold(x) keep[#keep + 1] = x end function drop(x) end");
        using var hold = s.GetFunction("hold")!;
        using var drop = s.GetFunction("drop")!;
        hold.Call(dog);
        hold.Call(dog);
        Assert.True(s.DoString<bool>("return rawequal(keep[1], keep[2])"));
        // Two pushes of one dog add one handle, not two.
        Assert.Equal(baseline + 1, s.HandleCount);

        // These are distinct objects, so a handle that was not returned would show in the count
        // below, which must fall back to the baseline once keep is emptied too.
        for (int i = 0; i < 100_000; i++) drop.Call(new Dog());
        s.DoString("keep = {}");
        s.Collect();
        s.Collect(); // userdata finalised in the first cycle are freed in the second
        Assert.Equal(baseline, s.HandleCount);

        // the same object pushed after its userdata was collected gets a fresh one
        hold.Call(dog);
        Assert.Equal(baseline + 1, s.HandleCount);
        Assert.Equal("rex", s.DoString<string>("return keep[1].Name"));
        Assert.Equal(0, ScriptStack.Top(s.MainThread));
    }

    [Fact]
    public void Pushing_between_collection_steps_keeps_one_live_handle()
    {
        using var s = Helpers.BoundState();
        int baseline = s.HandleCount;
        var dog = new Dog();
        s.DoString("function drop(x) end function keep(x) kept = x end");
        using var drop = s.GetFunction("drop")!;
        using var keep = s.GetFunction("keep")!;
        drop.Call(dog);
        // one step marks the userdata dead; pushing again before its __gc must not reuse the dying handle
        s.DoString("collectgarbage('step', 0)");
        keep.Call(dog);
        s.Collect();
        s.Collect();
        Assert.Equal(baseline + 1, s.HandleCount);
        // The handle that is left must lead back to the very same managed object, not to the slot
        // of the userdata that was dying.
        Assert.Same(dog, s.GetGlobal<Dog>("kept"));
    }

    [Fact]
    public void Released_references_bring_the_registry_back_to_its_baseline()
    {
        using var s = new ScriptState();
        s.DoString("function f() end t = {}");
        // Counts the numbered registry entries that hold a real value. Freed reference slots stay
        // in the registry as numbers that link to the next free slot, so number values are left
        // out; counting them would hide a release.
        const string liveRefs = "local n = 0 for k, v in pairs(debug.getregistry()) do " +
                                "if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n";
        double baseline = s.DoString<double>(liveRefs);
        int managed = s.ReferenceCount;

        var held = new List<ScriptReference>();
        for (int i = 0; i < 100; i++)
        {
            held.Add(s.GetFunction("f")!);
            held.Add(s.GetTable("t")!);
        }
        // Asking for the same function or table again makes a new reference: 100 rounds of two
        // give 200 on the managed side and 200 in the registry.
        Assert.Equal(managed + 200, s.ReferenceCount);
        Assert.Equal(baseline + 200, s.DoString<double>(liveRefs));
        foreach (var r in held) r.Dispose();
        Assert.Equal(baseline, s.DoString<double>(liveRefs));

        // references that are only dropped are queued by their finalizer and released by the main thread
        MakeGarbage(s);
        // The order matters: the collection finds the dropped references, the wait lets their
        // finalizers fill the queue, and only then can ProcessReleases empty it on this thread.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.ProcessReleases();
        Assert.Equal(managed, s.ReferenceCount);
        Assert.Equal(baseline, s.DoString<double>(liveRefs));
    }

    /// <summary>
    /// Without inlining, the references exist only in this method's frame, which is gone when the
    /// caller collects. Inlined, the last one could stay reachable from the test's own frame and
    /// keep the count too high.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage(ScriptState s)
    {
        for (int i = 0; i < 50; i++) s.GetFunction("f");
    }

    [Fact]
    public void A_released_function_cannot_be_called()
    {
        using var s = new ScriptState();
        s.DoString("function f() end");
        var f = s.GetFunction("f")!;
        f.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        f.Dispose(); // twice is fine
    }

    /// <summary>
    /// The names select an arm of the switch in the test below. "Registrar" has no arm of its own
    /// and takes the default one, so a name added here without an arm would only repeat the
    /// registrar case.
    /// </summary>
    public static TheoryData<string> AfterDispose => new()
    {
        "DoString", "DoFile", "Require", "GetGlobal", "SetGlobal", "NewTable", "Collect", "Call", "TableGet", "Registrar",
    };

    [Theory, MemberData(nameof(AfterDispose))]
    public void Every_operation_fails_clearly_after_dispose(string operation)
    {
        // Disposed by hand in the middle of the test, with f and t fetched beforehand because that
        // needs an open state.
        var s = Helpers.BoundState();
        s.DoString("function f() end t = {}");
        var f = s.GetFunction("f")!;
        var t = s.GetTable("t")!;
        s.Dispose();
        Action act = operation switch
        {
            "DoString" => () => s.DoString("x = 1"),
            "DoFile" => () => s.DoFile("Main.lua"),
            "Require" => () => s.Require("x"),
            "GetGlobal" => () => s.GetGlobal<int>("x"),
            "SetGlobal" => () => s.SetGlobal("x", 1),
            "NewTable" => () => s.NewTable(),
            "Collect" => s.Collect,
            "Call" => f.Call,
            "TableGet" => () => t.Get<int>("x"),
            _ => () => s.Registrar.BeginModule("X"),
        };
        var e = Assert.Throws<ObjectDisposedException>(act);
        Assert.Contains("closed", e.Message);
        // Releasing references after their state has closed, and closing the state a second time,
        // must not throw.
        f.Dispose();
        t.Dispose();
        s.Dispose();
    }
}
