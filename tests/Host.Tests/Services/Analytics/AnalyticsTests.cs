/*
 * Runs measurement calls written as Lua code and checks the JSON records they leave in an event
 * file. The constructor puts desktop analytics and attribution objects over one shared EventFile
 * into the static PlatformServices, then binds the wrappers to a fresh script state. A test then
 * runs a script or appends directly, and reads the result back through EventFile.Read. Because
 * PlatformServices is static, Dispose has to reset it, or the objects set here would outlive the
 * test.
 */
using System.Text.Json;
using Host.Tests.Services;
using Platform;
using Platform.Analytics;
using Scripting;

namespace Host.Tests.Services.Analytics;

/// <summary>The measurement wrappers as scripts call them, against the event file.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly ServicesRig _rig = new();
    private readonly ScriptState _state = new();
    private readonly EventFile _file;

    /// <summary>
    /// The file comes from the rig's own settings, so _rig must exist first; field initializers run
    /// before this body, which guarantees that.
    /// </summary>
    public AnalyticsTests()
    {
        _file = PlatformServices.EventFileOf(_rig.Settings.Analytics);
        PlatformServices.Analytics = new DesktopAnalytics(_file);
        PlatformServices.Attribution = new DesktopAttribution(_file);
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        _rig.Dispose();
        PlatformServices.ResetMeasurement();
    }

    /// <summary>
    /// Flattens a record to "sdk call event properties", with "-" for a null event. Raw JSON text
    /// is used for the properties so that the number 3 and the string "3" stay distinguishable.
    /// </summary>
    private static string Show(JsonElement e) =>
        $"{e.GetProperty("sdk").GetString()} {e.GetProperty("call").GetString()} {(e.GetProperty("event").ValueKind == JsonValueKind.Null ? "-" : e.GetProperty("event").GetString())} "
        + e.GetProperty("properties").GetRawText();

    /// <summary>
    /// The pairs pin how values are typed: AppsFlyer properties arrive as strings (level = 3 gives
    /// "3", true gives "true"), while ThinkingData keeps numbers (score = 1520 stays 1520). NaN and
    /// infinity have no JSON number form and are expected as strings, and UserUnset is recorded as
    /// the key with a null value.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "AppsFlyerAnalytics.sendEvent('level_complete', {})", "AppsFlyer logEvent level_complete {}" },
        { "AppsFlyerAnalytics.sendEvent('level_complete', {level = 3, fast = true})", "AppsFlyer logEvent level_complete {\"fast\":\"true\",\"level\":\"3\"}" },
        { "AppsFlyerAnalytics.setCustomerUserId('u-42')", "AppsFlyer setCustomerUserId - {\"customerUserId\":\"u-42\"}" },
        { "ThinkingDataAnalytics.Track('level_end', {score = 1520, result = 'won'})", "ThinkingData Track level_end {\"result\":\"won\",\"score\":1520}" },
        { "ThinkingDataAnalytics.UserSet({best = 2.5})", "ThinkingData UserSet - {\"best\":2.5}" },
        { "ThinkingDataAnalytics.UserSetOnce('level', '3')", "ThinkingData UserSetOnce - {\"level\":\"3\"}" },
        { "ThinkingDataAnalytics.UserSetOnce({first = 'x'})", "ThinkingData UserSetOnce - {\"first\":\"x\"}" },
        { "ThinkingDataAnalytics.UserAdd({games = 1})", "ThinkingData UserAdd - {\"games\":1}" },
        { "ThinkingDataAnalytics.UserUnset('best')", "ThinkingData UserUnset - {\"best\":null}" },
        { "ThinkingDataAnalytics.Track('odd', {nan = 0/0, inf = 1/0, nested = {a = 1}})", "ThinkingData Track odd {\"inf\":\"Infinity\",\"nan\":\"NaN\",\"nested\":{\"a\":1}}" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Each_call_becomes_one_line_of_the_event_file(string code, string expected)
    {
        _state.DoString(code);
        var record = Assert.Single(EventFile.Read(_file.Path));
        Assert.Equal(expected, Show(Sorted(record)));
        // The upper bound is read after the record was written, so the timestamp cannot pass it
        // while the clock runs forward; the lower bound leaves one minute for a slow run.
        Assert.InRange(record.GetProperty("time").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    // Lua's table order is not fixed: properties are compared with their keys sorted.
    private static JsonElement Sorted(JsonElement record)
    {
        var props = record.GetProperty("properties");
        // Orders top-level keys by ordinal name and copies each value's raw text, so
        // {"level":"3","fast":"true"} becomes {"fast":"true","level":"3"}. Nested objects keep
        // their own order, so a nested table in a case should have a single key.
        var sorted = props.ValueKind == JsonValueKind.Object
            ? "{" + string.Join(",", props.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText())) + "}"
            : props.GetRawText();
        var text = $"{{\"sdk\":{record.GetProperty("sdk").GetRawText()},\"call\":{record.GetProperty("call").GetRawText()},\"event\":{record.GetProperty("event").GetRawText()},\"properties\":{sorted}}}";
        // Clone gives an element that no longer depends on the parsed document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public void UserSetOnce_with_three_arguments_fails_and_records_nothing()
    {
        var e = Assert.Throws<ScriptException>(() => _state.DoString("ThinkingDataAnalytics.UserSetOnce('a', 'b', 'c')"));
        Assert.Contains("invalid arguments to method: ThinkingDataAnalytics.UserSetOnce", e.Message);
        Assert.Empty(EventFile.Read(_file.Path));
    }

    [Fact]
    public void Properties_and_user_ids_never_reach_the_engine_log()
    {
        _state.DoString("AppsFlyerAnalytics.setCustomerUserId('secret-user'); ThinkingDataAnalytics.Track('e', {token = 'secret-prop'})");
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_from_many_threads_give_whole_lines_and_a_torn_last_line_is_skipped()
    {
        // Four threads with 100 appends each give the 400 records expected below. The lambda
        // parameter t is separate for each thread, so it can serve as the thread's mark in the
        // record.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) _file.Append("T", "Track", "burst", [new("thread", t), new("i", i)]);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // Half a record with no closing brace or line end, as an interrupted write would leave;
        // Read has to drop it and still return the 400 whole ones.
        File.AppendAllText(_file.Path, "{\"time\":1,\"sdk\":\"T\",\"ca");
        var records = EventFile.Read(_file.Path);
        Assert.Equal(400, records.Count);
        // GroupBy keeps file order inside a group, so this proves that one thread's events stay in
        // sequence 0 to 99. How the threads interleave is left open.
        foreach (var g in records.GroupBy(r => r.GetProperty("properties").GetProperty("thread").GetInt32()))
            Assert.Equal(Enumerable.Range(0, 100), g.Select(r => r.GetProperty("properties").GetProperty("i").GetInt32()));
    }

    [Fact]
    public void An_unwritable_file_drops_the_event_with_one_error_line()
    {
        // The parent "folder" is created as a plain file on the next line, so the path cannot be
        // opened when Append runs. Append must report that in the log and not throw.
        var blocked = new EventFile(Path.Combine(_rig.DataDir, "not-a-folder", "events.jsonl"));
        File.WriteAllText(Path.Combine(_rig.DataDir, "not-a-folder"), "a file where the folder should be");
        blocked.Append("ThinkingData", "Track", "e", [new("secret", "value")]);
        var error = Assert.Single(_rig.Messages(Engine.LogKind.Error));
        Assert.Contains("ThinkingData.Track: event not recorded", error);
        Assert.DoesNotContain("value", error);
    }

    [Fact]
    public void The_attribution_id_is_stable_and_not_the_machine_id()
    {
        var a = PlatformServices.Attribution.GetAppsFlyerId();
        // A second object over the same file must give the same id, so the id cannot be something
        // each instance makes up for itself.
        Assert.Equal(a, new DesktopAttribution(_file).GetAppsFlyerId());
        Assert.Matches(@"^\d{13}-\d{19}$", a);
        Assert.DoesNotContain(Engine.Device.UniqueIdentifier, a);
    }
}
