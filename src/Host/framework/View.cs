using LuaFramework;

/// <summary>A framework component that observes facade messages.</summary>
public class View : Base, IMessageView
{
    public virtual void OnMessage(IFacadeMessage message) { }
}
