/*
 * Checks UIParticleScale on a nested hierarchy: particle systems at different depths are scaled
 * once by the screen's aspect against 9:16, and objects without one are left alone. Adding the
 * component records the systems, and the following frame applies the factor, so the screen size is
 * set beforehand and later changes must have no effect.
 */
using System.Numerics;
using Engine;
using Host.Tests.MainThread;

namespace Host.Tests.UI;

public sealed class UIParticleScaleTests
{
    public sealed record ScreenCase(int Width, int Height, float Factor);

    /// <summary>
    /// Factors are rounded to four places, which is why results are compared with a tolerance: 1920
    /// / 1080 / 0.5625 is about 3.1605.
    /// </summary>
    public static TheoryData<ScreenCase> Screens => new()
    {
        new(1080, 1920, 1f),
        new(1080, 2340, 0.8205f),
        new(1536, 2048, 1.3333f),
        new(1920, 1080, 3.1605f),
    };

    [Theory, MemberData(nameof(Screens))]
    public void Particle_systems_below_it_inactive_ones_too_scale_once_by_the_screens_aspect_against_nine_to_sixteen(ScreenCase row)
    {
        using var rig = new EngineRig();
        rig.Engine.SetScreenSize(row.Width, row.Height);
        var root = new SceneObject("Confetti");
        var burst = new SceneObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        burst.AddComponent<ParticleSystem>();
        burst.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var sparks = new SceneObject("Sparks");
        // Sparks sits below another scaled system. Its own local scale must still carry the factor
        // just once, whatever happens to its parent.
        sparks.Transform.SetParent(burst.Transform, false);
        sparks.AddComponent<ParticleSystem>();
        sparks.SetActive(false);
        // Has no particle system, so it must be neither recorded nor scaled.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(root.Transform, false);

        var scale = root.AddComponent<UIParticleScale>();
        Assert.Equal(2, scale.scaleDatas.Count);
        rig.Engine.RunFrame();
        rig.Engine.SetScreenSize(row.Height, row.Width); // later changes are not followed
        rig.Engine.RunFrames(2);

        float f = row.Factor;
        AssertClose(new Vector3(2 * f, f, 0.5f * f), burst.Transform.LocalScale);
        AssertClose(new Vector3(f, f, f), sparks.Transform.LocalScale);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
    }

    [Fact]
    public void Destroyed_particle_transforms_are_skipped()
    {
        using var rig = new EngineRig();
        rig.Engine.SetScreenSize(1920, 1080);
        var root = new SceneObject("Confetti");
        var gone = new SceneObject("Gone");
        gone.Transform.SetParent(root.Transform, false);
        gone.AddComponent<ParticleSystem>();
        var scale = root.AddComponent<UIParticleScale>();
        SceneObject.DestroyImmediate(gone);

        rig.Engine.RunFrame();

        Assert.Equal(0, rig.CountErrors());
        // The dead entry stays in the list and is only passed over when scales are applied.
        Assert.Single(scale.scaleDatas);
    }

    /// <summary>
    /// Compares by the distance between the two vectors, so the errors of the three axes count
    /// together against 0.001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
