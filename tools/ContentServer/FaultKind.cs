using System.Text.Json.Serialization;

namespace ContentServer;

/// <summary>How a request is answered wrongly; the request log gives it by name.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
public enum FaultKind
{
    /// <summary>Announces the whole length, sends the first N bytes and drops the connection.</summary>
    Cut,
    /// <summary>Flips every byte from offset N of the body (default the middle).</summary>
    Corrupt,
    NotFound,
    ServerError,
    RangeNotSatisfiable,
    /// <summary>Answers 200 with the whole file whatever Range asks.</summary>
    IgnoreRange,
    /// <summary>Sends the headers and then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Sends at most N bytes a second.</summary>
    Slow,
    /// <summary>Answers 200 with an HTML error page in place of the reply (the time and API endpoints).</summary>
    Html,
}
