/*
 * Pairs a fixed name, by which the controller picks the command or views to run, with a body and
 * type that receivers may replace.
 */
namespace LuaFramework;

/// <summary>The message record handed to commands and views.</summary>
public class FacadeMessage : IFacadeMessage
{
    private readonly string name;
    private string? type;
    private object? body;

    public FacadeMessage(string name) : this(name, null, null) { }

    public FacadeMessage(string name, object? body) : this(name, body, null) { }

    public FacadeMessage(string name, object? body, string? type)
    {
        this.name = name;
        this.body = body;
        this.type = type;
    }

    public string Name => name;

    /// <summary>
    /// Observing views receive the same instance in turn, so a body set by one is what the next
    /// reads.
    /// </summary>
    public object? Body
    {
        get => body;
        set => body = value;
    }

    public string? Type
    {
        get => type;
        set => type = value;
    }

    /// <summary>
    /// A null body or type prints as "null", so a message with only a name can still be logged.
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + name + "\nBody:" + (body?.ToString() ?? "null") + "\nType:" + (type ?? "null");
}
