using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaFramework;
using Scripting;

/// <summary>
/// Small services for scripts: number animations that call back into script code, a scene switch, the server
/// clock's entry points, calendar helpers, a fade of a UI group and a shader re-binding walk. Stateless; its functions are static.
/// </summary>
[ScriptClass]
public class LuaUtils
{
    /// <summary>A whole-number counter from <paramref name="start"/> to <paramref name="end"/>: the callback gets ⌊v⌋ each
    /// time the value has moved by more than one since the last report, and the exact end value once.</summary>
    public static Tween TweenInt(ScriptFunction func, float start, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(func);
        float last = start;
        float value = start;
        bool ended = false;
        var tween = Tweens.To(() => value, v =>
        {
            value = v;
            if (v - last > 1.0f)
            {
                last = v;
                if (func.IsAlive) func.Call((int)MathF.Floor(v));
            }
            // the tweens may hand the end value over more than once (last frame, then completion): report it once
            if (v == end && !ended && func.IsAlive)
            {
                ended = true;
                func.Call((double)v);
            }
        }, end, duration);
        return ReleasingOnEnd(tween, func);
    }

    /// <summary>Calls the script function with every value of a tween from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Tween TweenNumber(ScriptFunction func, float start, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(func);
        float value = start;
        var tween = Tweens.To(() => value, v =>
        {
            value = v;
            if (func.IsAlive) func.Call((double)v);
        }, end, duration);
        return ReleasingOnEnd(tween, func);
    }

    // The script function is the tween's for its whole life and released when it completes or is killed;
    // otherwise every animation would keep a script reference for the rest of the run.
    private static Tween ReleasingOnEnd(Tween tween, ScriptFunction func)
    {
        tween.WhenCompleted(func.Dispose).WhenKilled(func.Dispose);
        return tween;
    }

    /// <summary>Loads the scene additively, unloading the previous one, then tells "GameManager.LoadSceneFinishedCallback".</summary>
    public static void SwitchScene(string sceneName)
    {
        if (AsyncSceneManager.Instance is not { IsAlive: true }) return;
        AsyncSceneManager.AsyncLoadScene(sceneName, 0, true, LoadSceneCallback);
    }

    public static void LoadSceneCallback()
    {
        Qz.Debugger.LogFormatColor("orange", "---------------------------LoadSceneCallback------------------------------");
        Util.CallMethod("GameManager", "LoadSceneFinishedCallback");
    }

    public static void InitGameManager() { }

    /// <exception cref="InvalidOperationException">No clock component stands in the scene.</exception>
    public static void InitTimeManager() => Clock().Init();

    /// <exception cref="InvalidOperationException">No clock component stands in the scene.</exception>
    public static void GetServerTimeLocalAsync() => Clock().GetServerTimeLocalAsync();

    private static TimeManager Clock() => TimeManager.Instance is { IsAlive: true } clock ? clock
        : throw new InvalidOperationException("LuaUtils: no TimeManager stands in the scene");

    /// <summary>The time plus the seconds (fractions and negative values allowed).</summary>
    public static DateTime AddSeconds(DateTime time, double seconds) => time.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    /// <summary>True when <paramref name="a"/> is strictly later than <paramref name="b"/>.</summary>
    public static bool CompareDataTime(DateTime a, DateTime b) => a > b;

    public static void ShowToast(int id) { }

    public static bool IsNull(SceneObject? obj) => obj is not { IsAlive: true };

    /// <summary>Fades the group's alpha.</summary>
    /// <exception cref="ArgumentException">The group is nil or destroyed: reported at the call, not later inside the tweens.</exception>
    public static Tween DOFade(CanvasGroup? group, float alpha, float duration)
    {
        if (group is not { IsAlive: true }) throw new ArgumentException("LuaUtils.DOFade: the canvas group is nil or destroyed", nameof(group));
        return group.TweenFade(alpha, duration);
    }

    /// <summary>Gives every descendant renderer's shared material the shader found under its shader's name again
    /// (the object's own renderers stay as they are).</summary>
    public static void ResetShader(SceneObject? obj)
    {
        if (obj is not { IsAlive: true } || obj.Transform.ChildCount == 0) return;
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
