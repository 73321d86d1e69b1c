using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>The event id of a finished operation's text, read before the rest.</summary>
public sealed class EventResponse
{
    [JsonInclude] public int eventId;

    /// <exception cref="JsonException">The text is not a JSON object of this shape.</exception>
    public static EventResponse? FromJson(string json) => JsonSerializer.Deserialize<EventResponse>(json);
}
