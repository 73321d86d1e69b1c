/*
 * Builds a small UI scene in a headless engine and drives it with simulated input. The constructor
 * sets the screen size, then makes the canvas and the event system. Tests place elements with Rect
 * or At and act on them through the mouse and key helpers. Each helper changes the engine's input
 * and then runs a frame, so its effect can be checked as soon as it returns.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with one canvas and an event system, and a scripted mouse.</summary>
public sealed class UITestKit : IDisposable
{
    public readonly TestEngine Test;
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;
    public readonly EventSystem Events;
    public EngineLoop Engine => Test.Engine;

    public UITestKit(int width = 800, int height = 600)
    {
        Test = new TestEngine();
        Engine.SetScreenSize(width, height);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas when null), centred-anchor style.</summary>
    public RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A fixed-size element centred on (x, y) in a y-down screen of the canvas units (constant pixel size).</summary>
    public T At<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component
    {
        // Both anchors sit at zero, so the position counts from the parent's corner and y must be
        // flipped: on a 600-high screen, y = 100 becomes 500.
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, Screen.Height - y), new Vector2(w, h));
        // Any T other than Image gets an Image beside it when the object has no Graphic; Image
        // itself is left to the next line, which avoids adding two.
        if (rt.GetComponent<Graphic>() == null && typeof(T) != typeof(Image)) rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.GetComponent<T>() ?? rt.SceneObject.AddComponent<T>();
    }

    public void Frame(int n = 1) => Engine.RunFrames(n);

    public void MoveTo(float x, float y)
    {
        Engine.Input.SetMouse(new Vector2(x, y));
        Frame();
    }

    public void Down() { Engine.Input.SetMouseButton(0, true); Frame(); }
    public void Up() { Engine.Input.SetMouseButton(0, false); Frame(); }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    public void Type(string text) { Engine.Input.TypeText(text); Frame(); }

    /// <summary>
    /// Press and release each get their own frame, so one call advances the engine by two.
    /// </summary>
    public void Key(Key k) { Engine.Input.PressKey(k); Frame(); Engine.Input.ReleaseKey(k); Frame(); }

    public void Dispose() => Test.Dispose();
}
