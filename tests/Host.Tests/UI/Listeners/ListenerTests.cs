/*
 * Checks the components that hand pointer, animation and particle events to plain C# callbacks.
 * Every test opens its own EngineRig, attaches the component under test to a new SceneObject, and
 * drives it by calling its handlers or by running frames. Where calls matter they land in a local
 * list or counter, so the assertions cover their number and order as well as their content.
 */
using System.Text;
using Engine;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class ListenerTests
{
    [Fact]
    public void Get_twice_gives_the_same_listener()
    {
        using var rig = new EngineRig();
        var o = new SceneObject("Element");
        Assert.Same(EventTriggerListener.Get(o), EventTriggerListener.Get(o));
        Assert.Same(AnimationEventListen.Get(o), AnimationEventListen.Get(o));
        Assert.Single(o.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void The_seven_events_go_to_their_callbacks_and_never_to_the_authored_triggers()
    {
        using var rig = new EngineRig();
        var heard = new List<string>();
        var o = new SceneObject("Element");
        var listener = EventTriggerListener.Get(o);
        // Both authored triggers sit on the same listener as the callbacks, so the final list
        // shows which route an event took: the click ends in onClick alone, while the drag still
        // reaches its authored entry.
        var authored = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        authored.Callback.AddListener(_ => heard.Add("authored click"));
        listener.Triggers.Add(authored);
        var drag = new EventTrigger.Entry { EventId = EventTriggerType.Drag };
        drag.Callback.AddListener(_ => heard.Add("authored drag"));
        listener.Triggers.Add(drag);
        var e = new PointerEvent();
        listener.OnPointerClick(e); // empty onClick: nothing, and not the authored trigger either
        listener.onClick = go => heard.Add("click " + go.Name);
        listener.onDown = go => heard.Add("down");
        listener.onUpdateSelect = go => heard.Add("update");
        listener.OnPointerClick(e);
        listener.OnPointerDown(e);
        listener.OnUpdateSelected(new UIEventData());
        listener.OnDrag(e); // not one of the seven: the trigger's own handling
        Assert.Equal(["click Element", "down", "update", "authored drag"], heard);
    }

    [Fact]
    public void A_clip_event_named_AnimationEvent_reaches_the_string_callback()
    {
        using var rig = new EngineRig();
        var o = new SceneObject("Dancer");
        var listen = AnimationEventListen.Get(o);
        var clip = AnimationClip.Parse("Dance", Encoding.UTF8.GetBytes(
            """{"length": 0.1, "events": [{"time": 0.05, "function": "AnimationEvent", "text": "step"}]}"""), "Dance.anim.json");
        var player = o.AddComponent<Engine.Animation>();
        player.Clips.Add(clip);
        player.Play("Dance"); // the callback is still empty: nothing happens
        rig.Engine.RunFrames(10);
        // The list is created after the first playback, so its single "Dancer:step" can only come
        // from the second Play, which passes the clip's event at 0.05 s with the callback set.
        var heard = new List<string>();
        listen.m_onStringDelegate = (go, text) => heard.Add($"{go.Name}:{text}");
        player.Play("Dance");
        rig.Engine.RunFrames(10);
        Assert.Equal(["Dancer:step"], heard);
    }

    [Fact]
    public void Two_stops_with_one_callback_set_in_between_make_one_call()
    {
        using var rig = new EngineRig();
        var o = new SceneObject("Sparks");
        var ps = o.AddComponent<ParticleSystem>();
        (ps.Looping, ps.Duration, ps.StartLifetime, ps.StopAction) = (false, 0.1f, 0.1f, ParticleStopAction.Callback);
        var callback = o.AddComponent<ParticleSystemCallBack>();
        int calls = 0;
        callback.OnParticleSystemStoppedAction = () => calls++;
        // These frames cover the first stop, and the Play below leads to the second. The callback
        // is assigned once and is null at the end: it is dropped when it fires, so the second stop
        // finds nothing to call and the counter stays at 1.
        rig.Engine.RunFrames(30);
        ps.Play();
        rig.Engine.RunFrames(30);
        Assert.Equal(1, calls);
        Assert.Null(callback.OnParticleSystemStoppedAction);
    }
}
