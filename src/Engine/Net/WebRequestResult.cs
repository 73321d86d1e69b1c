namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No reply: refused, unreachable, timed out, cut mid-body, too large to buffer, aborted or stopped.</summary>
    ConnectionError,
    /// <summary>A reply with status 400 or above, or a redirect (3xx) that was not followed.</summary>
    ProtocolError,
}
