/*
 * Runs a small mirror scene through whole engine frames and checks what the reflection draws,
 * which texture and cameras the mirror keeps, and which global render state it puts back. The
 * tests create an EngineRig first, build their objects inside it and adjust settings; nearly all
 * then run frames and read the recorded draw list or the mirror's reflectionTexture and
 * reflectionCameras. Passes cuts the draw list into one command list per rendering into a texture,
 * and Shows looks for a cube's colour in such a list, so the checks work on commands and not on
 * pixels. Camera events and quality settings are static, so tests that hook the events filter by
 * thread and unhook in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class MirrorTests
{
    /// <summary>The commands drawn into <paramref name="target"/>, one list per time it was begun.</summary>
    private static List<List<DrawCommand>> Passes(EngineLoop engine, RenderTexture? target)
    {
        var passes = new List<List<DrawCommand>>();
        // The stack follows nested BeginTarget and EndTarget pairs. A null entry stands for a
        // target that was not asked for: its commands are dropped, yet its EndTarget still has an
        // entry to pop. For target A, the sequence begin A, draw 1, begin B, draw 2, end, draw 3,
        // end gives one list holding draws 1 and 3.
        var open = new Stack<List<DrawCommand>?>();
        foreach (var c in engine.DrawList.Commands)
        {
            if (c.Kind == DrawCommandKind.BeginTarget)
            {
                var pass = c.Target == target ? new List<DrawCommand>() : null;
                // The list is added when the target begins, so a pass that draws nothing still
                // counts as a pass.
                if (pass != null) passes.Add(pass);
                open.Push(pass);
            }
            else if (c.Kind == DrawCommandKind.EndTarget) open.Pop();
            else if (open.Count > 0) open.Peek()?.Add(c);
        }
        return passes;
    }

    /// <summary>
    /// Matches by exact colour on filled triangles only; a textured triangle or a rectangle of the
    /// same colour does not count.
    /// </summary>
    private static bool Shows(List<DrawCommand> pass, Color color) => pass.Any(c => c.Kind == DrawCommandKind.FillTriangle && c.Color == color);

    [Fact]
    public void The_reflection_shows_the_cubes_above_the_floor_and_the_floor_draws_it_where_it_lies_on_the_screen()
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        rig.Engine.RunFrame();

        var mirror = scene.Mirror!;
        var texture = Assert.IsType<RenderTexture>(mirror.reflectionTexture);
        Assert.Equal((256, 256, 16, true), (texture.Width, texture.Height, texture.DepthBits, texture.IsPowerOfTwo));
        Assert.Equal("__MirrorReflection" + mirror.SceneObject.InstanceId, texture.Name);
        // The floor finds its reflection through this material property, so it must hold the very
        // texture the pass wrote, not one of equal size.
        Assert.Same(texture, scene.Floor.SharedMaterial!.GetRenderTexture(Mirror.ReflectionProperty));
        var pass = Assert.Single(Passes(rig.Engine, texture));
        Assert.True(Shows(pass, MirrorScene.Red) && Shows(pass, MirrorScene.Green), "the ordinary cubes are reflected");
        Assert.False(Shows(pass, MirrorScene.Blue), "layer 4 is not reflected");
        Assert.False(Shows(pass, MirrorScene.Yellow), "what lies below the plane is cut away");

        // The floor's triangles look the texture up at their own screen place, scaled to the texture.
        var floor = rig.Engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.DrawRenderTextureTriangle).ToArray();
        Assert.NotEmpty(floor);
        // The camera's rectangle need not start at 0, so its corner is subtracted before a
        // position is turned into a fraction of the view.
        Rect px = scene.Camera.PixelRect;
        Assert.All(floor, c =>
        {
            Assert.Same(texture, c.Target);
            Assert.Equal(ShaderEffect.ScreenProjected, c.Effect);
            // Texture coordinates are counted in texels of the 256 wide texture: a corner a
            // quarter of the way across the view must have U = 0.25 * 256 = 64. One corner's X and
            // another's Y are compared, to two decimals.
            Assert.Equal((c.Position.X - px.X) / px.Width * 256, c.Uv1.X, 2);
            Assert.Equal((c.Position3.Y - px.Y) / px.Height * 256, c.Uv3.Y, 2);
        });
    }

    [Fact]
    public void Two_viewing_cameras_get_two_reflection_cameras_that_write_one_texture()
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        var second = new SceneObject("Side Camera").AddComponent<Camera>();
        second.Transform.Position = new Vector3(4, 4, -6);
        second.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.45f, 0);
        rig.Engine.RunFrame();

        var cameras = scene.Mirror!.reflectionCameras;
        Assert.Equal(2, cameras.Count);
        // Ordering by a bool puts false before true, so the scene's camera comes first whatever
        // order the dictionary lists its keys in.
        Assert.Equal(new[] { scene.Camera, second }, cameras.Keys.OrderBy(c => c.Name == "Side Camera").ToArray());
        Assert.NotSame(cameras[scene.Camera], cameras[second]);
        Assert.All(cameras.Values, r => Assert.False(r.Enabled, "reflection cameras render only when asked"));
        Assert.All(cameras.Values, r => Assert.NotNull(r.GetComponent<Skybox>()));
        // The mirror holds a single texture, so both passes begin the same target and are told
        // apart only by being two entries in the draw list.
        Assert.Equal(2, Passes(rig.Engine, scene.Mirror.reflectionTexture).Count);

        // Reflection cameras are keyed by the camera that looks at the mirror, so another frame
        // must find both entries and add none.
        rig.Engine.RunFrame();
        Assert.Equal(2, cameras.Count);
    }

    [Fact]
    public void A_new_texture_size_replaces_the_texture_once_on_the_next_pass()
    {
        using var rig = new EngineRig();
        var mirror = MirrorScene.Build().Mirror!;
        rig.Engine.RunFrame();
        var first = mirror.reflectionTexture!;

        mirror.m_TextureSize = 512;
        // Assigning the size alone changes nothing; the texture is exchanged during a pass, so the
        // old one stays current until a frame runs.
        Assert.Same(first, mirror.reflectionTexture);
        rig.Engine.RunFrame();
        var second = mirror.reflectionTexture!;
        // A further frame at the same size must keep the second texture, which shows that the
        // exchange happens once and not on each pass.
        rig.Engine.RunFrame();

        Assert.NotSame(first, second);
        Assert.True(first.IsReleased, "the old texture is released at once");
        Assert.Equal((512, 512, 512), (second.Width, second.Height, mirror.reflectionTextureSize));
        Assert.Same(second, mirror.reflectionTexture);
        Assert.False(second.IsReleased);
    }

    /// <summary>
    /// ReflectLayers is a bit mask in which bit n stands for layer n, so -1, with all bits set,
    /// means every layer.
    /// </summary>
    public sealed record MaskCase(string Name, int ReflectLayers, bool ShowsRed);

    /// <summary>
    /// The shift binds tighter than the or: 1 | 1 &lt;&lt; 4 is 1 | 16 = 17, the bits of layers 0
    /// and 4.
    /// </summary>
    public static TheoryData<MaskCase> Masks => new()
    {
        new("every layer", -1, true),
        new("the default layer and layer 4", 1 | 1 << 4, true),
        new("layer 4 alone", 1 << 4, false),
    };

    [Theory, MemberData(nameof(Masks))]
    public void Layer_4_is_never_reflected_whatever_the_mask_says(MaskCase row)
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        scene.Mirror!.m_ReflectLayers = row.ReflectLayers;
        rig.Engine.RunFrame();

        var pass = Assert.Single(Passes(rig.Engine, scene.Mirror.reflectionTexture));
        Assert.False(Shows(pass, MirrorScene.Blue));
        Assert.Equal(row.ShowsRed, Shows(pass, MirrorScene.Red));
        // This groups as CullingMask & (1 << 4). The bit for layer 4 must be cleared in the
        // reflection camera itself, even when the mask is -1 and would otherwise leave 16 here.
        Assert.Equal(0, scene.Mirror.reflectionCameras[scene.Camera].CullingMask & 1 << 4);
    }

    [Fact]
    public void A_mirror_seen_in_another_mirror_renders_no_nested_reflection()
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        // A second mirror, a wall behind the cubes facing the camera, on a layer the floor's reflection shows.
        var wall = new SceneObject("Wall mirror");
        wall.Transform.Position = new Vector3(0, 2, 4);
        // A quarter turn about X stands the flat floor mesh upright: its up direction (0, 1, 0)
        // becomes (0, 0, -1), facing the camera, and its local Z becomes the height. The scale (8,
        // 1, 4) therefore makes the wall wide in X and tall in Y.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(1, 0, 0), -MathF.PI / 2);
        wall.Transform.LocalScale = new Vector3(8, 1, 4);
        wall.AddComponent<MeshFilter>().Mesh = scene.Floor.GetComponent<MeshFilter>()!.Mesh;
        var wallRenderer = wall.AddComponent<MeshRenderer>();
        // The reflection texture is set on the renderer's shared material, so the wall needs its
        // own copy; with one material for both, the two mirrors would overwrite each other's
        // texture.
        wallRenderer.SharedMaterial = new Engine.Content.Material(scene.Floor.SharedMaterial!);
        // The colour serves as a marker for finding the wall in the floor's pass at the end.
        wallRenderer.Color = Color.FromRgba32(200, 0, 200);
        var wallMirror = wall.AddComponent<Mirror>();
        // depth counts the renders into a texture that are open now, and deepest keeps the highest
        // count. The main camera has no target texture and is not counted, so a plain reflection
        // reaches 1 and one started inside another would reach 2.
        int depth = 0, deepest = 0, thread = Environment.CurrentManagedThreadId;
        // The events are shared by every engine: only this test's thread counts.
        CameraCallback enter = c => { if (c.TargetTexture != null && Environment.CurrentManagedThreadId == thread) deepest = Math.Max(deepest, ++depth); };
        CameraCallback leave = c => { if (c.TargetTexture != null && Environment.CurrentManagedThreadId == thread) depth--; };
        Camera.PreCull += enter;
        Camera.PostRender += leave;
        try { rig.Engine.RunFrame(); }
        finally { Camera.PreCull -= enter; Camera.PostRender -= leave; }

        Assert.Equal(1, deepest);
        // A nested reflection would also show up here, as a reflection camera used as a key beside
        // the scene's camera.
        Assert.Same(scene.Camera, Assert.Single(scene.Mirror!.reflectionCameras.Keys));
        Assert.Same(scene.Camera, Assert.Single(wallMirror.reflectionCameras.Keys));
        Assert.Single(Passes(rig.Engine, wallMirror.reflectionTexture));
        // The wall is still drawn in the floor's reflection under its own colour; only its own
        // reflecting is held back there.
        Assert.Contains(Assert.Single(Passes(rig.Engine, scene.Mirror.reflectionTexture)), c => c.Color == wallRenderer.Color);
    }

    [Fact]
    public void Disabling_releases_texture_and_cameras_and_enabling_makes_new_ones_on_the_next_pass()
    {
        using var rig = new EngineRig();
        var mirror = MirrorScene.Build().Mirror!;
        rig.Engine.RunFrame();
        var texture = mirror.reflectionTexture!;
        var camera = mirror.reflectionCameras.Values.Single();

        mirror.Enabled = false;
        // No frame runs between switching off and these checks, so the release must happen inside
        // the Enabled setter.
        Assert.True(texture.IsReleased);
        Assert.Null(mirror.reflectionTexture);
        Assert.Empty(mirror.reflectionCameras);
        Assert.False(camera.SceneObject.IsAlive, "the reflection camera's object is destroyed at once");

        mirror.Enabled = true;
        rig.Engine.RunFrame();
        Assert.NotSame(texture, mirror.reflectionTexture);
        Assert.NotSame(camera, mirror.reflectionCameras.Values.Single());

        // A reflection camera destroyed by someone else is made again too.
        SceneObject.DestroyImmediate(mirror.reflectionCameras.Values.Single().SceneObject);
        rig.Engine.RunFrame();
        // The viewing camera is unchanged, so the dead entry must be replaced under the same key;
        // Single fails if a second entry appears.
        Assert.True(mirror.reflectionCameras.Values.Single().IsAlive);
    }

    /// <summary>
    /// LightsDuringPass is the pixel light count expected inside the pass, given that the test sets
    /// the global count to 3.
    /// </summary>
    public sealed record PassStateCase(string Name, bool DisablePixelLights, bool Throws, int LightsDuringPass);

    public static TheoryData<PassStateCase> PassStates => new()
    {
        new("pixel lights off during the pass", true, false, 0),
        new("pixel lights kept", false, false, 3),
        new("a throwing pass puts everything back", true, true, 0),
    };

    [Theory, MemberData(nameof(PassStates))]
    public void The_pass_switches_lights_and_culling_for_its_render_and_puts_them_back(PassStateCase row)
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        scene.Mirror!.m_DisablePixelLights = row.DisablePixelLights;
        QualitySettings.PixelLightCount = 3;
        (int Lights, bool Inverted, bool Rendering)? during = null;
        int thread = Environment.CurrentManagedThreadId;
        CameraCallback spy = c =>
        {
            // The event is shared by every engine: only this test's thread counts.
            if (c.TargetTexture == null || Environment.CurrentManagedThreadId != thread) return;
            // Read while the reflection camera is rendering. If no such render takes place, during
            // stays null and the comparison below fails.
            during = (QualitySettings.PixelLightCount, MeshRenderer.InvertCulling, Mirror.isRendering);
            if (row.Throws) throw new InvalidOperationException("broken reflection");
        };
        Camera.PreRender += spy;
        try { rig.Engine.RunFrame(); }
        finally { Camera.PreRender -= spy; }

        Assert.Equal((row.LightsDuringPass, true, true), during);
        Assert.Equal((3, false, false), (QualitySettings.PixelLightCount, MeshRenderer.InvertCulling, Mirror.isRendering));
        // The exception from the callback is logged once and does not leave RunFrame, so the test
        // gets this far even in the throwing case.
        Assert.Equal(row.Throws ? 1 : 0, rig.CountLogs(LogKind.Exception, "broken reflection"));
        var kinds = rig.Engine.DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        // A target left open would send the rest of the frame's drawing into the reflection
        // texture, so begins and ends must balance even after a throw.
        Assert.Equal(kinds.Count(k => k == DrawCommandKind.BeginTarget), kinds.Count(k => k == DrawCommandKind.EndTarget));
        // The next frame reflects again.
        rig.Engine.RunFrame();
        Assert.Single(Passes(rig.Engine, scene.Mirror.reflectionTexture));
    }

    [Fact]
    public void A_texture_size_below_1_skips_the_pass_with_one_warning_naming_the_object()
    {
        using var rig = new EngineRig();
        var scene = MirrorScene.Build();
        scene.Mirror!.m_TextureSize = 0;
        // Three frames, so that a warning repeated on each pass would be counted three times.
        rig.Engine.RunFrames(3);

        Assert.Null(scene.Mirror.reflectionTexture);
        Assert.Empty(scene.Mirror.reflectionCameras);
        Assert.Equal(1, rig.CountLogs(LogKind.Warning, "\"Floor\""));
        Assert.Equal(0, rig.CountErrors());
        // Without a reflection the floor falls back to plain triangles in its own colour instead
        // of disappearing.
        Assert.Contains(rig.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.FillTriangle && c.Color == scene.Floor.Color);

        // A valid size is enough to recover; the mirror does not have to be switched off and on
        // again.
        scene.Mirror.m_TextureSize = 64;
        rig.Engine.RunFrame();
        Assert.Equal(64, scene.Mirror.reflectionTexture!.Width);
    }

    /// <summary>
    /// SkyEnabled is the expected state of the destination's sky, where null means that the copy
    /// must leave it alone.
    /// </summary>
    public sealed record SkyCase(string Name, CameraClearFlags Clear, bool SourceSky, bool SourceMaterial, bool? SkyEnabled);

    public static TheoryData<SkyCase> Skies => new()
    {
        new("sky with a material: copied and on", CameraClearFlags.Skybox, true, true, true),
        new("sky without a material: off", CameraClearFlags.Skybox, true, false, false),
        new("no sky component: off", CameraClearFlags.Skybox, false, false, false),
        new("solid colour: the sky is left as it was", CameraClearFlags.SolidColor, true, true, null),
    };

    [Theory, MemberData(nameof(Skies))]
    public void Copying_camera_settings_copies_the_view_and_the_sky_when_the_source_clears_with_it(SkyCase row)
    {
        using var rig = new EngineRig();
        var source = new SceneObject("Source").AddComponent<Camera>();
        source.ClearFlags = row.Clear;
        source.BackgroundColor = Color.Red;
        (source.NearClip, source.FarClip, source.FieldOfView, source.OrthographicSize, source.Aspect) = (0.5f, 80f, 45f, 3f, 0.5f);
        var sky = new Engine.Content.Material("Sky", "Skybox/Plain");
        if (row.SourceSky) source.SceneObject.AddComponent<Skybox>().Material = row.SourceMaterial ? sky : null;
        var dest = new SceneObject("Dest").AddComponent<Camera>();
        var destSky = dest.SceneObject.AddComponent<Skybox>();
        // Starts switched on, so that a sky turned off by the copy can be told from one left
        // untouched.
        destSky.Enabled = true;

        Mirror.CopyCameraSettings(source, dest);
        // A missing destination must be accepted without an exception.
        Mirror.CopyCameraSettings(source, null);

        Assert.Equal((row.Clear, Color.Red, 0.5f, 80f, 45f, 3f, 0.5f),
            (dest.ClearFlags, dest.BackgroundColor, dest.NearClip, dest.FarClip, dest.FieldOfView, dest.OrthographicSize, dest.Aspect));
        Assert.Equal(row.SkyEnabled ?? true, destSky.Enabled);
        if (row.SkyEnabled == true) Assert.Same(sky, destSky.Material);
    }
}
