/*
 * Checks the plane mirroring math: the reflection matrix, the mirrored view, the clip plane in
 * camera space and the oblique projection. The theories run over a shared table of planes, and the
 * projection test pairs each plane with each camera row. PlaneOf turns a row into plane
 * coefficients, Camera reads real view and projection matrices from a headless engine, and ClipOf
 * carries a world point through both. Expected values come from geometry, such as a point on the
 * plane staying where it is, so no matrix elements are spelled out.
 */
using System.Numerics;

namespace Engine.Tests;

public sealed class PlanarReflectionTests
{
    public sealed record PlaneCase(string Name, Vector3 Normal, Vector3 Point);

    /// <summary>
    /// Each normal has unit length. The tests rely on it: Normal * 2 must mean a distance of 2, and
    /// PlaneOf must yield a true signed distance.
    /// </summary>
    private static readonly PlaneCase[] PlaneRows =
    [
        new("a floor through the origin", new Vector3(0, 1, 0), Vector3.Zero),
        new("a raised floor", new Vector3(0, 1, 0), new Vector3(3, 1.5f, -2)),
        new("a wall facing -z", -Vector3.UnitZ, new Vector3(0, 0, 8)),
        new("a tilted plane", Vector3.Normalize(new Vector3(1, 2, -0.5f)), new Vector3(-1, 4, 2)),
    ];

    public static TheoryData<PlaneCase> Planes => new(PlaneRows);

    /// <summary>
    /// Packs the plane as (n, d) with n·x + d = 0 for points on it. The raised floor has n = (0, 1,
    /// 0) and a point at height 1.5, so d = -1.5.
    /// </summary>
    private static Vector4 PlaneOf(PlaneCase row) => new(row.Normal, -Vector3.Dot(row.Normal, row.Point));

    [Theory, MemberData(nameof(Planes))]
    public void The_reflection_keeps_points_of_the_plane_and_turns_the_normal_around(PlaneCase row)
    {
        var r = PlanarReflection.ReflectionMatrix(PlaneOf(row));
        // The cross product with a slanted helper direction lies in the plane. The helper must not
        // be parallel to a row's normal, or the product would be zero and normalizing it would
        // give NaN.
        Vector3 tangent = Vector3.Normalize(Vector3.Cross(row.Normal, Vector3.Normalize(new Vector3(0.3f, 0.1f, 0.9f))));
        foreach (var p in new[] { row.Point, row.Point + tangent * 5, row.Point - tangent * 2.5f })
            Close(p, Vector3.Transform(p, r));
        Close(-row.Normal, Vector3.TransformNormal(row.Normal, r));
        Vector3 above = row.Point + row.Normal * 2 + tangent;
        // On the raised floor at 1.5, a point at height 3.5 must land at -0.5, with its offset
        // along the plane unchanged.
        Close(row.Point - row.Normal * 2 + tangent, Vector3.Transform(above, r)); // as far below as it was above
        Close(above, Vector3.Transform(Vector3.Transform(above, r), r)); // its own inverse
    }

    [Theory, MemberData(nameof(Planes))]
    public void The_reflected_view_sees_a_mirrored_point_where_the_camera_sees_the_point(PlaneCase row)
    {
        var r = PlanarReflection.ReflectionMatrix(PlaneOf(row));
        // System.Numerics transforms row vectors, so the left factor applies first: the camera is
        // rotated, then moved. The view is the inverse of this placement.
        var world = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(1, 6, -10);
        Matrix4x4.Invert(world, out var view);
        var reflected = PlanarReflection.ReflectedView(view, r);
        var p = new Vector3(2, 3, 4);
        // Mirroring the point and looking through the mirrored view must cancel out, because
        // applying the reflection twice gives the point back.
        Close(Vector3.Transform(p, view), Vector3.Transform(Vector3.Transform(p, r), reflected));
    }

    public sealed record CameraCase(string Name, bool Orthographic, float FieldOfView, float Aspect, Vector3 Position, Vector3 Euler);

    private static readonly CameraCase[] CameraRows =
    [
        new("a perspective camera looking down at the floor", false, 60, 16f / 9, new Vector3(0, 5, -8), new Vector3(30, 0, 0)),
        new("a wide perspective camera turned aside", false, 90, 1, new Vector3(2, 3, -4), new Vector3(15, 35, 5)),
        new("an orthographic camera", true, 60, 0.75f, new Vector3(0, 4, -6), new Vector3(25, -10, 0)),
    ];

    public static TheoryData<PlaneCase, CameraCase> PlanesAndCameras()
    {
        var data = new TheoryData<PlaneCase, CameraCase>();
        // Four planes times three cameras give twelve cases.
        foreach (var p in PlaneRows) foreach (var c in CameraRows) data.Add(p, c);
        return data;
    }

    [Theory, MemberData(nameof(PlanesAndCameras))]
    public void The_oblique_projection_of_a_reflection_camera_clips_at_the_plane_and_keeps_x_y_and_w(PlaneCase plane, CameraCase cam)
    {
        // As a mirror uses it: the camera that sees the reflection, whose eye lies behind the plane.
        var (viewer, projection) = Camera(cam);
        var view = PlanarReflection.ReflectedView(viewer, PlanarReflection.ReflectionMatrix(PlaneOf(plane)));
        // Side 1 and offset 0 put the clip plane exactly on the mirror, facing along its normal.
        var clip = PlanarReflection.ClipPlaneInCameraSpace(view, plane.Point, plane.Normal, 1f, 0f);
        var oblique = PlanarReflection.ObliqueProjection(projection, clip);
        Vector3 tangent = Vector3.Normalize(Vector3.Cross(plane.Normal, Vector3.Normalize(new Vector3(0.3f, 0.1f, 0.9f))));

        // Clip-space z of 0 is the near plane here, so points on the mirror must land there,
        // compared to three decimals.
        foreach (var w in new[] { plane.Point, plane.Point + tangent * 3, plane.Point - tangent * 1.5f })
            Assert.Equal(0f, ClipOf(w, view, oblique).Z, 3); // on the plane: depth 0
        foreach (var w in new[] { plane.Point - plane.Normal * 0.5f, plane.Point - plane.Normal * 3 + tangent })
            Assert.True(ClipOf(w, view, oblique).Z < 0, "a point behind the plane lies before the near plane");
        Assert.True(ClipOf(plane.Point + plane.Normal * 2, view, oblique).Z > 0, "a point in front of the plane is kept");

        // Only depth may differ between the two projections. X, Y and W are compared without
        // tolerance, as a change in them would shift the picture on screen.
        foreach (var w in new[] { plane.Point + plane.Normal, new Vector3(-3, 2, 7), new Vector3(5, -1, 20) })
        {
            Vector4 before = ClipOf(w, view, projection), after = ClipOf(w, view, oblique);
            Assert.Equal((before.X, before.Y, before.W), (after.X, after.Y, after.W));
        }
    }

    [Fact]
    public void The_clip_plane_faces_along_the_normal_times_the_side_and_moves_by_the_offset()
    {
        var view = Matrix4x4.Identity;
        // The point is (0, 1, 0) and the normal (0, 2, 0). The offset uses the normal before it is
        // made unit: 1 + 0.5 × 2 = 2, hence w = -2.
        var c = PlanarReflection.ClipPlaneInCameraSpace(view, new Vector3(0, 1, 0), new Vector3(0, 2, 0), 1f, 0.5f);
        Assert.Equal(new Vector4(0, 1, 0, -2f), c); // pushed by offset × normal, the normal made unit
        // Side -1 turns the plane around but does not reverse the push: the plane still passes
        // through height 2, so only the signs change.
        Assert.Equal(new Vector4(0, -1, 0, 2f), PlanarReflection.ClipPlaneInCameraSpace(view, new Vector3(0, 1, 0), new Vector3(0, 2, 0), -1f, 0.5f));
    }

    /// <summary>
    /// The matrices are value types, so they outlive the engine, which is disposed on return.
    /// </summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) Camera(CameraCase cam)
    {
        using var engine = EngineLoop.CreateHeadless();
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = cam.Orthographic;
        camera.FieldOfView = cam.FieldOfView;
        camera.Aspect = cam.Aspect;
        camera.Transform.Position = cam.Position;
        // Euler holds degrees about x, y and z, while the call wants radians in the order yaw (y),
        // pitch (x), roll (z).
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(cam.Euler.Y * MathF.PI / 180, cam.Euler.X * MathF.PI / 180, cam.Euler.Z * MathF.PI / 180);
        return (camera.WorldToCameraMatrix, camera.ProjectionMatrix);
    }

    /// <summary>
    /// Stays in four components with no division by w, so that the tests can look at w and at the
    /// raw sign of z.
    /// </summary>
    private static Vector4 ClipOf(Vector3 world, Matrix4x4 view, Matrix4x4 projection) =>
        Vector4.Transform(new Vector4(Vector3.Transform(world, view), 1), projection);

    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
