namespace LuaFramework;

/// <summary>Registry of commands by message name and of observing views.</summary>
public interface ICommandController
{
    void RegisterCommand(string name, Type commandType);
    void RegisterViewCommands(IMessageView view, string[] names);
    void ExecuteCommand(IFacadeMessage message);
    void RemoveCommand(string name);
    void RemoveViewCommands(IMessageView view, string[] names);
    bool HasCommand(string name);
}
