/*
 * Covers the order, removal and typed values of UI event listeners. Each test registers listeners
 * that write to a list, invokes the event and compares the list.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Persistent_first_remove_all_keeps_persistent_and_listeners_may_edit_during_invoke()
    {
        var e = new UIEvent();
        var log = new List<string>();
        // Kept in a variable so that a later listener can remove this same delegate.
        UIAction a = () => log.Add("a");
        e.AddListener(a);
        e.AddPersistentListener(() => log.Add("p"));
        // Edits made during a call count from the next one: "late" is missing at first and appears
        // in the second round. That round adds another "late", which RemoveAllListeners clears
        // before it can run.
        e.AddListener(() => { log.Add("b"); e.RemoveListener(a); e.AddListener(() => log.Add("late")); });
        e.Invoke();
        Assert.Equal(["p", "a", "b"], log);
        log.Clear();
        e.Invoke();
        Assert.Equal(["p", "b", "late"], log);
        e.RemoveAllListeners();
        log.Clear();
        e.Invoke();
        Assert.Equal(["p"], log);
        // Index 0 is the one persistent listener, which can be disabled though RemoveAllListeners
        // leaves it.
        e.SetPersistentListenerEnabled(0, false);
        log.Clear();
        e.Invoke();
        Assert.Empty(log);
    }

    [Fact]
    public void Typed_events_pass_their_value_and_remove_by_equality()
    {
        var s = new StringEvent();
        var f = new FloatEvent();
        var got = new List<object>();
        var sink = new Sink(got);
        s.AddListener(sink.OnText);
        s.AddListener(sink.OnText);
        s.RemoveListener(sink.OnText); // a new delegate of the same target and method removes one
        f.AddListener(v => got.Add(v));
        s.Invoke("hi");
        f.Invoke(0.25f);
        // Invoking an event without listeners must not throw.
        new BoolEvent().Invoke(true);
        Assert.Equal(["hi", 0.25f], got);
        Assert.Equal(1, s.RuntimeListenerCount);
    }

    sealed class Sink(List<object> got)
    {
        public void OnText(string t) => got.Add(t);
    }
}
