using System.Globalization;
using Engine;

/// <summary>
/// Relays the game-centre plug-in's sign-in messages to the host: it remembers the player id and raises one of
/// four class-wide events. A component singleton on the scene object "GameCenterHelper", where the plug-in sends
/// its messages. A failed sign-in first reaches the success event with an empty id, so that whoever waits on it
/// stops waiting.
/// </summary>
public sealed class GameCenterHelper : Behaviour
{
    public const string gameObjectName = "GameCenterHelper";

    private static GameCenterHelper? _instance;

    public static event Action<string>? OnAuthenticateSuccessEvent;
    public static event Action<GameCenterErrorCode>? OnAuthenticateErrorEvent;
    public static event Action<bool>? OnAvailabilityChangedEvent;
    public static event Action<string>? OnPlayerChangedEvent;

    /// <summary>The last signed-in player's id.</summary>
    public string playerId = "";

    /// <summary>The registered component: one found in the loaded scenes, or a new one on its own kept object.</summary>
    public static GameCenterHelper Instance
    {
        get
        {
            if (_instance is null || !_instance.IsAlive)
            {
                _instance = SceneObject.FindFirstOfType<GameCenterHelper>();
                if (_instance is null)
                {
                    var host = new SceneObject(gameObjectName);
                    SceneObject.KeepAcrossLoads(host);
                    _instance = host.AddComponent<GameCenterHelper>();
                }
            }
            return _instance;
        }
    }

    protected override void OnCreate()
    {
        if (_instance is null || !_instance.IsAlive)
        {
            _instance = this;
            SceneObject.KeepAcrossLoads(SceneObject);
        }
    }

    /// <summary>The other platform's sign-in request: nothing on this one.</summary>
    public void loginGameCenter(bool isAutoLogin) { }

    /// <summary>The other platform's game-centre page: nothing on this one.</summary>
    public void jumpToGameCenter() { }

    // ---- plug-in messages (player ids are logged by length) ----

    public void OnAuthenticateSuccess(string playerID)
    {
        Log.Info("[GameCenterHelper] OnAuthenticateSuccess: " + Length(playerID));
        playerId = playerID;
        OnAuthenticateSuccessEvent?.Invoke(playerID);
    }

    public void OnAuthenticateError(string errorCode)
    {
        Log.Info("[GameCenterHelper] OnAuthenticateError: " + errorCode);
        OnAuthenticateSuccessEvent?.Invoke("");
        var code = int.TryParse(errorCode, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0;
        OnAuthenticateErrorEvent?.Invoke((GameCenterErrorCode)code);
    }

    public void OnAvailabilityChanged(string isAuthenticated)
    {
        Log.Info("[GameCenterHelper] OnAvailabilityChanged: " + isAuthenticated);
        if (OnAvailabilityChangedEvent is { } handlers) handlers(ReadBool(isAuthenticated));
    }

    public void OnPlayerChanged(string newPlayerID)
    {
        Log.Info("[GameCenterHelper] " + nameof(OnPlayerChanged) + ": " + Length(newPlayerID));
        playerId = newPlayerID;
        OnPlayerChangedEvent?.Invoke(newPlayerID);
    }

    /// <summary>"true" or "false" in any case, surrounding white space ignored; no text is false; anything else throws.</summary>
    internal static bool ReadBool(string? text) => string.IsNullOrEmpty(text) ? false : bool.Parse(text);

    private static string Length(string? id) => "(" + (id?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)";

    /// <summary>Forgets the instance and the subscribers, for a fresh process state in tests.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        OnAuthenticateSuccessEvent = null;
        OnAuthenticateErrorEvent = null;
        OnAvailabilityChangedEvent = null;
        OnPlayerChangedEvent = null;
    }
}
