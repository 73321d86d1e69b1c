using Engine;

namespace LuaFramework;

/// <summary>The boot component: starts the facade before its first frame.</summary>
public class Main : Behaviour
{
    protected override void OnStart()
    {
        GameFacade.Instance.StartUp();
    }
}
