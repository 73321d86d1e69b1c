using System.Text.Json;
using System.Text.Json.Serialization;

namespace LuaFramework;

/// <summary>A reply of the account service, read from JSON by its member names.</summary>
public sealed class HttpResponse
{
    [JsonInclude] public int eventId;
    [JsonInclude] public int retCode;
    [JsonInclude] public string? resp;
    [JsonInclude] public string? url;
    [JsonInclude] public string? key;

    /// <summary>Reads a reply; absent members keep their defaults.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static HttpResponse? FromJson(string json) => JsonSerializer.Deserialize<HttpResponse>(json);
}
