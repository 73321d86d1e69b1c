/*
 * Plays pointer and keyboard input through UITestKit and checks which widgets and colliders react,
 * in what order, and what state they end in. Each test places widgets at screen positions, runs a
 * frame so that they are laid out, then moves, presses, clicks or types and compares the logged
 * callbacks. Tests that watch fades, inertia or springs run extra frames to let them finish. No
 * state is shared between tests, as each makes its own kit and logs.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIEventSystemTests
{
    /// <summary>
    /// The button is centred on x and y, so it reaches 50 to either side and 20 up and down; the
    /// tests choose their click points from that. Each click adds the name to the log.
    /// </summary>
    static Button MakeButton(UITestKit kit, string name, float x, float y, List<string> log, Transform? parent = null)
    {
        var b = kit.At<Button>(name, x, y, 100, 40, parent);
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Click_goes_to_the_topmost_of_overlapping_buttons_only()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        MakeButton(kit, "below", 100, 100, log);
        MakeButton(kit, "above", 120, 100, log); // drawn later: on top where they overlap
        kit.Frame();
        // "below" spans 50 to 150 and "above" 70 to 170, so 110 lies in both while 60 lies in the
        // first alone.
        kit.Click(110, 100);
        Assert.Equal(["above"], log);
        kit.Click(60, 100); // only the lower one is here
        Assert.Equal(["above", "below"], log);
        kit.Click(400, 400); // nothing
        Assert.Equal(2, log.Count);
    }

    /// <summary>A way to switch a button off, and whether the test then expects the disabled tint on it.</summary>
    public sealed record Disabling(string Name, Action<Button> SwitchOff, bool ShowsDisabledTint)
    {
        /// <summary>
        /// Makes the test runner show the short name for each case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Turning off interaction, directly or through a group, leaves the button active and shown as
    /// disabled. Switching off the component or its object stops clicks too, but no tint is
    /// expected there.
    /// </summary>
    public static TheoryData<Disabling> Disablings => new()
    {
        new("not interactable", b => b.Interactable = false, ShowsDisabledTint: true),
        new("component disabled", b => b.Enabled = false, ShowsDisabledTint: false),
        new("object inactive", b => b.SceneObject.SetActive(false), ShowsDisabledTint: false),
        new("group not interactable", b => b.SceneObject.AddComponent<CanvasGroup>().Interactable = false, ShowsDisabledTint: true),
    };

    [Theory]
    [MemberData(nameof(Disablings))]
    public void A_disabled_button_gets_nothing(Disabling c)
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var b = MakeButton(kit, "b", 100, 100, log);
        // Switched off before the first frame, so the button is never seen enabled by the event
        // system.
        c.SwitchOff(b);
        kit.Frame();
        kit.Click(100, 100);
        Assert.Empty(log);
        kit.Frame(10); // the tint fades over a tenth of a second
        if (c.ShowsDisabledTint)
            Assert.Equal(ColorBlock.Default.DisabledColor, b.TargetGraphic!.TintColor);
    }

    // Copies of an inactive template (how panels and board tiles are made) start in the normal tint.
    [Theory]
    [InlineData(SelectionTransition.None)]
    [InlineData(SelectionTransition.ColorTint)]
    public void A_copy_of_an_inactive_template_shows_the_normal_tint(SelectionTransition transition)
    {
        using var kit = new UITestKit();
        var template = MakeButton(kit, "template", 100, 100, []);
        template.Transition = transition;
        template.SceneObject.SetActive(false);
        kit.Frame(10);

        // The copy is made while the template is inactive and is switched on afterwards, so its
        // tint must be right without ever having been in use.
        var copy = SceneObject.Clone(template.SceneObject, template.Transform.Parent).GetComponent<Button>()!;
        copy.SceneObject.SetActive(true);
        // Gives a fade time to end; with no transition the tint has to be normal anyway.
        kit.Frame(10);
        Assert.Equal(ColorBlock.Default.NormalColor, copy.TargetGraphic!.TintColor);
    }

    [Fact]
    public void Drag_past_the_threshold_does_not_click_but_a_small_wobble_does()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        MakeButton(kit, "b", 100, 100, log);
        // Set here so that the test does not hang on the default: a move of 6 stays a click and a
        // move of 12 becomes a drag.
        kit.Events.DragThreshold = 10;
        kit.Frame();
        kit.MoveTo(100, 100);
        kit.Down();
        kit.MoveTo(106, 100); // below the threshold
        kit.Up();
        Assert.Equal(["b"], log);

        kit.MoveTo(100, 100);
        kit.Down();
        kit.MoveTo(112, 100); // past it, still over the button
        kit.Up();
        // Still the single entry from the first press, although the pointer was released over the
        // button.
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void A_group_that_blocks_nothing_lets_the_click_through()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        MakeButton(kit, "below", 100, 100, log);
        // Both buttons cover the same area, and this one is on top as it was made later.
        var above = MakeButton(kit, "above", 100, 100, log);
        var group = above.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        kit.Frame();
        kit.Click(100, 100);
        Assert.Equal(["below"], log);
        // The opposite setting proves that the group, and not the placing, let the first click
        // through.
        group.BlocksRaycasts = true;
        kit.Frame();
        kit.Click(100, 100);
        Assert.Equal(["below", "above"], log);
    }

    /// <summary>
    /// Logs the events in the order they come. The overrides do not call the base class, so entries
    /// in Triggers would not run for this type.
    /// </summary>
    sealed class Recorder : EventTrigger
    {
        public readonly List<string> Seen = [];
        public override void OnPointerEnter(PointerEvent e) => Seen.Add("enter");
        public override void OnPointerExit(PointerEvent e) => Seen.Add("exit");
        public override void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public override void OnPointerUp(PointerEvent e) => Seen.Add("up");
        public override void OnPointerClick(PointerEvent e) => Seen.Add("click");
        public override void OnBeginDrag(PointerEvent e) => Seen.Add("begin-drag");
        public override void OnDrag(PointerEvent e) => Seen.Add($"drag {e.Position.X}");
        public override void OnEndDrag(PointerEvent e) => Seen.Add("end-drag");
        public override void OnSelect(UIEventData e) => Seen.Add("select");
        public override void OnDeselect(UIEventData e) => Seen.Add("deselect");
        /// <summary>
        /// This event repeats while the object is selected, so a run of repeats is kept as one
        /// entry.
        /// </summary>
        public override void OnUpdateSelected(UIEventData e) { if (Seen.LastOrDefault() != "update-selected") Seen.Add("update-selected"); }
    }

    [Fact]
    public void Event_trigger_receives_the_sequence_and_authored_entries_run_when_not_overridden()
    {
        using var kit = new UITestKit();
        var r = kit.At<Recorder>("r", 100, 100, 100, 100);
        var plain = kit.At<EventTrigger>("plain", 300, 100, 100, 100);
        var fired = new List<EventTriggerType>();
        // The loop variable is new on each pass, so each listener keeps its own id.
        foreach (var id in new[] { EventTriggerType.PointerClick, EventTriggerType.PointerDown })
        {
            var entry = new EventTrigger.Entry { EventId = id };
            entry.Callback.AddListener(_ => fired.Add(id));
            plain.Triggers.Add(entry);
        }
        kit.Frame();
        kit.MoveTo(100, 100);
        kit.Down();
        // One move of 30 passes the default threshold, so it brings both begin-drag and the first
        // drag at 130.
        kit.MoveTo(130, 100);
        kit.MoveTo(140, 100);
        kit.Up();
        kit.MoveTo(500, 500);
        // Distinct keeps the first of each entry, since update-selected can come back between the
        // other events. Note the order: select comes before down, and up before end-drag. There is
        // no click, because the press became a drag.
        Assert.Equal(["enter", "select", "down", "update-selected", "begin-drag", "drag 130", "drag 140", "up", "end-drag", "exit"],
            r.Seen.Distinct().ToList());
        // Clicking the other trigger takes the selection away from the recorder, which is where
        // its deselect comes from.
        kit.Click(300, 100);
        // The order is that of the events, down before click, though the entries were added the
        // other way round.
        Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerClick], fired);
        Assert.Contains("deselect", r.Seen);
    }

    [Fact]
    public void Input_field_typing_validation_and_end_edit()
    {
        using var kit = new UITestKit();
        var field = kit.At<InputField>("field", 200, 100, 200, 40);
        // Anchors from zero to one with no extra size make the label fill the field.
        var label = kit.Rect("label", field.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        field.TextComponent = label;
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        kit.Frame();
        kit.Click(200, 100);
        Assert.True(field.IsFocused);
        // The letter is refused by the integer content type, while the leading minus sign is
        // accepted.
        kit.Type("-1a2");
        Assert.Equal("-12", field.Text);
        // The caret has no object to ask for, so it is found in the draw list as the filled
        // rectangle in the caret colour.
        var caret = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == Rendering.DrawCommandKind.FillRect && c.Color == field.CaretColor).ToArray();
        Assert.Single(caret);
        // ApproximateFontMeasurer: 7 px per character at 14 px, so the caret stands after "-12".
        Assert.Equal(label.RectTransform.ScreenRect.X + 21, caret[0].Rect.X, 2);
        // "-12" leaves room for one more character, as the minus sign counts towards the limit of
        // 4.
        kit.Type("3456");
        Assert.Equal("-123", field.Text); // the limit
        kit.Key(Key.Backspace);
        kit.Key(Key.Home);
        kit.Type("9"); // a digit before the minus sign is refused
        Assert.Equal("-12", field.Text);
        Assert.Equal("-12", label.Content);
        kit.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["-12"], ended);
        // One entry for each change that took effect: the first typing, the second, and the
        // backspace. Characters typed in one call give one notification, and the refused 9 gives
        // none.
        Assert.Equal(["-12", "-123", "-12"], changes);

        // The validator returns the character to insert, so it can replace input as well as check
        // it.
        field.OnValidateInput = (text, index, c) => char.ToUpperInvariant(c);
        field.ContentType = InputContentType.Standard;
        // A limit of 0 does not cut the text, as "AB" below shows.
        field.CharacterLimit = 0;
        field.Text = "";
        kit.Click(200, 100);
        kit.Type("ab");
        Assert.Equal("AB", field.Text);
        kit.Click(600, 500); // clicking elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal(["-12", "AB"], ended);
    }

    [Fact]
    public void Password_fields_mask_and_escape_restores()
    {
        using var kit = new UITestKit();
        var field = kit.At<InputField>("field", 200, 100, 200, 40);
        var label = kit.Rect("label", field.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        field.TextComponent = label;
        field.ContentType = InputContentType.Password;
        field.Text = "old";
        kit.Frame();
        kit.Click(200, 100);
        // Typing goes on after the existing text, so the value becomes "oldxyz", whose six
        // characters give six asterisks.
        kit.Type("xyz");
        Assert.Equal("oldxyz", field.Text);
        Assert.Equal("******", label.Content);
        // Escape brings back the text from before the edit and gives up the focus.
        kit.Key(Key.Escape);
        Assert.Equal("old", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_toggle_group_keeps_one_on()
    {
        using var kit = new UITestKit();
        // Centred on 200 and 200 wide, the slider runs from 100 to 300, so each whole step of its
        // value covers 20 pixels.
        var slider = kit.At<Slider>("slider", 200, 100, 200, 20);
        slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
        var fill = kit.Rect("fill", slider.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var a = kit.At<Toggle>("a", 100, 300, 40, 40);
        var b = kit.At<Toggle>("b", 200, 300, 40, 40);
        a.Group = group; b.Group = group;
        a.IsOn = true;
        kit.Frame();
        kit.MoveTo(150, 100); // a quarter along
        kit.Down();
        // The half goes up to 3; rounding to the even neighbour would give 2 and fail here.
        Assert.Equal(3f, slider.Value); // 2.5 rounds to the nearest whole number
        kit.MoveTo(260, 100);
        kit.Up();
        // 260 is 160 along the 200, or 0.8 of the range.
        Assert.Equal(8f, slider.Value);
        // The press and the drag each notify once; the release adds nothing.
        Assert.Equal([3f, 8f], values);
        kit.Frame();
        // The fill covers 0.8 of the slider's width. It is read after another frame, so that the
        // new value has reached the layout.
        Assert.Equal(new Rect(100, 90, 160, 20), fill.ScreenRect);

        // Switching b on must switch a off, since both belong to the group.
        kit.Click(200, 300);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        kit.Click(200, 300); // the last one on stays on
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Scroll_view_drags_clamps_and_coasts_after_release()
    {
        using var kit = new UITestKit();
        // The view covers 100 to 300 both ways. Content of 600 in a view of 200 can scroll by 400,
        // the upper limit used below.
        var view = kit.At<ScrollView>("view", 200, 200, 200, 200);
        view.SceneObject.AddComponent<RectMask>();
        view.Horizontal = false;
        view.MovementType = MovementType.Clamped;
        var content = kit.Rect("content", view.Transform, new(0, 1), new(1, 1), new(.5f, 1), Vector2.Zero, new(0, 600));
        view.Content = content;
        var log = new List<string>();
        // The position given here is replaced by the anchors that follow, which centre the button
        // on (200, 150), just where the drag starts.
        var inside = MakeButton(kit, "inside", 100, 300, log, content); // a button inside the content
        ((RectTransform)inside.Transform).AnchorMin = new(0, 1);
        ((RectTransform)inside.Transform).AnchorMax = new(0, 1);
        ((RectTransform)inside.Transform).AnchoredPosition = new(100, -50);
        kit.Frame();
        kit.MoveTo(200, 150);
        kit.Down();
        // This move passes the threshold and starts the drag. Scrolling is measured from here, so
        // going on to 90 gives 30 and not 60.
        kit.MoveTo(200, 120);
        kit.MoveTo(200, 90);
        Assert.Equal(30f, content.AnchoredPosition.Y, 3); // moved with the pointer from where the drag began
        kit.MoveTo(200, -2000); // far past the end: clamped
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        kit.Up();
        Assert.Empty(log); // the press on the button became a drag

        // Dragging downwards scrolls back towards the top, so the content's Y falls from 400 and
        // keeps falling after release.
        kit.MoveTo(200, 250);
        kit.Down();
        kit.MoveTo(200, 280);
        kit.MoveTo(200, 310);
        float atRelease = content.AnchoredPosition.Y;
        kit.Up();
        kit.Frame(5);
        Assert.True(content.AnchoredPosition.Y < atRelease, "inertia keeps moving the content after release");
        kit.Frame(300);
        Assert.Equal(Vector2.Zero, view.Velocity); // coasted to a stop
        // The lower bound shows that the content slowed down by itself and was not stopped by the
        // top edge.
        Assert.InRange(content.AnchoredPosition.Y, 1f, atRelease - 1f);

        view.Velocity = new Vector2(0, -100000); // a hard fling towards the top stops at the edge
        kit.Frame(300);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // The normalized position is 1 at the top and 0 at the bottom, while the content's Y runs
        // the other way, from 0 to 400.
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        view.VerticalNormalizedPosition = 0f;
        kit.Frame();
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_content_springs_back()
    {
        using var kit = new UITestKit();
        var view = kit.At<ScrollView>("view", 200, 200, 200, 200);
        // The movement type is left at its default, which has to let content pass the edge for
        // this test to work.
        view.Horizontal = false;
        var content = kit.Rect("content", view.Transform, new(0, 1), new(1, 1), new(.5f, 1), Vector2.Zero, new(0, 600));
        view.Content = content;
        kit.Frame();
        kit.MoveTo(200, 150);
        kit.Down();
        kit.MoveTo(200, 250);
        kit.MoveTo(200, 350); // pulled down past the top edge by 200: rubber-banded
        float pulled = content.AnchoredPosition.Y;
        // The content starts at the top with Y at 0, so a pull downwards makes it negative. Only
        // bounds are checked, not the exact resistance.
        Assert.InRange(pulled, -200f, -1f);
        Assert.True(pulled > -200f);
        kit.Up();
        kit.Frame(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Colliders_are_hit_through_the_camera_after_the_UI()
    {
        using var kit = new UITestKit(800, 600);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3;
        // The cube and camera are plain scene objects outside the canvas, so a click reaches the
        // cube through the camera.
        var cube = new SceneObject("cube");
        cube.Transform.Position = new Vector3(0, 0, 10);
        cube.AddComponent<BoxCollider>();
        var r = cube.AddComponent<Recorder>();
        var log = new List<string>();
        MakeButton(kit, "ui", 100, 100, log);
        kit.Frame();
        kit.Click(400, 300); // the screen centre: the cube
        Assert.Contains("click", r.Seen);
        // X and Y are screen pixels and Z is the distance in front of the camera, here 10.
        Assert.Equal(new Vector3(400, 300, 10), cam.WorldToScreenPoint(cube.Transform.Position));
        kit.Click(100, 100); // the button covers nothing of the cube
        Assert.Equal(["ui"], log);

        // The second half repeats the click in perspective with the cube off centre, aiming at the
        // projected point so that no pixel position is worked out by hand.
        cam.Orthographic = false;
        cube.Transform.Position = new Vector3(2, 0, 10);
        Vector3 s = cam.WorldToScreenPoint(cube.Transform.Position);
        Assert.Equal(cube.Transform.Position.X, cam.ScreenToWorldPoint(s).X, 3);
        // Without this the click logged earlier would satisfy the last assertion.
        r.Seen.Clear();
        kit.Click(s.X, s.Y);
        Assert.Contains("click", r.Seen);
    }

    [Fact]
    public void Dropdown_opens_chooses_and_closes_on_a_click_outside()
    {
        using var kit = new UITestKit();
        var dd = kit.At<Dropdown>("dd", 200, 100, 200, 30);
        var caption = kit.Rect("caption", dd.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        // The caption covers the whole dropdown, so it must not take the clicks meant for it.
        caption.RaycastTarget = false;
        dd.CaptionText = caption;
        dd.AddOptions(["red", "green", "blue"]);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        kit.Frame();
        Assert.Equal("red", caption.Content);
        kit.Click(200, 100);
        Assert.True(dd.IsExpanded);
        // The opened list needs a frame before its rows can be clicked.
        kit.Frame();
        // The dropdown ends at 115 and rows are 30 high, so the second row runs from 145 to 175
        // with its middle at 160. The value reported is its index, counted from zero.
        kit.Click(200, 115 + 30 + 15); // the second row of the list below the dropdown
        Assert.Equal([1], values);
        Assert.Equal("green", caption.Content);
        Assert.False(dd.IsExpanded);
        kit.Click(200, 100);
        kit.Frame();
        kit.Click(700, 500); // the blocker closes the list without a choice
        // Lets the closing finish before the list object is looked up by name.
        kit.Frame();
        Assert.False(dd.IsExpanded);
        Assert.Null(SceneObject.Find("Dropdown List"));
        Assert.Equal([1], values);
    }

    [Fact]
    public void Hover_press_and_disable_drive_the_tint_and_shortcuts_tween()
    {
        using var kit = new UITestKit();
        var b = kit.At<Button>("b", 100, 100, 100, 40);
        var g = b.TargetGraphic!;
        kit.Frame();
        kit.MoveTo(100, 100);
        // The tint fades, so the colour is compared only after several frames; the same holds
        // after the press.
        kit.Frame(10);
        Assert.Equal(ColorBlock.Default.HighlightedColor, g.TintColor);
        kit.Down();
        kit.Frame(10);
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(ColorBlock.Default.PressedColor, g.TintColor);
        kit.Up();
        kit.MoveTo(400, 400);
        kit.Frame(10);
        // The pointer has left, but the state is Selected and not the normal one, because the
        // press also gave the button the selection.
        Assert.Equal(SelectionState.Selected, b.CurrentState); // a click selects it

        // The fade changes the graphic's own colour while the button changes TintColor. Both run
        // at once here and both must reach their end.
        g.TweenFade(0f, 0.5f).WithEase(Ease.Linear);
        b.Interactable = false; // its cross-fade must not stop the fade
        kit.Frame(40);
        Assert.Equal(0f, g.Color.A, 3);
        Assert.Equal(ColorBlock.Default.DisabledColor, g.TintColor);
    }
}
