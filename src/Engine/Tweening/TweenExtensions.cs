/*
 * Lets a tween be configured in one chained expression. The generic T hands back the caller's own
 * type, so a Sequence stays a Sequence, whereas Tween.SetDelay and SetLoops return a plain Tween.
 */
namespace Engine.Tweening;

/// <summary>Fluent settings for tweens; each returns the same tween.</summary>
public static class TweenExtensions
{
    public static T WithEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }
    /// <summary>
    /// On a tween that has already started, the new delay takes effect at the next Restart.
    /// </summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelay(seconds); return tween; }
    /// <summary>
    /// Zero counts as one cycle, and any negative number as endless.
    /// </summary>
    public static T WithLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoops(loops, type); return tween; }
    public static T WithTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }
    public static T WithId<T>(this T tween, object? id) where T : Tween { tween.Id = id; return tween; }
    /// <summary>Runs on unscaled time.</summary>
    public static T WithUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween { tween.Unscaled = unscaled; return tween; }
    public static T WithAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AutoKill = autoKill; return tween; }
    public static T WhenStarted<T>(this T tween, TweenCallback callback) where T : Tween { tween.OnStart += callback; return tween; }
    public static T WhenUpdated<T>(this T tween, TweenCallback callback) where T : Tween { tween.OnUpdate += callback; return tween; }
    public static T WhenStepCompleted<T>(this T tween, TweenCallback callback) where T : Tween { tween.OnStepComplete += callback; return tween; }
    /// <summary>
    /// Joins any callback already set, such as the one TweenManager.Delay assigns, and runs before
    /// AutoKill kills the tween.
    /// </summary>
    public static T WhenCompleted<T>(this T tween, TweenCallback callback) where T : Tween { tween.OnComplete += callback; return tween; }
    public static T WhenKilled<T>(this T tween, TweenCallback callback) where T : Tween { tween.OnKill += callback; return tween; }
}
