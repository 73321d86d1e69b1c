using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts triangles at the near plane of a projection in clip space (Sutherland–Hodgman), so a projection whose near plane
/// is tilted (a reflection's) cuts what it draws at that plane; the renderers that draw triangles share it.
/// </summary>
internal static class ClipSpace
{
    /// <summary>Clip-space w below this is treated as behind the eye.</summary>
    public const float MinW = 1e-5f;

    /// <summary>A corner: its clip-space position and what is interpolated along with it (texture coordinates).</summary>
    public readonly record struct Vertex(Vector4 Position, Vector2 Uv);

    /// <summary>Each plane adds at most one corner to a triangle: two planes, five corners; the rest is room to spare.</summary>
    public const int MaxCorners = 8;

    public static bool InFront(Vector4 p) => p.Z >= 0 && p.W >= MinW;

    /// <summary>
    /// Clips the triangle in <paramref name="poly"/>[0..3] against the near plane (z ≥ 0) and the eye (w ≥ <see cref="MinW"/>),
    /// using <paramref name="scratch"/> on the way; the clipped polygon is left in <paramref name="poly"/>. Returns its corner count.
    /// </summary>
    public static int ClipTriangle(Span<Vertex> poly, Span<Vertex> scratch)
    {
        if (InFront(poly[0].Position) && InFront(poly[1].Position) && InFront(poly[2].Position)) return 3;
        int n = ClipAgainst(poly, 3, scratch, nearPlane: true);
        return ClipAgainst(scratch, n, poly, nearPlane: false);
    }

    /// <summary>Clip space to the pixels of <paramref name="px"/> (top-left origin).</summary>
    public static Vector2 ToScreen(Vector4 clip, Rect px) =>
        new(px.X + (clip.X / clip.W + 1f) * 0.5f * px.Width, px.Y + (1f - (clip.Y / clip.W + 1f) * 0.5f) * px.Height);

    static float Distance(Vector4 p, bool nearPlane) => nearPlane ? p.Z : p.W - MinW;

    /// <summary>Keeps the part of the polygon on the positive side of the plane.</summary>
    static int ClipAgainst(Span<Vertex> input, int count, Span<Vertex> output, bool nearPlane)
    {
        if (count == 0) return 0;
        int n = 0;
        Vertex prev = input[count - 1];
        float dPrev = Distance(prev.Position, nearPlane);
        for (int i = 0; i < count; i++)
        {
            Vertex cur = input[i];
            float d = Distance(cur.Position, nearPlane);
            if ((d >= 0) != (dPrev >= 0)) output[n++] = Lerp(prev, cur, dPrev / (dPrev - d));
            if (d >= 0) output[n++] = cur;
            prev = cur;
            dPrev = d;
        }
        return n;
    }

    // Linear in clip space (before the divide), so the new corner's texture coordinates are exact.
    static Vertex Lerp(in Vertex a, in Vertex b, float t) => new(Vector4.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t));
}
