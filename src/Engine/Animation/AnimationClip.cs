using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Content;
using Engine.UI;

namespace Engine;

/// <summary>What a curve of a clip drives on the object at its path.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale, Color, Active }

/// <summary>One event of a clip: at <paramref name="Time"/> seconds, the public method <paramref name="Function"/> of
/// the animated object's components is called with <paramref name="Text"/>.</summary>
public readonly record struct AnimationEventInfo(float Time, string Function, string Text);

/// <summary>
/// Keyed values over time for objects below the animated one: linear curves of local position, rotation (Euler degrees)
/// and scale, of a graphic's or renderer's colour, and of the active flag; and events by time.
/// </summary>
/// <remarks>File "Name.anim.json": <c>{"length": 1, "loop": false, "curves": [{"path": "Cube", "property":
/// "LocalPosition", "keys": [[0, 0,0,0], [0.5, 0,1,0]]}], "events": [{"time": 0.5, "function": "AnimationEvent", "text": "up"}]}</c>;
/// each key is its time then the values (3 for a vector, 4 for a colour, 1 for active).</remarks>
public sealed class AnimationClip : Asset
{
    /// <summary>One keyed curve: times ascending, each with its values.</summary>
    public sealed record Curve(string Path, AnimatedProperty Property, float[] Times, float[][] Values);

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<Curve> curves, IReadOnlyList<AnimationEventInfo> events)
    {
        Name = name;
        Length = Math.Max(0, length);
        Loop = loop;
        Curves = curves;
        Events = [.. events.OrderBy(e => e.Time)];
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<Curve> Curves { get; }
    public IReadOnlyList<AnimationEventInfo> Events { get; }

    /// <summary>Applies the clip's values at <paramref name="time"/> seconds (clamped to the clip) below <paramref name="root"/>.</summary>
    public void Sample(SceneObject root, float time)
    {
        time = Math.Clamp(time, 0, Length);
        foreach (var c in Curves)
        {
            var target = c.Path is "" ? root.Transform : root.Transform.Find(c.Path);
            if (target is null || c.Times.Length == 0) continue;
            var v = ValueAt(c, time);
            switch (c.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
                case AnimatedProperty.LocalScale: target.LocalScale = new Vector3(v[0], v[1], v[2]); break;
                case AnimatedProperty.LocalRotation:
                    target.LocalRotation = Quaternion.CreateFromYawPitchRoll(v[1] * MathF.PI / 180, v[0] * MathF.PI / 180, v[2] * MathF.PI / 180);
                    break;
                case AnimatedProperty.Color: SetColor(target.SceneObject, new Color(v[0], v[1], v[2], v[3])); break;
                case AnimatedProperty.Active: target.SceneObject.SetActive(v[0] >= 0.5f); break;
            }
        }
    }

    /// <summary>Calls the events with times in (<paramref name="from"/>, <paramref name="to"/>] (both in seconds of
    /// this clip, <paramref name="from"/> may be negative to include time 0) on <paramref name="owner"/>'s components.</summary>
    internal void FireEvents(SceneObject owner, float from, float to)
    {
        foreach (var e in Events)
            if (e.Time > from && e.Time <= to) Call(owner, e);
    }

    private static float[] ValueAt(Curve c, float time)
    {
        var t = c.Times;
        if (time <= t[0]) return c.Values[0];
        for (int i = 1; i < t.Length; i++)
        {
            if (time > t[i]) continue;
            float k = t[i] > t[i - 1] ? (time - t[i - 1]) / (t[i] - t[i - 1]) : 1;
            var a = c.Values[i - 1];
            var b = c.Values[i];
            var r = new float[a.Length];
            for (int j = 0; j < a.Length; j++) r[j] = c.Property == AnimatedProperty.Active ? (k < 1 ? a[j] : b[j]) : a[j] + (b[j] - a[j]) * k;
            return r;
        }
        return c.Values[^1];
    }

    private static void SetColor(SceneObject o, Color color)
    {
        if (o.GetComponent<Graphic>() is { } g) g.Color = color;
        else if (o.GetComponent<MeshRenderer>() is { } m) m.Color = color;
        else if (o.GetComponent<SpriteRenderer>() is { } s) s.Color = color;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    private static void Call(SceneObject owner, AnimationEventInfo e)
    {
        foreach (var c in owner.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            MethodInfo? m;
            lock (Methods)
                if (!Methods.TryGetValue((c.GetType(), e.Function), out m))
                    Methods[(c.GetType(), e.Function)] = m = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                        .FirstOrDefault(x => x.Name == e.Function && x.GetParameters() is [] or [{ ParameterType.Name: nameof(String) }]);
            if (m is null) continue;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? [] : [e.Text]); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, owner); }
        }
    }

    /// <summary>Reads a clip file; errors name the file and the JSON path.</summary>
    public static AnimationClip Parse(string name, byte[] bytes, string file)
    {
        using var doc = Json.Parse(bytes, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "$: expected an object");
        float length = Json.Number(root, "length", 1, file, "$");
        bool loop = root.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        var curves = new List<Curve>();
        if (root.TryGetProperty("curves", out var cs))
        {
            int i = 0;
            foreach (var c in cs.EnumerateArray())
            {
                string at = $"$.curves[{i++}]";
                string path = Json.OptionalString(c, "path", file, at) ?? "";
                string prop = Json.RequiredString(c, "property", file, at);
                if (!Enum.TryParse<AnimatedProperty>(prop, out var property) || !Enum.IsDefined(property))
                    throw new ContentException(file, $"{at}.property: expected one of {string.Join(", ", Enum.GetNames<AnimatedProperty>())}");
                int n = property switch { AnimatedProperty.Color => 4, AnimatedProperty.Active => 1, _ => 3 };
                if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, $"{at}.keys: expected an array of keys");
                var times = new List<float>();
                var values = new List<float[]>();
                int k = 0;
                foreach (var key in keys.EnumerateArray())
                {
                    var v = Json.Numbers(key, n + 1, n + 1, file, $"{at}.keys[{k++}]");
                    if (times.Count > 0 && v[0] < times[^1]) throw new ContentException(file, $"{at}.keys[{k - 1}]: key times must not go back");
                    times.Add(v[0]);
                    values.Add(v[1..]);
                }
                curves.Add(new Curve(path, property, [.. times], [.. values]));
            }
        }
        var events = new List<AnimationEventInfo>();
        if (root.TryGetProperty("events", out var es))
        {
            int i = 0;
            foreach (var e in es.EnumerateArray())
            {
                string at = $"$.events[{i++}]";
                events.Add(new AnimationEventInfo(Json.Number(e, "time", 0, file, at), Json.RequiredString(e, "function", file, at),
                    Json.OptionalString(e, "text", file, at) ?? ""));
            }
        }
        return new AnimationClip(name, length, loop, curves, events);
    }
}
