using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaFramework;
using Qz;
using Scripting;

/// <summary>
/// Small helpers for scripts: number animations that call back into script code, the scene switch, the clock's
/// entry points, calendar helpers, a group fade and a shader re-binding walk. Stateless; main thread only.
/// </summary>
[ScriptClass]
public class LuaUtils
{
    /// <summary>The text <see cref="LoadSceneCallback"/> writes (through a logger that writes nothing).</summary>
    internal const string LoadSceneText = "---------------------------LoadSceneCallback------------------------------";

    /// <summary>A counter from start to end: reports a new whole number once the value moved by more than one since the
    /// last report, and the exact end value when it is reached. The function is released when the tween ends.</summary>
    public static Tween TweenInt(ScriptFunction callback, float start, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float value = start, last = start;
        var tween = Tweens.To(() => value, v => value = v, end, duration);
        tween.OnUpdate = () =>
        {
            float v = value;
            if (v - last > 1.0f)
            {
                last = v;
                if (callback.IsAlive) callback.Call((int)MathF.Floor(v));
            }
            if (v == end && callback.IsAlive) callback.Call(v);
        };
        return Releasing(tween, callback);
    }

    /// <summary>Calls the function with every value of a tween from start to end; released when the tween ends.</summary>
    public static Tween TweenNumber(ScriptFunction callback, float start, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float value = start;
        var tween = Tweens.To(() => value, v => value = v, end, duration);
        tween.OnUpdate = () =>
        {
            if (callback.IsAlive) callback.Call(value);
        };
        return Releasing(tween, callback);
    }

    // The tween holds the only reference to the script function: give it back once nothing can call it.
    private static Tween Releasing(Tween tween, ScriptFunction callback)
    {
        tween.OnKill += callback.Dispose;
        tween.OnComplete += () => { if (!tween.AutoKill) callback.Dispose(); };
        return tween;
    }

    /// <summary>Loads the scene through the scene manager, unloading the previous one; nothing without a manager.</summary>
    public static void SwitchScene(string sceneName) =>
        AsyncSceneManager.AsyncLoadScene(sceneName, AsyncSceneManager.LOAD, true, LoadSceneCallback);

    /// <summary>Tells the script module "GameManager" that the switched-to scene is loaded.</summary>
    public static void LoadSceneCallback()
    {
        Debugger.LogFormatColor("orange", LoadSceneText);
        Util.CallMethod("GameManager", "LoadSceneFinishedCallback");
    }

    public static void InitGameManager() { }

    public static void InitTimeManager() => RequireClock().Init();

    public static void GetServerTimeLocalAsync() => RequireClock().GetServerTimeLocalAsync();

    private static TimeManager RequireClock() =>
        TimeManager.Instance is { IsAlive: true } clock ? clock : throw new InvalidOperationException("there is no TimeManager instance");

    /// <summary>The time plus the seconds (fractions and negative values allowed); outside the calendar's range it fails.</summary>
    public static DateTime AddSeconds(DateTime time, double seconds) => time.AddSeconds(seconds);

    /// <summary>True when a is strictly later than b.</summary>
    public static bool CompareDataTime(DateTime a, DateTime b) => a > b;

    public static void ShowToast(int id) { }

    /// <summary>True when the object is absent or destroyed.</summary>
    public static bool IsNull(SceneObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Fades the group's alpha; a nil or destroyed group is refused at the call.</summary>
    public static Tween DOFade(CanvasGroup? group, float endAlpha, float duration)
    {
        if (group is null || !group.IsAlive) throw new ArgumentException("DOFade: the canvas group is nil or destroyed", nameof(group));
        return group.TweenFade(endAlpha, duration);
    }

    /// <summary>Gives every descendant renderer's shared material the shader found under its shader's name again
    /// (the object's own renderers stay as they are).</summary>
    public static void ResetShader(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.Transform.ChildCount == 0) return;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            foreach (var renderer in child.GetComponents<Renderer>())
                if (renderer.SharedMaterial is { } material && Engine.Content.Shader.Find(material.Shader.Name) is { } shader)
                    material.Shader = shader;
            if (child.Transform.ChildCount > 0) ResetShader(child);
        }
    }

    public static void Quit() { }
}
