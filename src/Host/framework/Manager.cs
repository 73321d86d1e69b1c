using LuaFramework;

/// <summary>A framework component that registers itself with the facade under a name.</summary>
public class Manager : Base
{
    /// <summary>Adds this manager to the facade's registry; a taken name keeps its first manager.</summary>
    public void Register(string name)
    {
        GameFacade.Instance.AddManager(name, this);
    }
}
