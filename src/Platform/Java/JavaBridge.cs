namespace Platform.Java;

/// <summary>The process's Java bridge and the names of the Java side the host calls.</summary>
public static class JavaBridge
{
    /// <summary>The engine's player class on the Java side; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "gamehost.engine.PlayerActivity";

    /// <summary>The static field of <see cref="PlayerClass"/> holding the running activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The activity method that ends the game.</summary>
    public const string ExitGameMethod = "ExitGame";

    private static volatile IJavaBridge _current = new DesktopJavaBridge();

    /// <summary>The bridge in use; the desktop stand-in unless a test replaces it.</summary>
    public static IJavaBridge Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
