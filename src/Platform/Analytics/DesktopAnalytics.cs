namespace Platform.Analytics;

/// <summary>The event-analytics SDK on the desktop: each call becomes one line of the event file (sdk "ThinkingData").</summary>
public sealed class DesktopAnalytics(EventFile file)
{
    public const string Sdk = "ThinkingData";

    public EventFile File { get; } = file;

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties) => File.Append(Sdk, "Track", eventName, properties);

    public void UserSet(IReadOnlyDictionary<string, object?> properties) => File.Append(Sdk, "UserSet", null, properties);

    public void UserSetOnce(IReadOnlyDictionary<string, object?> properties) => File.Append(Sdk, "UserSetOnce", null, properties);

    public void UserAdd(IReadOnlyDictionary<string, object?> properties) => File.Append(Sdk, "UserAdd", null, properties);

    public void UserUnset(string property) => File.Append(Sdk, "UserUnset", null, [new(property, null)]);
}
