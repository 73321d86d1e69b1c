/*
 * Forwards script calls straight to PlatformServices.Analytics, first turning table arguments into
 * string-keyed maps through ScriptTableMaps, so a null table goes out as an empty map.
 */
using Platform;
using Scripting;

/// <summary>Scripts' events and user properties for the event-analytics SDK (its default instance).</summary>
[ScriptClass]
public static class ThinkingDataAnalytics
{
    public static void Track(string eventName, ScriptTable table) => PlatformServices.Analytics.Track(eventName, ScriptTableMaps.Values(table));

    public static void UserSet(ScriptTable table) => PlatformServices.Analytics.UserSet(ScriptTableMaps.Values(table));

    public static void UserSetOnce(ScriptTable table) => PlatformServices.Analytics.UserSetOnce(ScriptTableMaps.Values(table));

    /// <summary>
    /// Builds the one-entry map directly: ("level", "3") sends what a table with that single pair
    /// would. A null name throws here, before the SDK is called.
    /// </summary>
    public static void UserSetOnce(string name, string value) =>
        PlatformServices.Analytics.UserSetOnce(new Dictionary<string, object?>(StringComparer.Ordinal) { [name] = value });

    public static void UserAdd(ScriptTable table) => PlatformServices.Analytics.UserAdd(ScriptTableMaps.Values(table));

    public static void UserUnset(string property) => PlatformServices.Analytics.UserUnset(property);
}
