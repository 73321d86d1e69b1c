namespace LuaFramework;

/// <summary>The kinds of HTTP request the account library carries.</summary>
public enum HttpRequestType
{
    GET = 1,
    POST = 2,
    GETFILE = 3,
    POSTFILE = 4,
}
