namespace LuaFramework;

/// <summary>The "DispatchMessage" command: hands one socket event or frame to the script function Network.OnSocket.</summary>
public class SocketMessageCommand : CommandBase
{
    public override void Execute(IFacadeMessage message)
    {
        var body = message.Body;
        if (body == null) return;
        var pair = (KeyValuePair<int, ByteBuffer>)body;
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
