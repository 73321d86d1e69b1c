using System.Globalization;
using Engine;

namespace LuaFramework;

/// <summary>
/// Instantiates the configured template objects once per process and keeps the copies across scene loads,
/// however often the boot scene (and so this controller) is created again.
/// </summary>
public class SingletonInstanceController : Behaviour
{
    private static readonly List<SceneObject> cloneObjects = new();

    public static bool IsInitForemost { get; set; }

    public static bool IsInitObjects { get; set; }

    /// <summary>Templates copied once at creation (set by the scene).</summary>
    public SceneObject?[]? initForemost;

    /// <summary>Templates copied, inactive, when first enabled (set by the scene).</summary>
    public SceneObject?[]? InitObjects;

    protected override void OnCreate()
    {
        // The first object of the boot scene: the version check runs before anything reads its outcome.
        Qz.Utils.CheckAppVersion();
        Qz.Debugger.Log("Qz.Utils.CheckAppVersion()");
        if (IsInitForemost) return;
        Qz.Debugger.LogFormatColor("green", "创建SingletonSdk");
        foreach (var template in initForemost ?? [])
        {
            if (template == null || !template.IsAlive) continue;
            SceneObject.KeepAcrossLoads(SceneObject.Clone(template));
        }
        IsInitForemost = true;
    }

    protected override void OnEnable()
    {
        if (IsInitObjects) return;
        foreach (var template in InitObjects ?? [])
        {
            if (template == null || !template.IsAlive) continue;
            template.SetActive(false);
            var copy = SceneObject.Clone(template);
            cloneObjects.Add(copy);
            SceneObject.KeepAcrossLoads(copy);
        }
        IsInitObjects = true;
    }

    /// <summary>Shows or hides every live copy made when enabled.</summary>
    public void SetDontDestory(bool enable)
    {
        Qz.Debugger.LogFormatColor("red", "SingletonInstanceController IsInitObjects begin Time = {0}", LongTime());
        foreach (var copy in cloneObjects)
        {
            if (copy.IsAlive) copy.SetActive(enable);
        }
        Qz.Debugger.LogFormatColor("red", "SingletonInstanceController IsInitObjects end Time = {0}", LongTime());
    }

    /// <summary>Destroys the copies made when enabled, so that the next enabled controller makes them again.</summary>
    public static void ClearDontDestory()
    {
        for (var i = cloneObjects.Count - 1; i >= 0; i--)
        {
            if (cloneObjects[i].IsAlive) SceneObject.DestroyImmediate(cloneObjects[i]);
        }
        IsInitObjects = false;
    }

    /// <summary>The copies made so far, destroyed ones included.</summary>
    public static IReadOnlyList<SceneObject> CloneObjects => cloneObjects;

    private static string LongTime() => DateTime.UtcNow.ToString("T", CultureInfo.CurrentCulture);

    /// <summary>Re-arms both steps so that tests start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        cloneObjects.Clear();
        IsInitForemost = false;
        IsInitObjects = false;
    }
}
