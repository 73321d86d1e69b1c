using System.Numerics;
using Engine.Rendering;

namespace Engine.ImmediateGui;

/// <summary>
/// One engine's GUI pass: the enabled behaviours whose type overrides <c>OnGui</c>, called once a frame while the
/// draw list fills, and the pointer state their controls share. The pass joins the drawers only once a behaviour
/// needs it, so an engine without one draws exactly as before.
/// </summary>
internal sealed class GuiPass(EngineLoop engine)
{
    internal const float CaptionSize = 24;
    internal static readonly Color Idle = new(0.24f, 0.26f, 0.3f, 0.9f);
    internal static readonly Color Hovered = new(0.32f, 0.35f, 0.41f, 0.95f);
    internal static readonly Color Held = new(0.14f, 0.42f, 0.68f, 1f);

    [ThreadStatic] private static GuiPass? _running;

    private readonly List<Behaviour> _members = new();
    private Behaviour[] _snapshot = [];
    private bool _joined, _changed;
    private DrawList? _list;
    private int _nextControl;
    private int _heldControl = -1; // the control the pointer went down on, until it comes up

    public void Add(Behaviour b)
    {
        _members.Add(b);
        _changed = true;
        if (_joined) return;
        _joined = true;
        engine.Drawers.Add(DrawStage.Gui, Draw);
    }

    public void Remove(Behaviour b)
    {
        if (_members.Remove(b)) _changed = true;
    }

    /// <summary>The pass running on this thread, for a control call; outside one, an error naming the control.</summary>
    public static GuiPass Running(string control) => _running
        ?? throw new InvalidOperationException($"Gui.{control} can only be called from a behaviour's OnGui, while the engine runs its GUI pass");

    private void Draw(DrawList list)
    {
        if (_changed)
        {
            _snapshot = _members.ToArray();
            _changed = false;
        }
        if (_snapshot.Length == 0) return;
        var outer = _running;
        _running = this;
        _list = list;
        _nextControl = 0;
        if (engine.Input.GetMouseButtonDown(0)) _heldControl = -1; // a new press: the first control called under it takes it
        try
        {
            foreach (var b in _snapshot)
            {
                if (!b.Started || !b.EnabledState) continue; // disabled or destroyed by an earlier one this frame
                try { b.RunGui(); }
                catch (Exception e) { EngineLoop.LogHookError(e, b); }
            }
        }
        finally
        {
            _running = outer;
            _list = null;
            if (engine.Input.GetMouseButtonUp(0)) _heldControl = -1; // released anywhere ends the press
        }
    }

    public bool Button(Rect rect, string caption)
    {
        int id = _nextControl++;
        var input = engine.Input;
        bool over = rect.Contains(input.MousePosition);
        if (over && input.GetMouseButtonDown(0) && _heldControl < 0) _heldControl = id;
        bool held = _heldControl == id;
        bool pressed = held && over && input.GetMouseButtonUp(0);

        var list = _list!;
        list.FillRect(rect, held && over ? Held : over ? Hovered : Idle);
        var size = engine.FontMeasurer.MeasureText(caption, CaptionSize);
        var at = new Vector2(rect.X + (rect.Width - size.X) / 2, rect.Y + (rect.Height - size.Y) / 2);
        list.PushClip(rect);
        list.DrawText(caption, at, CaptionSize, Color.White);
        list.PopClip();
        return pressed;
    }
}
