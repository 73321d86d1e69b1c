namespace Qz;

/// <summary>The result of a file operation that does not raise: whether it worked, the error, the data read.
/// Scripts read its three fields.</summary>
[Scripting.ScriptClass(Module = "Qz")]
public class FileCatchData
{
    public bool state = true;
    public string message = string.Empty;
    public object? data;

    internal static FileCatchData Failed(string message, object? data = null) => new() { state = false, message = message, data = data };
}
