using Scripting;

namespace LuaFramework;

/// <summary>A notification of the worker thread manager: "UpdateProgress" or "UpdateDownload" and its parameter.</summary>
[ScriptClass]
public class NotiData
{
    public string eventName;

    public object? param;

    /// <summary>Why a download failed; null when it succeeded (and for every other notification).</summary>
    public string? error;

    public NotiData(string name, object? param)
    {
        eventName = name;
        this.param = param;
    }

    public NotiData(string name, object? param, string? error) : this(name, param) => this.error = error;

    /// <summary>True for the completion notice of a failed download.</summary>
    public bool IsError => error != null;
}
