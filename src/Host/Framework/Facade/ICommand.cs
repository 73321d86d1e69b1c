namespace LuaFramework;

/// <summary>A command created afresh for every message it is registered for.</summary>
public interface ICommand
{
    void Execute(IFacadeMessage message);
}
