namespace LuaFramework;

/// <summary>Base of every command; needs a constructor without arguments.</summary>
public class CommandBase : ICommand
{
    public virtual void Execute(IFacadeMessage message) { }
}
