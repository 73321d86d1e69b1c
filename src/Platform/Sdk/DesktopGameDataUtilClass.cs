using System.Text.Json.Nodes;
using Platform.Java;

namespace Platform.Sdk;

/// <summary>
/// The data-report class on the desktop: the report switch (on until the game turns it off, kept in
/// "datareport.json" of the data folder), the public values, and the data events, which go to the SDK event
/// record by name (their arguments, such as the attribution id, are not recorded).
/// </summary>
public sealed class DesktopGameDataUtilClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.data.report.GameDataUtil";

    private readonly DesktopStateFile _state = new("datareport.json");
    private string _extra = "";

    public DesktopGameDataUtilClass() : base(Name)
    {
        Method("setDoReport", x =>
        {
            var s = _state.Read();
            s["doReport"] = (bool)x[0]!;
            _state.Write(s);
            return null;
        }, typeof(bool));
        Method("getDoReport", _ => _state.Read()["doReport"]?.GetValue<bool>() ?? true);
        Method("setExtralPublicValues", x => { _extra = (string?)x[0] ?? ""; return null; }, typeof(string));
        Method("getPublicValues", _ => new JsonObject { ["platform"] = "desktop", ["extra"] = _extra }.ToJsonString());
        foreach (var name in new[] { "onPause", "onResume", "onGameExit" })
            Method(name, _ => Record(name));
        Method("setAppsflyerDeviceId", _ => Record("setAppsflyerDeviceId"), typeof(string));
    }

    private object? Record(string name)
    {
        if (_state.Read()["doReport"]?.GetValue<bool>() ?? true) DesktopSdkEvents.Write("GameDataUtil", name, null);
        return null;
    }
}
