/*
 * Checks distance-based fading of scenery and the tween shortcuts for UI elements. Scene places a
 * camera and a cube carrying the fade under test, applies its settings and runs one frame; the
 * test then calls OnAboutToBeDrawn itself and reads the alpha from the renderer's material. The
 * tween test instead runs enough frames for each tween to finish.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class FadeTests
{
    /// <summary>A main camera at the origin and a cube at <paramref name="distance"/> carrying the fade, set up by a frame.</summary>
    private static (T Fade, MeshRenderer Renderer, BoxCollider Collider) Scene<T>(EngineRig rig, float distance, Action<T>? configure = null)
        where T : Behaviour
    {
        // The fades measure from the main camera, which is found by this tag; with the camera at
        // the origin, the cube's Z is the distance.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var cube = new SceneObject("Rock");
        cube.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var renderer = cube.AddComponent<MeshRenderer>();
        var collider = cube.AddComponent<BoxCollider>();
        var fade = cube.AddComponent<T>();
        // Settings are applied before the first frame, so the fade starts up with them already in
        // place.
        configure?.Invoke(fade);
        cube.Transform.Position = new Vector3(0, 0, distance);
        rig.Engine.RunFrame();
        return (fade, renderer, collider);
    }

    /// <summary>
    /// Alpha runs from the minimum at 20 to 1 at 50 and is held outside that span. At 35 the share
    /// is (35 - 20) / 30 = 0.5, so a minimum of 0.25 gives 0.25 + 0.5 * 0.75 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(35f, 0f, 0.5f)]
    [InlineData(35f, 0.25f, 0.625f)]
    [InlineData(10f, 0.25f, 0.25f)]
    [InlineData(80f, 0f, 1f)]
    public void The_close_fade_goes_from_opaque_at_50_to_its_minimum_at_20(float distance, float minAlpha, float alpha)
    {
        using var rig = new EngineRig();
        var (fade, renderer, _) = Scene<FadeEffectHandler>(rig, distance, f => f.MinAlpha = minAlpha);
        ((IAboutToBeDrawn)fade).OnAboutToBeDrawn();
        Assert.Equal(alpha, renderer.Material!.Color.A, 4);
    }

    public sealed record V2Case(string Name, float Distance, float Alpha, bool CollidersOn, float FadeInBegin = 50, bool DisableColliders = true, float Range = 10);

    /// <summary>
    /// With the fade-in beginning at 50 and a range of 10, distance 45 gives (50 - 45) / 10 = 0.5
    /// and 60 is held at 0. A fade-in distance of 0 switches the far end off, so even 500 stays
    /// opaque.
    /// </summary>
    public static TheoryData<V2Case> V2Cases => new()
    {
        new("fading in", 45, 0.5f, true),
        new("beyond the fade-in", 60, 0, false),
        new("opaque band", 35, 1, true),
        new("fading out", 25, 0.5f, true),
        new("closer than the fade-out", 15, 0, false),
        new("fade-in off, far away", 500, 1, true, FadeInBegin: 0),
        new("colliders kept at alpha 0", 60, 0, true, DisableColliders: false),
        new("bands of width 0, inside", 35, 1, true, Range: 0),
        new("bands of width 0, beyond", 51, 0, false, Range: 0),
    };

    [Theory]
    [MemberData(nameof(V2Cases))]
    public void The_two_way_fade_shows_scenery_only_in_its_band_and_colliders_follow(V2Case c)
    {
        using var rig = new EngineRig();
        var (fade, renderer, collider) = Scene<FadeEffectHandlerV2>(rig, c.Distance, f =>
        {
            f.FadeInBeginDistance = c.FadeInBegin;
            f.DisableCollidersFadeOutCompleted = c.DisableColliders;
            f.FadeInRange = f.FadeOutRange = c.Range;
        });
        ((IAboutToBeDrawn)fade).OnAboutToBeDrawn();
        Assert.Equal(c.Alpha, renderer.Material!.Color.A, 4);
        // A band of width 0 must act as a hard edge; dividing by its width could put NaN into the
        // colour.
        Assert.False(float.IsNaN(renderer.Material.Color.A));
        // Colliders go off only when alpha has reached 0 and the option is set; at 0.5 they stay
        // on.
        Assert.Equal(c.CollidersOn, collider.Enabled);
    }

    [Fact]
    public void Without_a_main_camera_one_warning_and_nothing_fades()
    {
        using var rig = new EngineRig();
        var cube = new SceneObject("Lonely");
        var renderer = cube.AddComponent<MeshRenderer>();
        var fade = cube.AddComponent<FadeEffectHandlerV2>();
        rig.Engine.RunFrames(3);
        // One more direct call after three frames, and the warning must still have been given only
        // once.
        fade.OnAboutToBeDrawn();
        Assert.Equal(1, rig.CountLogs(LogKind.Warning, "\"Lonely\""));
        // No material may be created for a renderer that cannot be faded.
        Assert.Null(renderer.SharedMaterial);
    }

    [Fact]
    public void Tween_shortcuts_fade_their_element_or_answer_nil_without_one()
    {
        using var rig = new EngineRig();
        var bare = new SceneObject("Bare");
        Assert.Null(bare.AddComponent<ImageTween>().DOFade(0, 1));
        Assert.Null(bare.AddComponent<TextTween>().DOColor(Color.Red, 1));
        var star = new SceneObject("Star");
        var image = star.AddComponent<Image>();
        var tween = star.AddComponent<ImageTween>().DOFade(0.2f, 0.5f);
        Assert.NotNull(tween);
        // Sixty frames are meant to outlast the half-second tween, so the value read is its end
        // and not a point on the way.
        rig.Engine.RunFrames(60);
        Assert.Equal(0.2f, image.Color.A, 3);
        var label = new SceneObject("Best").AddComponent<Text>();
        label.SceneObject.AddComponent<TextTween>().DOColor(new Color(1, 0.8f, 0, 1), 0.5f);
        rig.Engine.RunFrames(60);
        Assert.Equal(new Color(1, 0.8f, 0, 1), label.Color);
    }
}
