/*
 * Builds a UI panel from a JSON prefab and checks that the listeners written in it reach methods
 * on a component. Clicks at screen positions drive the widgets, and Counter records each call with
 * its argument. The same panel is then cloned to show that the copy calls its own Counter, and a
 * prefab naming an absent method must fail with a useful message. The steps build on each other,
 * since the later counts include the earlier clicks.
 */
using System.Text;
using Engine.Content;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIDescriptionTests
{
    /// <summary>
    /// The JSON refers to this type as "Counter" and to its methods by name, so renaming either
    /// breaks the prefab text.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = [];
        public void Hit() => Calls.Add("hit");
        public void Say(string s) => Calls.Add("say " + s);
        public void Slid(float v) => Calls.Add("slid " + v);
    }

    [Fact]
    public void Prefab_builds_widgets_with_persistent_listeners_that_survive_remove_all()
    {
        // Must come before the prefab is built, so that the type name in the JSON can be resolved.
        ComponentRegistry.Register<Counter>();
        using var kit = new UITestKit();
        // Anchors at the top left with that same pivot put the button at 10 to 110 across and 10
        // to 50 down, the slider at 10 to 210 across and 100 to 120 down, and the trigger at 300
        // to 350 both ways. The clicks below rely on these places.
        const string json = """
        {"name": "Panel", "components": [{"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                                          {"type": "Counter"}],
         "children": [
          {"name": "Button", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -10], "sizeDelta": [100, 40]}},
            {"type": "Image", "fields": {"color": "#FF0000"}},
            {"type": "Button", "fields": {"onClick": [{"path": "", "method": "Hit"}, {"path": "", "method": "Say", "argument": "hello"}]}}]},
          {"name": "Slider", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [10, -100], "sizeDelta": [200, 20]}},
            {"type": "Image"},
            {"type": "Slider", "fields": {"minValue": 0, "maxValue": 2, "value": 1, "onValueChanged": [{"path": "", "method": "Slid"}]}}]},
          {"name": "Label", "components": [{"type": "Text", "fields": {"text": "Hi", "fontSize": 20, "alignment": "MiddleCenter"}}]},
          {"name": "Trigger", "components": [
            {"type": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "anchoredPosition": [300, -300], "sizeDelta": [50, 50]}},
            {"type": "Image"},
            {"type": "EventTrigger", "fields": {"triggers": [{"eventId": "PointerDown", "callback": [{"path": "", "method": "Say", "argument": "down"}]}]}}]}
         ]}
        """;
        var prefab = Prefab.Parse("Panel", Encoding.UTF8.GetBytes(json), "panel.prefab.json", null);
        var panel = prefab.Instantiate(kit.Canvas.Transform);
        var counter = panel.GetComponent<Counter>()!;
        var button = panel.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;
        var slider = panel.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(20f, panel.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize);
        // Done before any click, so the calls recorded next can only come from the listeners in
        // the JSON.
        button.OnClick.RemoveAllListeners();
        kit.Frame();
        kit.Click(60, 30);
        Assert.Equal(["hit", "say hello"], counter.Calls);
        // 160 lies 150 into the 200 wide slider, three quarters of the range 0 to 2, which gives
        // 1.5.
        kit.Click(160, 110);
        Assert.Equal("slid 1.5", counter.Calls[^1]);
        kit.Click(320, 320);
        Assert.Equal("say down", counter.Calls[^1]);
        // Taken out of the panel so that the clone does not include it; the slider and label
        // follow for the same reason.
        panel.Transform.Find("Trigger")!.SetParent(null, false);

        // A clone has its own events: persistent listeners re-bound to its own objects, no run-time ones.
        int templateRuntime = 0;
        button.OnClick.AddListener(() => templateRuntime++);
        panel.Transform.Find("Slider")!.SetParent(null, false);
        panel.Transform.Find("Label")!.SetParent(null, false);
        var copy = SceneObject.Clone(panel, kit.Canvas.Transform);
        var copyCounter = copy.GetComponent<Counter>()!;
        ((RectTransform)copy.Transform).AnchoredPosition = new System.Numerics.Vector2(300, 0);
        // The copy was moved 300 to the right, so its button spans 310 to 410 and the click at 360
        // misses the first one.
        kit.Frame();
        kit.Click(360, 30);
        Assert.Equal(["hit", "say hello"], copyCounter.Calls);
        // Still the four calls from before the cloning: hit, say hello, slid and say down.
        Assert.Equal(4, counter.Calls.Count);
        Assert.Equal(0, templateRuntime);
        Assert.NotSame(button.OnClick, copy.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!.OnClick);

        // The method name is looked up while the prefab is parsed or instantiated, not at the
        // first click, and the error names both the file and the method.
        var bad = json.Replace("\"method\": \"Hit\"", "\"method\": \"Missing\"");
        var e = Assert.Throws<ContentException>(() => Prefab.Parse("Bad", Encoding.UTF8.GetBytes(bad), "bad.prefab.json", null).Instantiate(kit.Canvas.Transform));
        Assert.Contains("bad.prefab.json", e.Message);
        Assert.Contains("Missing", e.Message);
    }
}
