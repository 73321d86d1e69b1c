using System.Text.Json.Nodes;
using Engine;
using Platform.Java;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The promotion class on the desktop. "initPromotionSdk" answers the notification permission and the tracking
/// status by message; the device id is <see cref="Device.UniqueIdentifier"/>; "pullCloudConfigData" answers
/// "refreshCloudConfig"; local notifications are kept in "notifications.json" of the data folder (due time in
/// seconds from the call, so they survive a restart) and, when due, send "receiveLocalNotification" and show
/// a toast; the web view opens http and https addresses only.
/// </summary>
public sealed class DesktopPromotionClass : DesktopJavaClass
{
    public const string Name = "com.zelqa.internalpush.ZelqaPromotionUtils";

    /// <summary>The scene object the SDK utilities' messages go to.</summary>
    public const string CallbackObject = "Nativeutil";

    private readonly DesktopStateFile _state = new("notifications.json");
    private readonly object _gate = new();
    private List<JsonObject>? _pending;
    private EngineLoop? _ticking;

    public DesktopPromotionClass(ServiceSettings settings) : base(Name)
    {
        var a = typeof(JavaObject);
        Method("initPromotionSdk", _ =>
        {
            Post("userAgreeReceiveNotification", settings.Notifications.Allowed ? "true" : "false");
            Post("TrackingAuthorizationComplete", settings.Tracking.Status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            StartTicking();
            return null;
        }, a);
        Method("unInitPromotionSdk", _ => null);
        Method("setGameInit", _ => null, typeof(bool));
        Method("getUniquePsuedoID", _ => Device.UniqueIdentifier, a);
        Method("getOriginaChannel", _ => settings.Channel.Name, a);
        Method("pullCloudConfigData", x => { Post("refreshCloudConfig", (string?)x[0] ?? ""); return null; }, typeof(string));
        Method("setNotify", x =>
        {
            Schedule((int)x[2]!, (string?)x[3] ?? "", (string?)x[4] ?? "", (string?)x[5] ?? "", (long)x[6]!, (string?)x[7] ?? "");
            return null;
        }, a, typeof(bool), typeof(int), typeof(string), typeof(string), typeof(string), typeof(long), typeof(string));
        Method("cancelNotify", x => { Cancel((int)x[1]!); return null; }, a, typeof(int));
        Method("startWebView", x => { OpenWeb((string?)x[0]); return null; }, typeof(string));
    }

    /// <summary>The notifications waiting, in due order.</summary>
    public IReadOnlyList<JsonObject> Pending
    {
        get { lock (_gate) return Load().ToArray(); }
    }

    private static void Post(string method, string text) => EngineLoop.Current?.PostMessage(CallbackObject, method, text);

    private List<JsonObject> Load() =>
        _pending ??= (_state.Read()["pending"] as JsonArray)?.OfType<JsonObject>().Select(n => n.DeepClone().AsObject()).ToList() ?? [];

    private void Save() => _state.Write(new JsonObject { ["pending"] = new JsonArray(Load().Select(n => (JsonNode)n.DeepClone()).ToArray()) });

    private void Schedule(int id, string title, string body, string extra, long seconds, string extra2)
    {
        lock (_gate)
        {
            var list = Load();
            list.RemoveAll(n => n["id"]!.GetValue<int>() == id);
            var due = DateTimeOffset.UtcNow.AddSeconds(Math.Max(0, seconds)).ToUnixTimeMilliseconds();
            list.Add(new JsonObject { ["id"] = id, ["title"] = title, ["body"] = body, ["extra"] = extra, ["extra2"] = extra2, ["due"] = due });
            list.Sort((x, y) => x["due"]!.GetValue<long>().CompareTo(y["due"]!.GetValue<long>()));
            Save();
        }
        StartTicking();
    }

    private void Cancel(int id)
    {
        lock (_gate)
        {
            if (Load().RemoveAll(n => n["id"]!.GetValue<int>() == id) > 0) Save();
        }
    }

    private void StartTicking()
    {
        var engine = EngineLoop.Current;
        if (engine is null || ReferenceEquals(engine, _ticking)) return;
        _ticking = engine;
        engine.EndOfFrame += Tick;
    }

    // Once a frame: every notification whose time has come is taken off the list, announced and toasted.
    private void Tick()
    {
        List<JsonObject> due;
        lock (_gate)
        {
            var list = Load();
            if (list.Count == 0) return;
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            due = list.Where(n => n["due"]!.GetValue<long>() <= now).ToList();
            if (due.Count == 0) return;
            list.RemoveAll(due.Contains);
            Save();
        }
        foreach (var n in due)
        {
            n.Remove("due");
            Post("receiveLocalNotification", n.ToJsonString());
            var title = n["title"]!.GetValue<string>();
            var body = n["body"]!.GetValue<string>();
            DesktopToast.Show(title.Length > 0 && body.Length > 0 ? title + ": " + body : title + body);
        }
    }

    private static void OpenWeb(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            Application.OpenUrl(uri.AbsoluteUri);
        else
            Log.Warning($"startWebView: only http and https addresses are opened (got \"{url}\")");
    }
}
