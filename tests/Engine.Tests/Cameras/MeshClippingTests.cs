/*
 * Checks that meshes and sprites crossing the near plane, or the plane of an oblique projection,
 * are cut there rather than dropped or drawn wrongly, and that culling and draw order hold when
 * cameras nest. Helpers set up a perspective camera and the objects, then run a frame and pick the
 * triangles out of the draw list. The camera looks level along positive Z in an 800 by 600 view,
 * so screen row 300 is the horizon and larger Y is lower, which most of the checks rest on.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests;

public sealed class MeshClippingTests
{
    private static Camera PerspectiveCamera()
    {
        var c = new SceneObject("cam").AddComponent<Camera>();
        // Without a clear the camera adds no background fill of its own to the draw list.
        c.ClearFlags = CameraClearFlags.Nothing;
        c.Orthographic = false;
        c.FieldOfView = 60;
        return c;
    }

    /// <summary>
    /// Shares its name with the mesh type, which is why the callers write the type out as
    /// global::Engine.Mesh.
    /// </summary>
    private static SceneObject Mesh(string name, Mesh mesh, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Color = Color.Red;
        return o;
    }

    /// <summary>
    /// Runs a new frame on each call, so changes to the scene or camera made beforehand show in the
    /// result.
    /// </summary>
    private static DrawCommand[] Triangles(UITestKit kit)
    {
        kit.Frame();
        return [.. kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.FillTriangle)];
    }

    [Fact]
    public void A_floor_reaching_behind_the_camera_is_cut_at_the_near_plane_instead_of_dropped()
    {
        using var kit = new UITestKit(800, 600);
        PerspectiveCamera();
        // A quarter turn about X lays the quad flat below the camera, and the scale of 10 on its
        // own Y then stretches it along the view, both ahead of the camera and behind it.
        var floor = Mesh("floor", global::Engine.Mesh.CreateQuad(), new Vector3(0, -1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        floor.Transform.LocalScale = new Vector3(4, 10, 1);

        var tris = Triangles(kit);

        Assert.NotEmpty(tris);
        // One infinite or NaN coordinate makes the whole sum non-finite, so a single test covers
        // all six.
        Assert.All(tris, c => Assert.True(float.IsFinite(c.Position.X + c.Position.Y + c.Position2.X + c.Position2.Y + c.Position3.X + c.Position3.Y)));
        // A corner behind the camera that was projected without cutting would flip to the other
        // side of the horizon, so even the highest corner has to stay below row 300.
        Assert.All(tris, c => Assert.True(MathF.Min(c.Position.Y, MathF.Min(c.Position2.Y, c.Position3.Y)) > 300, "the floor lies below the horizon"));
    }

    [Fact]
    public void An_oblique_projection_cuts_meshes_at_its_plane()
    {
        using var kit = new UITestKit(800, 600);
        var cam = PerspectiveCamera();
        Mesh("cube", global::Engine.Mesh.CreateCube(), new Vector3(0, 0, 5), Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0));
        // Shows first that the uncut cube does reach below the middle; otherwise the check after
        // the cut would prove nothing.
        Assert.Contains(Triangles(kit), c => MathF.Max(c.Position.Y, MathF.Max(c.Position2.Y, c.Position3.Y)) > 301);

        // Keep only what lies above y = 0.2 in camera space: the whole drawing moves above the screen's middle.
        cam.ProjectionMatrix = PlanarReflection.ObliqueProjection(cam.ProjectionMatrix, new Vector4(0, 1, 0, -0.2f));
        var tris = Triangles(kit);

        Assert.NotEmpty(tris);
        // Points above y = 0.2 in camera space project above row 300; the extra half pixel allows
        // for rounding.
        Assert.All(tris, c => Assert.True(MathF.Max(c.Position.Y, MathF.Max(c.Position2.Y, c.Position3.Y)) < 300.5f, "nothing below the plane is drawn"));
    }

    [Fact]
    public void Inverted_culling_draws_the_back_faces_on_its_thread_only()
    {
        using var kit = new UITestKit(800, 600);
        PerspectiveCamera();
        Mesh("front", global::Engine.Mesh.CreateQuad(), new Vector3(0, 0, 5));
        // Half a turn shows this quad's back. It stands to the right of column 500 and the other
        // to the left, so a triangle's position tells which quad it belongs to.
        Mesh("back", global::Engine.Mesh.CreateQuad(), new Vector3(2, 0, 5), Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI));
        Assert.True(Triangles(kit).All(c => c.Position.X < 500), "normally the turned quad is culled");

        MeshRenderer.InvertCulling = true;
        // Starts as true so that the test fails if the other thread never stores its own reading.
        // Join makes sure that it has been stored before the assert.
        bool elsewhere = true;
        // The flag outlives the test on this thread, so it must be reset even when an assert
        // fails, or later drawing here would cull the wrong faces.
        try
        {
            var t = new Thread(() => elsewhere = MeshRenderer.InvertCulling);
            t.Start();
            t.Join();
            Assert.True(Triangles(kit).All(c => c.Position.X > 500), "inverted, only the turned quad shows");
        }
        finally { MeshRenderer.InvertCulling = false; }
        Assert.False(elsewhere);
    }

    private static SceneObject Sprite(Vector3 position, Quaternion rotation, Vector2 size)
    {
        var texture = new Texture(2, 2, "white");
        var o = new SceneObject("sprite");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        // The 2x2 pixel sprite at one pixel per unit is 2 units wide, so the scale is half the
        // wanted size: (2, 10) becomes (1, 5).
        o.Transform.LocalScale = new Vector3(size.X / 2, size.Y / 2, 1);
        o.AddComponent<SpriteRenderer>().Sprite = new global::Engine.Content.Sprite("s", texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), default, 1f);
        return o;
    }

    /// <summary>
    /// Finds only sprites drawn as triangles. One that faces the camera and needs no cut is
    /// recorded as DrawTexture and won't appear here.
    /// </summary>
    private static DrawCommand[] SpriteTriangles(UITestKit kit)
    {
        kit.Frame();
        return [.. kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawTexturedTriangle)];
    }

    [Fact]
    public void A_sprite_reaching_behind_the_camera_is_cut_at_the_near_plane_with_its_texture_coordinates_following()
    {
        using var kit = new UITestKit(800, 600);
        PerspectiveCamera();
        // A long strip on the ground from 3 units behind the camera to 7 in front.
        Sprite(new Vector3(0, -1, 2), Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), MathF.PI / 2), new Vector2(2, 10));

        var tris = SpriteTriangles(kit);

        Assert.NotEmpty(tris);
        Assert.DoesNotContain(kit.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.DrawTexture);
        Assert.All(tris, c => Assert.True(MathF.Min(c.Position.Y, MathF.Min(c.Position2.Y, c.Position3.Y)) > 300, "the strip lies below the horizon"));
        // The cut corners take texture coordinates from inside the region, not from its far-behind end.
        float[] vs = [.. tris.SelectMany(c => new[] { c.Uv1.Y, c.Uv2.Y, c.Uv3.Y })];
        // Texture coordinates are in pixels of the 2x2 region, so they run from 0 to 2.
        Assert.All(vs, v => Assert.InRange(v, 0f, 2f));
        // Some corner must lie strictly between the ends. The strip is cut about 3 of its 10 units
        // from the rear end, which puts V near 0.6 or 1.4, depending on the end it counts from.
        Assert.Contains(vs, v => v > 0.01f && v < 1.99f);
    }

    [Fact]
    public void An_oblique_projection_cuts_sprites_at_its_plane()
    {
        using var kit = new UITestKit(800, 600);
        var cam = PerspectiveCamera();
        Sprite(new Vector3(0, 0, 5), Quaternion.Identity, new Vector2(2, 2));
        kit.Frame();
        // Before the cut the sprite is one plain rectangle; the oblique plane must turn it into
        // triangles.
        Assert.Contains(kit.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.DrawTexture);

        cam.ProjectionMatrix = PlanarReflection.ObliqueProjection(cam.ProjectionMatrix, new Vector4(0, 1, 0, -0.2f));
        var tris = SpriteTriangles(kit);

        Assert.NotEmpty(tris);
        Assert.All(tris, c => Assert.True(MathF.Max(c.Position.Y, MathF.Max(c.Position2.Y, c.Position3.Y)) < 300.5f, "nothing below the plane is drawn"));
    }

    [Fact]
    public void A_camera_rendered_from_a_hook_leaves_the_outer_cameras_order_alone()
    {
        using var kit = new UITestKit(800, 600);
        PerspectiveCamera();
        // The near quad is made first but must be drawn last, so the right order can come only
        // from sorting.
        var near = Mesh("near", global::Engine.Mesh.CreateQuad(), new Vector3(0, 0, 3));
        var far = Mesh("far", global::Engine.Mesh.CreateQuad(), new Vector3(0, 0, 6));
        near.GetComponent<MeshRenderer>()!.Color = Color.Green;
        // A camera on the far side sees the two the other way round; it renders while the first is preparing.
        var back = new SceneObject("back").AddComponent<Camera>();
        back.Transform.Position = new Vector3(0, 0, 12);
        back.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
        // Disabled so that the frame doesn't render it by itself; only the hook on the near quad
        // does.
        back.Enabled = false;
        back.TargetTexture = new RenderTexture(16, 16);
        near.AddComponent<RenderOnDraw>().Camera = back;

        kit.Frame();
        // Skips everything up to the end of the nested camera's target, which leaves the outer
        // camera's triangles; Distinct then reduces each quad's triangles to one colour.
        var outer = kit.Engine.DrawList.Commands.ToArray().SkipWhile(c => c.Kind != DrawCommandKind.EndTarget)
            .Where(c => c.Kind == DrawCommandKind.FillTriangle).Select(c => c.Color).Distinct().ToArray();

        // Far red, then near green. The nested camera sees the reverse order, so sorting state
        // shared between the two would show up here.
        Assert.Equal(new[] { Color.Red, Color.Green }, outer);
    }

    /// <summary>
    /// Renders another camera from inside the drawing hook. That camera draws the same object and
    /// so calls this hook again, and the _inside flag stops the recursion.
    /// </summary>
    private sealed class RenderOnDraw : Behaviour, IAboutToBeDrawn
    {
        public Camera? Camera;
        bool _inside;

        public void OnAboutToBeDrawn()
        {
            if (_inside || Camera is null) return;
            _inside = true;
            try
            {
                // The quads face the first camera, so the one behind them sees only their backs
                // and would draw nothing without inverted culling.
                MeshRenderer.InvertCulling = true;
                Camera.Render();
            }
            finally
            {
                // Reset before control returns to the outer camera, which must go on with normal
                // culling.
                MeshRenderer.InvertCulling = false;
                _inside = false;
            }
        }
    }
}
