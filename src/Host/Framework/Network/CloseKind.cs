namespace LuaFramework;

/// <summary>Why a socket connection ended; the member names appear in the close log line.</summary>
public enum CloseKind
{
    /// <summary>A read, a write or the connect failed with an error.</summary>
    Exception = 0,

    /// <summary>The peer closed the connection (a read returned no bytes).</summary>
    Disconnect = 1,
}
