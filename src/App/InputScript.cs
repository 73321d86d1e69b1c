using System.Globalization;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Scripted input for tests and screenshots, replayed in place of the mouse and keyboard. One step per line,
/// "FRAME ACTION ARGS", where FRAME counts the frames of the run from 1 and the step applies before that frame:
/// <c>click X Y</c> (press there, release a frame later), <c>down X Y</c>, <c>up X Y</c>, <c>move X Y</c>
/// (window pixels, top-left origin), <c>key NAME</c> (press and release, e.g. Escape) and <c>screenshot PATH</c>
/// (a PNG of what that frame drew). "#" starts a comment; blank lines are skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>What a step does.</summary>
    public enum Action { Click, Down, Up, Move, Key, Screenshot }

    /// <summary>One line of the script.</summary>
    public sealed record Step(int Frame, Action What, Vector2 Position, Key Key, string? Path, int Line);

    private readonly List<Step> _steps;
    private int _next;
    private readonly List<Vector2> _releases = [];

    private InputScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>Reads a script file; a malformed line is a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputScript Load(string file) => Parse(File.ReadAllLines(file), Path.GetFileName(file));

    public static InputScript Parse(IEnumerable<string> lines, string name)
    {
        var steps = new List<Step>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            int hash = raw.IndexOf('#');
            var line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{name} line {number}";
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"{Where()}: the frame must be a whole number of at least 1 (got '{parts[0]}')");
            if (steps.Count > 0 && frame < steps[^1].Frame)
                throw new FormatException($"{Where()}: frame {frame} comes before frame {steps[^1].Frame} of an earlier line");
            if (parts.Length < 2) throw new FormatException($"{Where()}: an action is missing after the frame");
            var action = parts[1].ToLowerInvariant();
            switch (action)
            {
                case "click" or "down" or "up" or "move":
                    if (parts.Length != 4
                        || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException($"{Where()}: '{action}' needs two numbers, X and Y");
                    var what = action switch { "click" => Action.Click, "down" => Action.Down, "up" => Action.Up, _ => Action.Move };
                    steps.Add(new Step(frame, what, new Vector2(x, y), default, null, number));
                    break;
                case "key":
                    if (parts.Length != 3 || !Enum.TryParse(parts[2], ignoreCase: true, out Key key) || !Enum.IsDefined(key))
                        throw new FormatException($"{Where()}: 'key' needs a key name such as Escape (got '{string.Join(' ', parts.Skip(2))}')");
                    steps.Add(new Step(frame, Action.Key, default, key, null, number));
                    break;
                case "screenshot":
                    if (parts.Length != 3) throw new FormatException($"{Where()}: 'screenshot' needs one path (without spaces)");
                    steps.Add(new Step(frame, Action.Screenshot, default, default, Path.GetFullPath(parts[2]), number));
                    break;
                default:
                    throw new FormatException($"{Where()}: unknown action '{parts[1]}' (click, down, up, move, key or screenshot)");
            }
        }
        return new InputScript(steps);
    }

    /// <summary>The frames after which a screenshot is due, in order.</summary>
    public IEnumerable<(int Frame, string Path)> Screenshots =>
        _steps.Where(s => s.What == Action.Screenshot).Select(s => (s.Frame, s.Path!));

    /// <summary>Feeds the steps due before <paramref name="frame"/> (1-based) into the engine's input.</summary>
    public void Apply(int frame, InputState input)
    {
        foreach (var at in _releases)
        {
            input.SetMouse(at);
            input.SetMouseButton(0, false);
        }
        _releases.Clear();
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            var s = _steps[_next++];
            switch (s.What)
            {
                case Action.Move: input.SetMouse(s.Position); break;
                case Action.Down: input.SetMouse(s.Position); input.SetMouseButton(0, true); break;
                case Action.Up: input.SetMouse(s.Position); input.SetMouseButton(0, false); break;
                case Action.Click:
                    input.SetMouse(s.Position);
                    input.SetMouseButton(0, true);
                    _releases.Add(s.Position);
                    break;
                case Action.Key: input.PressKey(s.Key); input.ReleaseKey(s.Key); break;
            }
        }
    }
}
