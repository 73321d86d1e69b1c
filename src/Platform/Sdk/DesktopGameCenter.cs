using System.Security.Cryptography;
using System.Text;
using Engine;
using Platform.Settings;

namespace Platform.Sdk;

/// <summary>
/// The game-centre plug-in on the desktop. Once the scene object "GameCenterHelper" stands and the game can hear
/// the answer (its scripts have started), it signs in as the settings say and reports like the plug-in:
/// "OnAvailabilityChanged", then "OnAuthenticateSuccess" with a player id derived from the device's identifier,
/// or "OnAuthenticateError" with the configured code; with "none" it stays silent. A phone's plug-in answers
/// seconds after start; answering at the first frame would reach a script state that does not exist yet.
/// </summary>
public sealed class DesktopGameCenter
{
    public const string HelperObject = "GameCenterHelper";

    private readonly GameCenterSettings _settings;
    private readonly EngineLoop _engine;
    private readonly Func<bool> _listening;

    private DesktopGameCenter(GameCenterSettings settings, EngineLoop engine, Func<bool> listening)
    {
        _settings = settings;
        _engine = engine;
        _listening = listening;
    }

    /// <summary>Starts watching for the helper object on the current engine, answering once <paramref name="listening"/>
    /// (default: at once) holds; nothing without an engine or with "none".</summary>
    public static void Start(GameCenterSettings settings, Func<bool>? listening = null)
    {
        if (settings.Result == "none" || EngineLoop.Current is not { } engine) return;
        var plugIn = new DesktopGameCenter(settings, engine, listening ?? (() => true));
        engine.EndOfFrame += plugIn.Watch;
    }

    /// <summary>The player id this device signs in with.</summary>
    public static string PlayerId() =>
        "G:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("gamecenter:" + Device.UniqueIdentifier)))[..16];

    private void Watch()
    {
        if (!_listening() || SceneObject.Find(HelperObject) is not { Name: HelperObject }) return;
        _engine.EndOfFrame -= Watch;
        var success = _settings.Result == "success";
        _engine.PostMessage(HelperObject, "OnAvailabilityChanged", success ? "true" : "false");
        if (success) _engine.PostMessage(HelperObject, "OnAuthenticateSuccess", PlayerId());
        else _engine.PostMessage(HelperObject, "OnAuthenticateError", _settings.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
