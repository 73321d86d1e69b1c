using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The account library's result record: <c>code</c> 0 is success.</summary>
public sealed class GameDataResponse
{
    [JsonInclude] public int eventId;
    [JsonInclude] public int code;
    [JsonInclude] public string? data;
    [JsonInclude] public string? message;
    [JsonInclude] public string? gameData;

    /// <summary>Reads a record; absent members keep their defaults.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static GameDataResponse? FromJson(string json) => JsonSerializer.Deserialize<GameDataResponse>(json);
}
