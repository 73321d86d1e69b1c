namespace LuaFramework;

/// <summary>The outcome of an <see cref="HttpRequestJob"/>.</summary>
public sealed class HttpResult
{
    /// <summary>The HTTP status of the reply, or -1 when the request failed before a reply.</summary>
    public int code;

    /// <summary>The reply body of a successful request other than HEAD.</summary>
    public byte[]? bytes;

    /// <summary>Empty for an unsuccessful status, the content length for HEAD, the error message for -1.</summary>
    public string? text;

    public HttpResult(int code, byte[]? bytes, string? text)
    {
        this.code = code;
        this.bytes = bytes;
        this.text = text;
    }

    /// <summary>Whether a reply arrived and was accepted (200, or 206 to a range request).</summary>
    public bool IsSuccess => code == 200 || bytes != null;
}
