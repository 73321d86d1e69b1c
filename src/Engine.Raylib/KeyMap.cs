/*
 * Polls the native keyboard and reports only changes to the engine's InputState. A static table
 * pairs native keys with engine keys, and a parallel array remembers whether each entry was down
 * at the last Feed, so a held key gives one press and later one release. RaylibWindow calls Feed
 * once per frame, before the engine runs it, unless a scripted input source takes its place.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Maps the window's keys to the engine's and reports presses and releases.</summary>
internal sealed class KeyMap
{
    /// <summary>Every native key the window reports, with the engine key it becomes.</summary>
    internal static readonly (KeyboardKey Native, Key Engine)[] Table = Build();

    private readonly (KeyboardKey Native, Key Engine)[] _map = Table;
    /// <summary>
    /// Indexed like _map, so state belongs to the native key: Enter and KpEnter are tracked apart
    /// though both report Key.Enter.
    /// </summary>
    private readonly bool[] _down;

    public KeyMap() => _down = new bool[_map.Length];

    public void Feed(InputState input)
    {
        for (int i = 0; i < _map.Length; i++)
        {
            bool down = Rl.IsKeyDown(_map[i].Native);
            if (down == _down[i]) continue;
            _down[i] = down;
            if (down) input.PressKey(_map[i].Engine); else input.ReleaseKey(_map[i].Engine);
        }
    }

    private static (KeyboardKey, Key)[] Build()
    {
        var map = new List<(KeyboardKey, Key)>();
        // The three loops rely on both enums numbering these keys consecutively: i = 2 pairs
        // KeyboardKey.C with Key.C, so reordering Key would silently remap them.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Back, Key.Escape), // Android's back button, where the window has one
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        ]);
        return map.ToArray();
    }
}
