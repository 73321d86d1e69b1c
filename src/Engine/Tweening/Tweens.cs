using System.Numerics;

namespace Engine.Tweening;

/// <summary>Entry point of the tween library: creates tweens on the current engine's manager.</summary>
public static class Tweens
{
    [ThreadStatic] static TweenManager? _fallback;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineLoop, TweenManager> PerEngine = new();

    /// <summary>
    /// The tween manager of the calling main thread's engine, ticked once per frame in the update stage by a
    /// hidden object kept across scene loads; without an engine, a per-thread manager that nobody ticks.
    /// </summary>
    public static TweenManager Manager
    {
        get
        {
            if (EngineLoop.Current is not { } engine) return _fallback ??= new TweenManager();
            if (PerEngine.TryGetValue(engine, out var m) && m.Runner is { IsAlive: true }) return m;
            m ??= new TweenManager { Error = static (t, e) => Log.Exception(e, t.Target) };
            PerEngine.AddOrUpdate(engine, m);
            var host = new SceneObject("[Tweens]");
            SceneObject.KeepAcrossLoads(host);
            m.Runner = host.AddComponent<TweenRunner>();
            m.Runner.Manager = m;
            return m;
        }
    }

    public static Tweener<T> To<T>(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    /// <summary>Tweens only the alpha of a colour, leaving red, green and blue as they are at every step.</summary>
    public static Tweener<float> ToAlpha(TweenGetter<Color> getter, TweenSetter<Color> setter, float endAlpha, float duration) =>
        Manager.To(() => getter().A, a => setter(getter() with { A = a }), endAlpha, duration);

    public static Sequence Sequence() => Manager.Sequence();

    public static Tweener<float> Delay(float seconds, TweenCallback callback) => Manager.Delay(seconds, callback);

    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
}
