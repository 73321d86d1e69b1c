using Scripting;

namespace LuaFramework;

/// <summary>A job for the worker thread: "UpdateDownload" (parameters: URL, local path) or "UpdateExtract".</summary>
[ScriptClass]
public class ThreadEvent
{
    public string? eventName;

    public List<object> parameters = new();

    public ThreadEvent() { }

    public ThreadEvent(string eventName, params object[] parameters)
    {
        this.eventName = eventName;
        this.parameters.AddRange(parameters);
    }
}
