/*
 * Checks what cameras add to the engine's draw list and how they convert between world, viewport
 * and screen. The drawing tests build a small scene in an 800 by 600 kit, run a frame and read the
 * recorded commands, whose order, kind, colour and rectangle tell which camera or object made
 * them. A further test checks that tweens follow the engine's clock, its time scale and the life
 * of their target.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class CameraTests
{
    /// <summary>
    /// Notes which camera is current each time the object is about to be drawn. The hook relies on
    /// a current camera being set while it runs; outside drawing it is null, as the depth test
    /// checks.
    /// </summary>
    sealed class DrawnProbe : Behaviour, IAboutToBeDrawn
    {
        public readonly List<string> Cameras = [];
        public void OnAboutToBeDrawn() => Cameras.Add(Camera.Current!.Name);
    }

    /// <summary>
    /// Clearing to a solid colour makes the camera record a full fill in that colour, which is how
    /// the depth test recognises each camera in the draw list.
    /// </summary>
    static Camera MakeCamera(string name, float depth, Color back, bool ortho = true)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = back;
        c.Orthographic = ortho;
        return c;
    }

    /// <summary>
    /// Rounds away projection error so that rectangles can be compared for equality.
    /// </summary>
    static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// The pivot is the centre, so the object's position is the middle of the square; the default
    /// 100 pixels make it one world unit wide.
    /// </summary>
    static Sprite Square(int px = 100) => new("sq", new Texture(px, px, "sq"), new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Cameras_draw_by_depth_then_canvases_by_sorting_order_and_hooks_run_once_per_drawing_camera()
    {
        using var kit = new UITestKit(800, 600);
        // Both the canvases and the cameras are made in a different order from the one they must
        // draw in, so creation order can't pass for sorting.
        kit.Canvas.SortingOrder = 5;
        kit.At<Image>("top", 10, 10, 4, 4).Color = Color.Red;
        var lowObj = new SceneObject("low canvas");
        lowObj.AddComponent<Canvas>().SortingOrder = -3;
        var low = kit.Rect("low", lowObj.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(4, 4)).SceneObject.AddComponent<Image>();
        low.Color = Color.Green;
        MakeCamera("late", 1, Color.Blue);
        var early = MakeCamera("early", -1, Color.Black);
        var masked = MakeCamera("masked", 0, Color.White);
        // This camera sees only layer 5, where the sprite is not. It still clears to white but
        // must neither draw the sprite nor run its hook.
        masked.CullingMask = 1 << 5;

        var sprite = new SceneObject("sprite");
        sprite.Transform.Position = new Vector3(0, 0, 5);
        sprite.AddComponent<SpriteRenderer>().Sprite = Square();
        var probe = sprite.AddComponent<DrawnProbe>();
        kit.Frame();

        // Turns the commands into names by kind and colour. Any fill that matches no other colour
        // counts as the top canvas, so a new coloured object in this scene needs its own case.
        var fills = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind is DrawCommandKind.FillRect or DrawCommandKind.DrawTexture)
            .Select(c => c.Kind == DrawCommandKind.DrawTexture ? "sprite" : c.Color == Color.Black ? "early" : c.Color == Color.White ? "masked"
                : c.Color == Color.Blue ? "late" : c.Color == Color.Green ? "low canvas" : "top canvas").ToArray();
        Assert.Equal(["early", "sprite", "masked", "late", "sprite", "low canvas", "top canvas"], fills);
        Assert.Equal(["early", "late"], probe.Cameras);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void Sprites_project_through_the_camera_and_sort_by_layer_order_then_distance()
    {
        using var kit = new UITestKit(800, 600);
        var cam = MakeCamera("cam", 0, Color.Black);
        cam.OrthographicSize = 5; // 600 px for 10 units: 60 px per unit
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(1, 0, 2);
        var nearR = near.AddComponent<SpriteRenderer>();
        nearR.Sprite = Square();
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 9);
        var farR = far.AddComponent<SpriteRenderer>();
        farR.Sprite = Square();
        kit.Frame();
        var tex = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawTexture).Select(c => Round(c.Rect)).ToArray();
        // World (0, 0) lands on (400, 300), giving a square from 370 to 430; one unit to the right
        // adds 60 pixels. Distance changes only the order here, not the size, since the camera is
        // orthographic.
        Assert.Equal([new Rect(370, 270, 60, 60), new Rect(430, 270, 60, 60)], tex); // far first

        near.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f); // turned on screen: two textured triangles
        kit.Frame();
        var turned = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawTexturedTriangle).ToArray();
        Assert.Equal(2, turned.Length);
        // The average of a triangle's corners lies off the square's centre (460, 300) by a third
        // of the half diagonal: 42.4 / 3, about 14 pixels, well inside the 30 allowed.
        Assert.All(turned, t => Assert.InRange(Vector2.Distance((t.Position + t.Position2 + t.Position3) / 3, new Vector2(460, 300)), 0f, 30f));
        // Turned back so that the sprite is again drawn as one textured rectangle, which the next
        // query looks for.
        near.Transform.Rotation = Quaternion.Identity;

        // The sorting layer outranks distance: the far sprite moves from first to second.
        SortingLayers.Add("Front");
        farR.SortingLayerName = "Front";
        kit.Frame();
        tex = kit.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawTexture).Select(c => Round(c.Rect)).ToArray();
        Assert.Equal(new Rect(370, 270, 60, 60), tex[1]); // the front layer draws last
    }

    [Theory]
    [InlineData(true, 0f, 0f, 10f)]
    [InlineData(true, 3f, -2f, 4f)]
    [InlineData(false, 0f, 0f, 10f)]
    [InlineData(false, 2.5f, 1f, 7f)]
    [InlineData(false, -4f, -3f, 20f)]
    public void World_screen_viewport_round_trips(bool ortho, float x, float y, float z)
    {
        using var kit = new UITestKit(800, 600);
        var cam = MakeCamera("cam", 0, Color.Black, ortho);
        // The camera is moved and turned so that a conversion ignoring its transform can't pass.
        cam.Transform.Position = new Vector3(0.5f, -1, -2);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0);
        var world = new Vector3(x, y, z);
        Vector3 s = cam.WorldToScreenPoint(world);
        // The screen point's Z carries the depth, without which the way back could not find the
        // original point.
        Vector3 back = cam.ScreenToWorldPoint(s);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        Vector3 v = cam.WorldToViewportPoint(world);
        Assert.Equal(v.X, s.X / 800f, 4);
        // Viewport Y runs up and screen Y runs down: a viewport Y of 0.75 is screen Y 150 of 600.
        Assert.Equal(1 - v.Y, s.Y / 600f, 4);
        Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Vector3 toPoint = world - ray.Origin;
        // The cross product of two unit vectors is as long as the sine of the angle between them,
        // so a length near zero means that they lie on one line.
        Assert.True(Vector3.Cross(Vector3.Normalize(toPoint), ray.Direction).Length() < 1e-3f, "the ray passes through the point");
    }

    [Fact]
    public void Viewport_targets_meshes_and_render_textures()
    {
        using var kit = new UITestKit(800, 600);
        var cam = MakeCamera("cam", 0, Color.Black);
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f); // lower-right quarter
        // The viewport's origin is at the bottom left, so its lower half becomes pixel rows 300 to
        // 600.
        Assert.Equal(new Rect(400, 300, 400, 300), cam.PixelRect);
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(0, 0, 5);
        quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
        quad.AddComponent<MeshRenderer>().Color = Color.Red;
        var target = new RenderTexture(64, 32);
        var offscreen = MakeCamera("off", 5, Color.Blue);
        offscreen.TargetTexture = target;
        var raw = kit.At<RawImage>("raw", 100, 100, 64, 32);
        raw.RenderTexture = target;
        kit.Frame();
        var cmds = kit.Engine.DrawList.Commands.ToArray();
        // The off-screen camera sees the same quad, so two triangles come from each of the two
        // cameras.
        Assert.Equal(4, cmds.Count(c => c.Kind == DrawCommandKind.FillTriangle)); // two per camera
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.BeginTarget && c.Target == target && c.ClearTarget && c.Color == Color.Blue);
        // The element is centred on (100, 100), so its 64 by 32 rectangle starts at (100 - 32, 100
        // - 16) = (68, 84).
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.DrawRenderTexture && c.Target == target && c.Rect == new Rect(68, 84, 64, 32));
        Assert.Equal(cmds.Count(c => c.Kind == DrawCommandKind.BeginTarget), cmds.Count(c => c.Kind == DrawCommandKind.EndTarget));

        quad.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI); // seen from behind: culled
        kit.Frame();
        Assert.DoesNotContain(kit.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.FillTriangle);

        quad.GetComponent<MeshFilter>()!.Mesh = Mesh.CreateCube();
        quad.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0); // three faces show
        kit.Frame();
        // Three faces of two triangles each, drawn by two cameras, make 12.
        Assert.Equal(12, kit.Engine.DrawList.Commands.ToArray().Count(c => c.Kind == DrawCommandKind.FillTriangle));
    }

    [Fact]
    public void Engine_tweens_tick_per_frame_freeze_at_time_scale_zero_and_die_with_their_target()
    {
        using var kit = new UITestKit();
        kit.Test.Clock.AutoStep = 0;
        var image = kit.At<Image>("img", 10, 10, 10, 10);
        image.Color = Color.White;
        Tweens.ToAlpha(() => image.Color, c => image.Color = c, 0f, 1f).WithEase(Ease.Linear).WithTarget(image);
        float unscaled = 0;
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).WithEase(Ease.Linear).WithUnscaledTime();
        // Runs a first frame without any time passing, so that the quarter second after it is the
        // whole progress measured.
        kit.Frame();
        kit.Test.Clock.Advance(0.25);
        kit.Frame();
        Assert.Equal(0.75f, image.Color.A, 3);
        // At scale zero the fade must stay at 0.75 while the unscaled tween goes on from 0.25 to
        // 0.5.
        Time.TimeScale = 0;
        kit.Test.Clock.Advance(0.25);
        kit.Frame();
        Assert.Equal(0.75f, image.Color.A, 3);
        Assert.Equal(0.5f, unscaled, 3);
        Time.TimeScale = 1;
        // Destroying the target must remove its tween. The unscaled one has reached only 0.75 of
        // its second by the next frame, so it is the one still counted.
        SceneObject.DestroyImmediate(image.SceneObject);
        kit.Test.Clock.Advance(0.25);
        kit.Frame();
        Assert.Equal(1, Tweens.Manager.Count); // the image's tween is gone, the other still runs
    }
}
