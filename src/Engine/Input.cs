/*
 * Gathers raw input as it arrives and publishes it once per frame, so that code reading it sees
 * the same values throughout the frame. The feeding methods of InputState write to held, pressed,
 * released and pending fields. Snapshot copies these to the fields that the getters read, then
 * clears the edges and the pending scroll and text. The static Input class forwards to the
 * InputState of the engine that EngineLoop.Require returns.
 */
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
    /// <summary>
    /// Sizes the key arrays by the last enum member, so F12 must stay last: a key placed after it
    /// would index past their end.
    /// </summary>
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount], _pressed = new bool[KeyCount], _released = new bool[KeyCount];
    private readonly bool[] _now = new bool[KeyCount], _down = new bool[KeyCount], _up = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[3], _mousePressed = new bool[3], _mouseReleased = new bool[3];
    private readonly bool[] _mouseNow = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private Vector2 _mouse, _pendingScroll;
    private string _pendingText = "";

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScroll { get; private set; }
    public string InputString { get; private set; } = "";
    /// <summary>Touches this frame; the desktop has none unless a test sets it.</summary>
    public int TouchCount { get; set; }

    public void SetMouse(Vector2 position) => _mouse = position;

    public void SetMouseButton(int button, bool isDown)
    {
        // The cast turns a negative button into a huge number, so one comparison rejects both -1
        // and 3. Repeating the current state is ignored and records no second edge.
        if ((uint)button >= 3 || _mouseHeld[button] == isDown) return;
        _mouseHeld[button] = isDown;
        (isDown ? _mousePressed : _mouseReleased)[button] = true;
    }

    /// <summary>
    /// Deltas add up until the next snapshot: two of 1 give a scroll of 2 in that frame.
    /// </summary>
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void PressKey(Key key)
    {
        // A repeated press of a key already held must not count as a new press.
        if (_held[(int)key]) return;
        _held[(int)key] = true;
        _pressed[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (!_held[(int)key]) return;
        _held[(int)key] = false;
        _released[(int)key] = true;
    }

    public void TypeText(string text) => _pendingText += text;

    /// <summary>
    /// Meant to run once per frame: a second call would replace the edges, scroll and text with
    /// empty ones before they were read.
    /// </summary>
    internal void Snapshot()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // Including the press keeps a quick tap visible. A key pressed and released between
            // two snapshots is no longer held, yet reads as now, down and up for one frame, and as
            // none of them in the next.
            _now[i] = _held[i] || _pressed[i];
            _down[i] = _pressed[i];
            _up[i] = _released[i];
            _pressed[i] = _released[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            _mouseNow[i] = _mouseHeld[i] || _mousePressed[i];
            _mouseDown[i] = _mousePressed[i];
            _mouseUp[i] = _mouseReleased[i];
            _mousePressed[i] = _mouseReleased[i] = false;
        }
        MousePosition = _mouse;
        MouseScroll = _pendingScroll;
        _pendingScroll = default;
        InputString = _pendingText;
        if (_pendingText.Length > 0) _pendingText = "";
    }

    public bool GetKey(Key k) => _now[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    /// <summary>
    /// An unknown button reads as not pressed, whereas the key getters index directly and throw for
    /// a value outside the enum.
    /// </summary>
    public bool GetMouseButton(int b) => (uint)b < 3 && _mouseNow[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _mouseUp[b];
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
