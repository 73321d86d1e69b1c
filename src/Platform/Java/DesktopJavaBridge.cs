using Engine;
using Platform.Sdk;
using Platform.Settings;

namespace Platform.Java;

/// <summary>
/// The desktop stand-in for the Java bridge. It holds a registry of desktop Java classes: "forName" of
/// "java.lang.Class" succeeds only for registered ones, and a static call must match a declared method by name
/// and exact argument types, else it fails like a missing Java method. Every static call is recorded. The
/// running activity and its exit call (which closes the window) are built in.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>The class whose static "forName" proves that a class exists.</summary>
    public const string ClassClass = "java.lang.Class";

    private readonly Dictionary<string, DesktopJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();

    /// <summary>A bridge with the maker's SDK classes on default settings.</summary>
    public DesktopJavaBridge() : this(new ServiceSettings()) { }

    /// <summary>A bridge with the maker's SDK classes, minus those the settings name as missing.</summary>
    public DesktopJavaBridge(ServiceSettings settings)
    {
        Settings = settings;
        Register(new DesktopDeviceClass(settings));
        Register(new DesktopChannelClass(settings.Channel, settings.Ads));
        Register(new DesktopCommonsClass());
        Register(new DesktopBitmapClass(settings.Gallery));
        Register(new DesktopApkDownloadClass());
        Register(new DesktopAdUtilsClass());
        Register(new DesktopGdprClass(settings.Consent));
        Register(new DesktopPromotionClass(settings));
        Register(new DesktopCloudHelperClass(settings.CloudConfig));
        Register(new DesktopReportUtilsClass());
        Register(new DesktopPushNativeUtilClass());
        Register(new DesktopGameDataUtilClass());
        Register(new DesktopAppsFlyerLibClass());
        foreach (var name in settings.Java.MissingClasses) _classes.Remove(name);
    }

    public ServiceSettings Settings { get; }

    /// <summary>Adds (or replaces) a class in the registry.</summary>
    public void Register(DesktopJavaClass javaClass)
    {
        javaClass.Attach(this);
        lock (_classes) _classes[javaClass.ClassName] = javaClass;
    }

    public bool HasClass(string className)
    {
        lock (_classes) return _classes.ContainsKey(className);
    }

    /// <summary>The static calls received so far, in order (class lookups included).</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The recorded calls of one class.</summary>
    public IReadOnlyList<JavaCall> CallsOf(string className) => Calls.Where(c => c.ClassName == className).ToArray();

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    public JavaObject GetStatic(string className, string fieldName)
    {
        if (className == JavaBridge.PlayerClass && fieldName == JavaBridge.CurrentActivityField)
            return new JavaObject(JavaBridge.PlayerClass + "$Activity");
        throw new JavaBridgeException($"no static field {fieldName} on Java class {className}");
    }

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        lock (_calls) _calls.Add(new JavaCall(className, methodName, (object?[])args.Clone()));
        if (className == ClassClass && methodName == "forName" && args is [string name])
            return HasClass(name) ? new JavaObject(ClassClass) : throw new JavaBridgeException("java.lang.ClassNotFoundException: " + name);
        DesktopJavaClass? target;
        lock (_classes) _classes.TryGetValue(className, out target);
        if (target is null) throw new JavaBridgeException($"java.lang.NoClassDefFoundError: {className} (no static method {methodName})");
        return target.Invoke(methodName, args);
    }

    public object? Call(JavaObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsReleased)
            throw new JavaBridgeException($"Java reference to {target.ClassName} was already released");
        if (target.ClassName == JavaBridge.PlayerClass + "$Activity" && methodName == JavaBridge.ExitGameMethod && args.Length == 0)
        {
            Application.Quit();
            return null;
        }
        DesktopJavaClass? owner;
        lock (_classes) _classes.TryGetValue(target.ClassName, out owner);
        if (owner is not null)
        {
            lock (_calls) _calls.Add(new JavaCall(target.ClassName, methodName, (object?[])args.Clone()));
            return owner.InvokeInstance(methodName, args);
        }
        throw new JavaBridgeException($"no method {methodName} with {args.Length} arguments on Java class {target.ClassName}");
    }
}
