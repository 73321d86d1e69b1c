using System.Numerics;

namespace Engine;

/// <summary>
/// The matrices of a planar reflection, written for our cameras: <see cref="System.Numerics"/> row vectors
/// (a point transforms as p * M), cameras looking down +Z and clip depth 0..1.
/// </summary>
public static class PlanarReflection
{
    /// <summary>The reflection about the plane a·x + b·y + c·z + d = 0 (unit normal (a, b, c)), for row vectors.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, 0,
            -2 * b * a, 1 - 2 * b * b, -2 * b * c, 0,
            -2 * c * a, -2 * c * b, 1 - 2 * c * c, 0,
            -2 * d * a, -2 * d * b, -2 * d * c, 1);
    }

    /// <summary>The world-to-camera matrix of a camera that sees the scene reflected: reflect first, then view.</summary>
    public static Matrix4x4 ReflectedView(Matrix4x4 worldToCamera, Matrix4x4 reflection) => reflection * worldToCamera;

    /// <summary>The plane through <paramref name="point"/> pushed by <paramref name="offset"/> along <paramref name="normal"/>,
    /// in the camera space of <paramref name="worldToCamera"/>, facing along the normal times <paramref name="side"/>.</summary>
    public static Vector4 ClipPlaneInCameraSpace(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float side, float offset)
    {
        Vector3 q = point + normal * offset;
        Vector3 cp = Vector3.Transform(q, worldToCamera);
        Vector3 cn = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera)) * side;
        return new Vector4(cn, -Vector3.Dot(cp, cn));
    }

    /// <summary>
    /// The projection with its near plane replaced by the camera-space plane <paramref name="clipPlane"/>: points on the
    /// plane get depth 0, points behind it (negative side) negative depth, and x, y and w stay as they were. The far
    /// corner of the view opposite the plane keeps depth 1.
    /// </summary>
    public static Matrix4x4 ObliqueProjection(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        // The camera-space point of the clip-space corner (sign x, sign y, far, 1) on the plane's side.
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        Vector4 q = Vector4.Transform(corner, inverse);
        float dot = Vector4.Dot(clipPlane, q);
        if (dot == 0f || !float.IsFinite(dot)) return projection;
        Vector4 depth = clipPlane / dot;
        var m = projection;
        // Clip z is the dot product of the camera-space point with the third column.
        m.M13 = depth.X; m.M23 = depth.Y; m.M33 = depth.Z; m.M43 = depth.W;
        return m;
    }
}
