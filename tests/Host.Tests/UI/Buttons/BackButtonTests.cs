/*
 * Checks which button the back key clicks when several back buttons are registered, blocked,
 * delayed or disabled. Each case is a small script of steps: the theory method interprets them in
 * order, Add builds a button from its entry, and Press sends one key stroke and reports who was
 * clicked. Click listeners write to a shared list that Press clears first, so each press is judged
 * alone. The test class is created anew for each case, so buttons and clicks do not carry over.
 */
using Engine;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

[Collection(MainThreadCollection.Name)]
public sealed class BackButtonTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly Dictionary<string, BackButton> _buttons = new();
    private readonly List<string> _clicked = new();

    /// <summary>
    /// The input manager has to exist before the first step adds a button.
    /// </summary>
    public BackButtonTests() => _rig.Add<InputManager>("InputManager");

    public void Dispose()
    {
        _rig.Dispose();
        InputManager.ActiveBackCheckExitButton();
    }

    /// <summary>Steps: "A" (a back button; ":keep" RemoveOnClick off, ":off" not interactable, ":delay", ":bypass",
    /// ":block"), "press" (the back key), "disable A", "on A" (interactable), "wait" (0.13 s). Expected: who each
    /// press clicked, joined by "|".</summary>
    public sealed record Case(string Name, string[] Steps, string Clicked);

    /// <summary>
    /// In "B|A|" the third press finds no button left and adds an empty string, which shows as the
    /// trailing bar. An expected "|A" likewise means that the first press clicked nobody.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("two stacked, removed on click", ["A", "B", "press", "press", "press"], "B|A|"),
        new("kept after a click", ["A:keep", "press", "press"], "A|A"),
        new("not interactable stays registered", ["A:off", "press", "on A", "press"], "|A"),
        new("bypass while another blocks", ["A:bypass", "B:block", "press"], "A"),
        new("two blockers, one disabled", ["A:block", "B:block", "disable B", "press"], "A"),
        new("registered 0.1 s late", ["A:delay", "press", "wait", "press"], "|A"),
        new("disabled inside the delay still registers", ["A:delay", "disable A", "wait", "press"], "A"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_back_key_clicks_the_button_enabled_last(Case c)
    {
        var presses = new List<string>();
        foreach (var step in c.Steps)
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "press": presses.Add(Press()); break;
                case "disable": _buttons[parts[1]].Enabled = false; break;
                case "on": _buttons[parts[1]].button!.Interactable = true; break;
                // Eight frames at 1/60 s make about 0.13 s, just past the 0.1 s delay of a
                // ":delay" button.
                case "wait": _rig.Engine.RunFrames(8); break;
                // Anything that is not a known verb is taken as a button entry, so a mistyped step
                // silently adds a button.
                default: Add(step); break;
            }
        }
        Assert.Equal(c.Clicked, string.Join("|", presses));
    }

    private void Add(string entry)
    {
        // The pattern matches exactly two parts: "A:off" gives name A and flag off, while plain
        // "A" has no flag and keeps the defaults.
        var (name, flag) = entry.Split(':') is [var n, var f] ? (n, f) : (entry, "");
        var o = new SceneObject(name);
        // The object stays inactive while its flags are set, so that the back button is first
        // enabled with its final settings. Activating it at the end also makes the order of the
        // steps the order of enabling.
        o.SetActive(false);
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicked.Add(name));
        button.Interactable = flag != "off";
        var back = o.AddComponent<BackButton>();
        back.RemoveOnClick = flag != "keep";
        back.addWithDelay = flag == "delay";
        back.bypassExit = flag == "bypass";
        back.isBlockOnClickButton = flag == "block";
        o.SetActive(true);
        _buttons[name] = back;
    }

    private string Press()
    {
        _clicked.Clear();
        _rig.Engine.Input.PressKey(Key.Escape);
        _rig.Engine.RunFrame();
        // Releasing the key and running another frame makes the next Press a fresh key stroke
        // instead of a held key.
        _rig.Engine.Input.ReleaseKey(Key.Escape);
        _rig.Engine.RunFrame();
        return string.Join(" ", _clicked);
    }
}
