/*
 * Boots the whole framework with a script that logs the host's calls into it, so that tests can
 * check what reached the script side. The constructor resets the static service state, installs
 * the bridge, the measurement sinks and the account library, writes the recording script and only
 * then starts the framework. Tests act on the services, run frames with Frame, Until or
 * UntilHeard, and read the results through Heard, Recorded or Messages. Because the services live
 * in static members, two rigs must not be alive at once, and Dispose has to run for the next test
 * to start from a known state.
 */
using Engine;
using Host.Tests.Framework;
using LuaFramework;
using Platform.Account;
using Platform.Java;
using Platform.Settings;
using Scripting;

namespace Host.Tests.Services;

/// <summary>
/// A started framework (script host included) whose script modules "RuveDezudorSDKManager",
/// "MessageCenterManager" and "GdprHelper" record every call the host makes of them, the desktop Java bridge
/// and the in-process account library on its own store, and the services' process-wide state reset around it.
/// </summary>
public sealed class ScriptServicesRig : IDisposable
{
    /// <summary>
    /// Each listed function appends one line of text to the global table heard. The loop runs to
    /// select("#", ...), so nil arguments are kept, even trailing ones, and the extra brackets
    /// round select(i, ...) cut its result to a single value. Strings are quoted and other values
    /// are not, which keeps "0" and 0 apart in the expected text. A host call to a function missing
    /// from these lists is not recorded, so add new names here.
    /// </summary>
    private const string Recorder = """
        heard = {}
        local function show(v)
          if v == nil then return "nil" end
          if type(v) == "string" then return '"' .. v .. '"' end
          return tostring(v)
        end
        -- The functions join a bound class table of the same name (as a game's do), or a new table.
        local function recorder(module, names)
          local t = rawget(_G, module) or {}
          for _, name in ipairs(names) do
            t[name] = function(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[#parts + 1] = show((select(i, ...))) end
              heard[#heard + 1] = module .. "." .. name .. "(" .. table.concat(parts, ", ") .. ")"
            end
          end
          return t
        end
        RuveDezudorSDKManager = recorder("RuveDezudorSDKManager", { "LoginDataRecv", "GameDataRecv", "ConflictDataRecv",
          "EventGetDeleteUserDataStatusAct", "OnSocialAccountIdGet", "OnAvailabilityChangedEvent", "LoginTimeOut" })
        MessageCenterManager = recorder("MessageCenterManager", { "GetMessageBoxHandler", "GetMessageRewardHandler", "SetMessageStatusHandler" })
        GdprHelper = recorder("GdprHelper", { "OnGdprAgreeAction" })
        function Main() end
        """;

    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body replaces the current
    /// bridge.
    /// </summary>
    private readonly IJavaBridge _savedBridge = JavaBridge.Current;

    public ScriptServicesRig(ServiceSettings? settings = null, IAccountLibrary? library = null)
    {
        Reset();
        Scope = new HostScope();
        Settings = settings ?? new ServiceSettings();
        Bridge = new DesktopJavaBridge(Settings);
        JavaBridge.Current = Bridge;
        EventFile = Platform.PlatformServices.EventFileOf(Settings.Analytics);
        Platform.PlatformServices.Analytics = new Platform.Analytics.DesktopAnalytics(EventFile);
        Platform.PlatformServices.Attribution = new Platform.Analytics.DesktopAttribution(EventFile);
        // Needs the scope's data folder, hence after the scope is made; a library passed in by the
        // test takes precedence over the one opened from the settings.
        AccountLibrary.Current = library ?? Platform.PlatformServices.OpenAccountLibrary(Settings.Account, Scope.DataDir);
        // The script has to be on disk before StartUp, and the script state is fetched only after
        // it.
        Scope.WriteScript("Logic/Main.lua", Recorder);
        GameFacade.Instance.StartUp();
        State = LuaManager.Instance!.LuaState!;
    }

    public HostScope Scope { get; }
    public ServiceSettings Settings { get; }
    public DesktopJavaBridge Bridge { get; }
    public ScriptState State { get; }
    public Platform.Analytics.EventFile EventFile { get; }

    /// <summary>The calls recorded in the event file by one SDK, in order.</summary>
    public string[] Recorded(string sdk) => Platform.Analytics.EventFile.Read(EventFile.Path)
        .Where(e => e.GetProperty("sdk").GetString() == sdk).Select(e => e.GetProperty("call").GetString()!).ToArray();
    public EngineLoop Engine => Scope.Engine;
    public string DataDir => Scope.DataDir;

    /// <summary>The script calls heard so far, e.g. <c>MessageCenterManager.GetMessageRewardHandler(0, "", "", nil)</c>.</summary>
    public string[] Heard() => State.DoString<string>("return table.concat(heard, '\\n')")!.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The recording functions look up the global heard on each call, so they go on writing to the
    /// new table.
    /// </summary>
    public void ClearHeard() => State.DoString("heard = {}");

    public void Frame(int n = 1) => Engine.RunFrames(n);

    /// <summary>Runs frames until the condition holds; a real-time guard turns a hang into a failure.</summary>
    public void Until(Func<bool> done, double seconds = 20)
    {
        // The limit is wall-clock time, independent of the engine's clock. The condition is tested
        // before the first frame, so one that already holds runs no frame at all.
        var guard = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException("the awaited answer never came");
            Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until <paramref name="count"/> script calls were heard; returns them.</summary>
    public string[] UntilHeard(int count)
    {
        // Counts from the last ClearHeard, not from this call, and can return more than count when
        // one frame brings several calls.
        Until(() => Heard().Length >= count);
        return Heard();
    }

    public IEnumerable<string> Messages(LogKind kind) => Scope.Messages(kind);

    public void Dispose()
    {
        // The scope is closed while this rig's bridge is still installed; the earlier bridge comes
        // back next, and the static state is cleared last so that nothing done during shutdown
        // stays behind.
        Scope.Dispose();
        JavaBridge.Current = _savedBridge;
        Reset();
    }

    private static void Reset()
    {
        DesktopAccountLibrary.ResetService();
        // Leaves a new desktop library as the current one rather than restoring the library that
        // was there before the rig.
        AccountLibrary.Current = new DesktopAccountLibrary();
        Platform.PlatformServices.ResetMeasurement();
        RuveDezudorUtils.ResetForTests();
        GameCenterHelper.ResetForTests();
        MessageCenterManager.ResetForTests();
        RuveDezudor.RuveDezudorSDKManager.Instance = null;
        ZelqaNativeUtil.ResetForTests();
    }
}
