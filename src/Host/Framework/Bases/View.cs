using LuaFramework;
using Scripting;

/// <summary>A framework component that observes facade messages.</summary>
[ScriptClass]
public class View : Base, IMessageView
{
    public virtual void OnMessage(IFacadeMessage message) { }
}
