/*
 * Logs one fixed line at error level, never reading the message, which may be null.
 */
namespace LuaFramework;

/// <summary>The "Reboot" command: only logs.</summary>
public class RebootCommand : CommandBase
{
    public override void Execute(IFacadeMessage message)
    {
        Qz.Debugger.LogError("------------------RebootCommand-------------------");
    }
}
