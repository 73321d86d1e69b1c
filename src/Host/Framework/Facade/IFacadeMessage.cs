namespace LuaFramework;

/// <summary>A named message sent through the facade.</summary>
public interface IFacadeMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}
