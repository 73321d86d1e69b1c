namespace LuaFramework;

/// <summary>An observer of facade messages that no command handles.</summary>
public interface IMessageView
{
    void OnMessage(IFacadeMessage message);
}
