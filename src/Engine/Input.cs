using System.Numerics;

namespace Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    /// <summary>The back key.</summary>
    Escape, Enter, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Input as fed by a backend or a test; frames read a snapshot taken at the start of each frame.</summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] held = new bool[KeyCount], pressed = new bool[KeyCount], released = new bool[KeyCount];
    private readonly bool[] now = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[3], mousePressed = new bool[3], mouseReleased = new bool[3];
    private readonly bool[] mouseNow = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private Vector2 mouse, pendingScroll;
    private string pendingText = "";

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScroll { get; private set; }
    public string InputString { get; private set; } = "";
    /// <summary>Touches this frame; the desktop has none unless a test sets it.</summary>
    public int TouchCount { get; set; }

    public void SetMouse(Vector2 position) => mouse = position;

    public void SetMouseButton(int button, bool isDown)
    {
        if ((uint)button >= 3 || mouseHeld[button] == isDown) return;
        mouseHeld[button] = isDown;
        (isDown ? mousePressed : mouseReleased)[button] = true;
    }

    public void AddScroll(Vector2 delta) => pendingScroll += delta;

    public void PressKey(Key key)
    {
        if (held[(int)key]) return;
        held[(int)key] = true;
        pressed[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (!held[(int)key]) return;
        held[(int)key] = false;
        released[(int)key] = true;
    }

    public void TypeText(string text) => pendingText += text;

    internal void Snapshot()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            now[i] = held[i] || pressed[i];
            down[i] = pressed[i];
            up[i] = released[i];
            pressed[i] = released[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            mouseNow[i] = mouseHeld[i] || mousePressed[i];
            mouseDown[i] = mousePressed[i];
            mouseUp[i] = mouseReleased[i];
            mousePressed[i] = mouseReleased[i] = false;
        }
        MousePosition = mouse;
        MouseScroll = pendingScroll;
        pendingScroll = default;
        InputString = pendingText;
        if (pendingText.Length > 0) pendingText = "";
    }

    public bool GetKey(Key k) => now[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];
    public bool GetMouseButton(int b) => (uint)b < 3 && mouseNow[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b];
}

/// <summary>Input of the current frame.</summary>
public static class Input
{
    private static InputState S => EngineLoop.Require().Input;

    /// <summary>Screen pixels, top-left origin.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScroll => S.MouseScroll;
    /// <summary>Text typed this frame.</summary>
    public static string InputString => S.InputString;
    public static int TouchCount => S.TouchCount;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
