namespace LuaFramework;

/// <summary>The log the networking classes write to.</summary>
internal static class NetLog
{
    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string, string>? Written;

    public static void Info(string message) => Written?.Invoke("info", message);

    public static void Warning(string message) => Written?.Invoke("warning", message);

    public static void Error(string message) => Written?.Invoke("error", message);
}
