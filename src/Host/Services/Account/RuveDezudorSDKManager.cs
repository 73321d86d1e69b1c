using Engine;
using LuaFramework;
using Scripting;

namespace RuveDezudor;

/// <summary>
/// The scripts' handle on the account library: starts it, binds an account, asks for the user's data to be
/// deleted, and hands every result to the script module "RuveDezudorSDKManager". It also relays the game-centre
/// sign-in to the same module. It lives on a scene object of the start scene; the host never creates it. No
/// operation raises an error to the scripts: a library fault shows as a false result or as no answer.
/// </summary>
[ScriptClass(Module = "RuveDezudor")]
public sealed class RuveDezudorSDKManager : Behaviour
{
    public const string ScriptModule = "RuveDezudorSDKManager";

    /// <summary>The current component; scripts may read and replace it.</summary>
    public static RuveDezudorSDKManager? Instance;

    /// <summary>Whether a game-centre sign-in would reach the scripts now: the component stands and the scripts
    /// define "OnSocialAccountIdGet". The desktop plug-in waits for it, as a phone's answers long after start.</summary>
    [ScriptIgnore]
    public static bool HearsSignIn
    {
        get
        {
            if (Instance is not { IsAlive: true } || LuaManager.Instance?.LuaState is not { } state) return false;
            using var function = state.GetFunction(ScriptModule + ".OnSocialAccountIdGet", logMissing: false);
            return function is not null;
        }
    }

    protected override void OnCreate()
    {
        if (Instance is null) Instance = this;
        else if (Instance != this)
        {
            // A second component removes itself; it must not stay subscribed on behalf of a destroyed object.
            SceneObject.Destroy(SceneObject);
            return;
        }
        GameCenterHelper.OnAuthenticateSuccessEvent -= OnSocialAccountIdGet;
        GameCenterHelper.OnAuthenticateSuccessEvent += OnSocialAccountIdGet;
        GameCenterHelper.OnPlayerChangedEvent -= OnPlayerChanged;
        GameCenterHelper.OnPlayerChangedEvent += OnPlayerChanged;
    }

    /// <summary>Subscribes the four result handlers (once each), then starts the library and logs the device in.</summary>
    public bool Init(int loginType, int gameId, string deviceId, int platform, int serverType, string url)
    {
        SubscribeLoginResults();
        RuveDezudorUtils.EventGetDeleteUserDataStatusAct -= DeleteUserDataRecv;
        RuveDezudorUtils.EventGetDeleteUserDataStatusAct += DeleteUserDataRecv;
        return RuveDezudorUtils.GetInstance() is { } bridge
            && RuveDezudorUtils.Guarded(() => bridge.Init(loginType, gameId, deviceId, platform, false, serverType, url), false);
    }

    /// <summary>Subscribes the login, game-data and conflict handlers, then logs in and binds <paramref name="bindDeviceId"/>.</summary>
    public bool bindAccountDirect(int type, int gameId, string device, int platform, bool crossPlatform, int serverType, string url,
        string bindDeviceId, int bindType)
    {
        SubscribeLoginResults();
        return RuveDezudorUtils.GetInstance() is { } bridge
            && RuveDezudorUtils.Guarded(() => bridge.bindAccountDirect(type, gameId, device, platform, false, serverType, url, bindDeviceId, bindType), false);
    }

    // Once each, however often a login is asked for.
    private void SubscribeLoginResults()
    {
        RuveDezudorUtils.loginDataAct -= LoginDataRecv;
        RuveDezudorUtils.loginDataAct += LoginDataRecv;
        RuveDezudorUtils.gameDataAct -= GameDataRecv;
        RuveDezudorUtils.gameDataAct += GameDataRecv;
        RuveDezudorUtils.conflictDataAct -= ConflictDataRecv;
        RuveDezudorUtils.conflictDataAct += ConflictDataRecv;
    }

    /// <summary>Asks the library to delete the user's data; the outcome reaches "EventGetDeleteUserDataStatusAct".</summary>
    public void DeleteUserData()
    {
        if (RuveDezudorUtils.GetInstance() is { } bridge) RuveDezudorUtils.Guarded(bridge.DeleteUserData);
    }

    /// <summary>The other platform's game-centre sign-in: nothing here.</summary>
    public void GameCenterLogin(double time) { }

    public void LoginTimeOut() => Util.CallMethod(ScriptModule, "LoginTimeOut");

    private static void Relay(string function, GameDataResponse r) => Util.CallMethod(ScriptModule, function, r.code, r.data, r.message, r.gameData);

    private void LoginDataRecv(GameDataResponse r) => Relay("LoginDataRecv", r);

    private void GameDataRecv(GameDataResponse r) => Relay("GameDataRecv", r);

    private void ConflictDataRecv(GameDataResponse r) => Util.CallMethod(ScriptModule, "ConflictDataRecv", r.code);

    private void DeleteUserDataRecv(GameDataResponse r) => Relay("EventGetDeleteUserDataStatusAct", r);

    private void OnSocialAccountIdGet(string playerId)
    {
        CancelCall(nameof(LoginTimeOut));
        Util.CallMethod(ScriptModule, "OnSocialAccountIdGet", playerId);
    }

    private void OnPlayerChanged(string playerId)
    {
        CancelCall(nameof(LoginTimeOut));
        Util.CallMethod(ScriptModule, "OnAvailabilityChangedEvent", playerId);
    }
}
