using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The logged-in identity the account library reports.</summary>
public sealed class GameConstData
{
    [JsonInclude] public int eventId;
    [JsonInclude] public string? userId;
    [JsonInclude] public string? sceneId;
    [JsonInclude] public string? token;

    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static GameConstData? FromJson(string json) => JsonSerializer.Deserialize<GameConstData>(json);
}
