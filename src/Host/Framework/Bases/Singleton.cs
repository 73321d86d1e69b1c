using Engine;

namespace LuaFramework;

/// <summary>
/// A process-wide component of type T: the first active one in the loaded scenes, or a new one on its own
/// scene object that is kept across scene loads.
/// </summary>
public class Singleton<T> : Behaviour where T : Component
{
    private static T? instance;
    private static readonly object lockObj = new();
    private static bool applicationIsQuitting;

    /// <summary>The component, or null once a Singleton&lt;T&gt; component has been destroyed (the process is ending).</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (lockObj)
            {
                if (instance == null || !instance.IsAlive)
                {
                    instance = SceneObject.FindFirstOfType<T>();
                    if (instance == null)
                    {
                        var host = new SceneObject("(singleton) " + typeof(T).FullName);
                        instance = host.AddComponent<T>();
                        SceneObject.KeepAcrossLoads(host);
                    }
                }
                return instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        applicationIsQuitting = true;
    }

    /// <summary>Clears the instance and the quitting flag so that tests start from a fresh process state.</summary>
    internal static void ResetForTests()
    {
        lock (lockObj)
        {
            instance = null;
            applicationIsQuitting = false;
        }
    }
}
