namespace LuaFramework;

/// <summary>The one command controller: commands by message name, and views by the names they observe.</summary>
public class CommandController : ICommandController
{
    private static CommandController? instance;
    private static readonly object staticSyncRoot = new();

    // One factory per command type, checked once. The runtime caches each type's constructor for Activator, so executing
    // a command costs no member lookup; compiling a lambda per type instead cost the start-up the expression compiler.
    private static readonly Dictionary<Type, Func<object>> factories = new();

    // Each command's type with its factory, so executing one takes one lock and one lookup.
    private Dictionary<string, (Type type, Func<object> factory)> commandMap = null!;
    private Dictionary<IMessageView, List<string>> viewCmdMap = null!;
    private readonly object syncRoot;

    protected CommandController()
    {
        syncRoot = new object();
        InitController();
    }

    public static ICommandController Instance
    {
        get
        {
            if (instance == null)
            {
                lock (staticSyncRoot)
                {
                    instance ??= new CommandController();
                }
            }
            return instance;
        }
    }

    protected virtual void InitController()
    {
        commandMap = new Dictionary<string, (Type, Func<object>)>();
        viewCmdMap = new Dictionary<IMessageView, List<string>>();
    }

    public virtual void RegisterCommand(string name, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(commandType);
        var factory = FactoryOf(commandType);
        lock (syncRoot)
        {
            commandMap[name] = (commandType, factory);
        }
    }

    public virtual void RegisterViewCommands(IMessageView view, string[] names)
    {
        lock (syncRoot)
        {
            if (!viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                viewCmdMap[view] = list;
            }
            foreach (var name in names)
            {
                if (!list.Contains(name)) list.Add(name);
            }
        }
    }

    public virtual void ExecuteCommand(IFacadeMessage message)
    {
        Func<object>? factory = null;
        List<IMessageView>? views = null;
        lock (syncRoot)
        {
            if (commandMap.TryGetValue(message.Name, out var command)) factory = command.factory;
            else
            {
                foreach (var (view, names) in viewCmdMap)
                {
                    if (names.Contains(message.Name)) (views ??= new List<IMessageView>()).Add(view);
                }
            }
        }

        // Commands and views run outside the lock: they may send messages or change registrations.
        if (factory != null)
        {
            if (factory() is ICommand command) command.Execute(message);
        }
        if (views != null)
        {
            foreach (var view in views) view.OnMessage(message);
        }
    }

    public virtual void RemoveCommand(string name)
    {
        lock (syncRoot)
        {
            commandMap.Remove(name);
        }
    }

    public virtual void RemoveViewCommands(IMessageView view, string[] names)
    {
        lock (syncRoot)
        {
            if (!viewCmdMap.TryGetValue(view, out var list)) return;
            foreach (var name in names) list.Remove(name);
        }
    }

    public virtual bool HasCommand(string name)
    {
        lock (syncRoot)
        {
            return commandMap.ContainsKey(name);
        }
    }

    /// <summary>The names a view observes (a copy), or null for a view that never registered.</summary>
    public string[]? GetViewCommands(IMessageView view)
    {
        lock (syncRoot)
        {
            return viewCmdMap.TryGetValue(view, out var list) ? list.ToArray() : null;
        }
    }

    private static Func<object> FactoryOf(Type type)
    {
        lock (factories)
        {
            if (factories.TryGetValue(type, out var factory)) return factory;
            if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
                throw new ArgumentException($"command type {type.FullName} has no public constructor without arguments", nameof(type));
            factory = () => Activator.CreateInstance(type)!;
            factories[type] = factory;
            return factory;
        }
    }

    /// <summary>Drops the controller so that tests start from a fresh registry.</summary>
    internal static void ResetInstance()
    {
        lock (staticSyncRoot) instance = null;
    }
}
