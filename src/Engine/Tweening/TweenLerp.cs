/*
 * Supplies the arithmetic for animating a value of type T: Function blends between two values and
 * Add combines a value with an offset. Function is chosen by Create once per T and kept in a
 * static field, so the type tests are not repeated for each blend. Supporting another type takes a
 * branch in Create and, for relative tweens, one in Add or Sum.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Interpolation per value type. Progress may exceed 1 (incremental loops, overshooting eases): numeric
/// kinds extrapolate, texts clamp.
/// </summary>
public static class TweenLerp<T>
{
    /// <summary>The interpolation of <typeparamref name="T"/>; throws when the type cannot be tweened.</summary>
    public static readonly Func<T, T, float, T> Function = (Func<T, T, float, T>)Create();

    static Delegate Create()
    {
        Type t = typeof(T);
        // Progress 1 returns b itself because a + (b - a) can miss it through rounding: from 1e8f
        // to 1f the difference rounds to -1e8f, and the sum would be 0.
        if (t == typeof(float)) return (Func<float, float, float, float>)((a, b, k) => k == 1f ? b : a + (b - a) * k);
        if (t == typeof(double)) return (Func<double, double, float, double>)((a, b, k) => k == 1f ? b : a + (b - a) * k);
        // The difference is taken in double, as b - a could overflow an int. Math.Round sends
        // halves to the even number, so 0 to 5 at 0.5 gives 2.
        if (t == typeof(int)) return (Func<int, int, float, int>)((a, b, k) => (int)Math.Round(a + ((double)b - a) * k));
        // Overshoot can leave the unsigned range: 10 to 0 at 1.1 gives -1, which is clamped to 0.
        if (t == typeof(uint))
            return (Func<uint, uint, float, uint>)((a, b, k) => (uint)Math.Clamp(Math.Round(a + ((double)b - a) * k), 0, uint.MaxValue));
        // Int128 holds differences too wide for a long. Only the scaled difference passes through
        // double, so a large a keeps its low digits.
        if (t == typeof(long))
            return (Func<long, long, float, long>)((a, b, k) => a + (long)Math.Round((double)((Int128)b - a) * k));
        if (t == typeof(ulong))
            return (Func<ulong, ulong, float, ulong>)((a, b, k) =>
                (ulong)Int128.Clamp((Int128)a + (Int128)Math.Round((double)((Int128)b - a) * k), Int128.Zero, (Int128)ulong.MaxValue));
        if (t == typeof(string)) return (Func<string, string, float, string>)LerpText;
        if (t == typeof(Vector2)) return (Func<Vector2, Vector2, float, Vector2>)((a, b, k) => a + (b - a) * k);
        if (t == typeof(Vector3)) return (Func<Vector3, Vector3, float, Vector3>)((a, b, k) => a + (b - a) * k);
        if (t == typeof(Vector4)) return (Func<Vector4, Vector4, float, Vector4>)((a, b, k) => a + (b - a) * k);
        // Slerp turns the shorter way round, even when a and b have opposite signs.
        if (t == typeof(Quaternion)) return (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, k) => Quaternion.Slerp(a, b, k));
        if (t == typeof(Color))
            return (Func<Color, Color, float, Color>)((a, b, k) =>
                new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k));
        if (t == typeof(Rect))
            return (Func<Rect, Rect, float, Rect>)((a, b, k) => new Rect(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k,
                a.Width + (b.Width - a.Width) * k, a.Height + (b.Height - a.Height) * k));
        if (t == typeof(RectOffset))
            return (Func<RectOffset?, RectOffset?, float, RectOffset>)((a, b, k) =>
            {
                a ??= new RectOffset(); b ??= new RectOffset();
                static int L(int x, int y, float k) => (int)Math.Round(x + ((double)y - x) * k);
                return new RectOffset(L(a.Left, b.Left, k), L(a.Right, b.Right, k), L(a.Top, b.Top, k), L(a.Bottom, b.Bottom, k));
            });
        // The failure sits inside the delegate, so it surfaces as NotSupportedException when a
        // blend is attempted, not as a type initializer error on first access.
        return (Func<T, T, float, T>)((_, _, _) => throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened."));
    }

    /// <summary>a + b for relative tweens (texts append).</summary>
    public static T Add(T a, T b)
    {
        if (typeof(T) == typeof(string)) return (T)(object)((string?)(object?)a + (string?)(object?)b);
        // The product b * a applies a first and then b, so the offset turns about the outer axes.
        if (typeof(T) == typeof(Quaternion)) return (T)(object)((Quaternion)(object)b! * (Quaternion)(object)a!);
        if (typeof(T) == typeof(RectOffset))
        {
            var x = (RectOffset?)(object?)a ?? new RectOffset();
            var y = (RectOffset?)(object?)b ?? new RectOffset();
            return (T)(object)new RectOffset(x.Left + y.Left, x.Right + y.Right, x.Top + y.Top, x.Bottom + y.Bottom);
        }
        if (typeof(T) == typeof(Rect))
        {
            var x = (Rect)(object)a!; var y = (Rect)(object)b!;
            return (T)(object)new Rect(x.X + y.X, x.Y + y.Y, x.Width + y.Width, x.Height + y.Height);
        }
        return Sum(a, b);
    }

    // Runs once per relative tween at its start, so boxing here costs nothing per frame.
    static T Sum(T a, T b)
    {
        object r = a switch
        {
            float f => f + (float)(object)b!,
            double d => d + (double)(object)b!,
            int i => i + (int)(object)b!,
            uint u => u + (uint)(object)b!,
            long l => l + (long)(object)b!,
            ulong ul => ul + (ulong)(object)b!,
            Vector2 v => v + (Vector2)(object)b!,
            Vector3 v => v + (Vector3)(object)b!,
            Vector4 v => v + (Vector4)(object)b!,
            Color c => new Color(c.R + ((Color)(object)b!).R, c.G + ((Color)(object)b!).G, c.B + ((Color)(object)b!).B, c.A + ((Color)(object)b!).A),
            _ => throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened relatively."),
        };
        return (T)r;
    }

    static string LerpText(string? a, string? b, float k)
    {
        a ??= ""; b ??= "";
        k = Math.Clamp(k, 0f, 1f);
        // The first n characters come from b and the rest from a: "12345" to "abc" at 0.5 rounds
        // 1.5 to 2 and gives "ab345". At full progress b is returned alone, which drops the
        // leftover tail of a longer a.
        int n = (int)Math.Round(b.Length * k);
        if (n >= b.Length) return b;
        if (n <= 0) return a;
        return a.Length > n ? string.Concat(b.AsSpan(0, n), a.AsSpan(n)) : b[..n];
    }
}
