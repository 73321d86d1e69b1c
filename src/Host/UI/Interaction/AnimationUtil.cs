using Engine;

/// <summary>Whether an animation is playing.</summary>
public static class AnimationUtil
{
    public static bool IsPlaying(Engine.Animation? animation) => animation is { IsAlive: true } && animation.IsPlaying;

    /// <summary>On layer 0: strictly inside the first pass, or past it when its clip loops.</summary>
    public static bool IsPlaying(Animator? animator)
    {
        if (animator is not { IsAlive: true }) return false;
        float n = animator.GetCurrentNormalizedTime(0);
        var clips = animator.GetCurrentClips(0);
        bool looping = clips.Length > 0 && clips[0].Loop;
        return n > 0 && n < 1 || n >= 1 && looping;
    }
}
