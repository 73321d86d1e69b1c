/*
 * Checks that UIParticleScale multiplies the local scale of the particle systems below it by the
 * screen's aspect relative to 9:16, once. Scales are recorded when the component is added and
 * applied in the next frame, so the children are built first and one is destroyed in between.
 */
using System.Numerics;
using Engine;
using Host.Tests.Framework;

namespace Host.Tests.UI;

public class UIParticleScaleProportionTests
{
    /// <summary>
    /// The last value is width / height / 0.5625, where 0.5625 is 9 / 16; 1536 by 2048 gives 0.75 /
    /// 0.5625, about 1.333.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1080, 1920, 1f },
        { 1080, 2340, 1080f / 2340f / 0.5625f },
        { 1536, 2048, 1536f / 2048f / 0.5625f },
        { 1920, 1080, 1920f / 1080f / 0.5625f },
    };

    [Theory, MemberData(nameof(Screens))]
    public void Particle_systems_below_are_scaled_once_by_the_aspect_against_9_by_16(int width, int height, float factor)
    {
        using var scope = new HostScope(frameworkObject: false);
        scope.Engine.SetScreenSize(width, height);
        var root = new SceneObject("Effects");
        var burst = new SceneObject("Burst");
        burst.Transform.SetParent(root.Transform, false);
        burst.Transform.LocalScale = new Vector3(2, 2, 1);
        burst.AddComponent<ParticleSystem>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.AddComponent<ParticleSystem>();
        hidden.SetActive(false); // inactive systems are recorded too
        var gone = new SceneObject("Gone");
        gone.Transform.SetParent(root.Transform, false);
        gone.AddComponent<ParticleSystem>();

        var scale = root.AddComponent<UIParticleScale>();
        Assert.Equal(3, scale.scaleDatas.Count);
        // Destroyed after being recorded but before scales are applied, so the frame has to get
        // past a dead entry.
        SceneObject.DestroyImmediate(gone);
        scope.Engine.RunFrame();

        // Depth is scaled as well: the authored (2, 2, 1) becomes (2f, 2f, f).
        Assert.Equal(new Vector3(2 * factor, 2 * factor, factor), burst.Transform.LocalScale);
        Assert.Equal(new Vector3(factor), hidden.Transform.LocalScale);
        scope.Engine.SetScreenSize(height, width);
        scope.Engine.RunFrames(2); // later screen changes are not followed
        Assert.Equal(new Vector3(2 * factor, 2 * factor, factor), burst.Transform.LocalScale);
    }
}
