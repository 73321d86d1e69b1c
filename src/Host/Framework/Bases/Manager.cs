using LuaFramework;
using Scripting;

/// <summary>A framework component that registers itself with the facade under a name.</summary>
[ScriptClass]
public class Manager : Base
{
    /// <summary>Adds this manager to the facade's registry; a taken name keeps its first manager.</summary>
    [ScriptIgnore]
    public void Register(string name)
    {
        GameFacade.Instance.AddManager(name, this);
    }
}
