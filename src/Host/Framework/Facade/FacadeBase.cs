using Engine;

namespace LuaFramework;

/// <summary>The application facade: the command controller and the registry of managers by name.</summary>
public class FacadeBase
{
    /// <summary>Name of the scene object the managers are attached to.</summary>
    public const string FrameworkObjectName = "LuaFramework";

    protected ICommandController? controller;
    private static SceneObject? frameworkObject;
    private static readonly Dictionary<string, object?> managers = new();

    protected FacadeBase()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        controller ??= CommandController.Instance;
    }

    public virtual void RegisterCommand(string name, Type commandType) => controller!.RegisterCommand(name, commandType);

    public virtual void RemoveCommand(string name) => controller!.RemoveCommand(name);

    public void RemoveCommands(string[] names)
    {
        foreach (var name in names) RemoveCommand(name);
    }

    public bool HasCommand(string name) => controller!.HasCommand(name);

    /// <summary>Runs the command registered for the name, or else every view observing it; returns when they are done.</summary>
    public void SendMessageCommand(string name, object? body = null) =>
        controller!.ExecuteCommand(new FacadeMessage(name, body));

    /// <summary>Adds a manager under a name; false (and no change) when a live one holds it already.</summary>
    public bool AddManager(string name, object manager)
    {
        if (IsPresent(managers.GetValueOrDefault(name))) return false;
        managers[name] = manager;
        return true;
    }

    /// <summary>The manager under the name, or a new T attached to the framework object and registered there.</summary>
    public T AddManager<T>(string name) where T : Component
    {
        var existing = managers.GetValueOrDefault(name);
        if (IsPresent(existing)) return (T)existing!;
        var host = FrameworkObject
            ?? throw new InvalidOperationException($"scene object \"{FrameworkObjectName}\" not found: cannot attach manager \"{name}\"");
        var manager = host.AddComponent<T>();
        // The manager's creation step may have registered itself already; then this changes nothing.
        AddManager(name, manager);
        return manager;
    }

    /// <summary>The manager registered under the name as T, or null when none (or a destroyed one) is there.</summary>
    public T? GetManager<T>(string name) where T : class
    {
        var entry = managers.GetValueOrDefault(name);
        return IsPresent(entry) ? (T)entry! : null;
    }

    /// <summary>The scene object "LuaFramework", looked up again when the cached one is gone.</summary>
    public static SceneObject? FrameworkObject
    {
        get
        {
            if (frameworkObject == null || !frameworkObject.IsAlive)
                frameworkObject = SceneObject.Find(FrameworkObjectName);
            return frameworkObject;
        }
    }

    // A component the engine has destroyed counts as absent, so it neither blocks nor answers a lookup.
    private static bool IsPresent(object? entry) => entry switch
    {
        null => false,
        Component c => c.IsAlive,
        SceneObject o => o.IsAlive,
        _ => true,
    };

    /// <summary>Empties the manager registry so that tests start from a fresh process state.</summary>
    internal static void ResetRegistry()
    {
        managers.Clear();
        frameworkObject = null;
    }
}
