/*
 * These tests run Lua chunks against the bound host services and compare what comes back, so they
 * cover the binding as well as the services behind it. The constructor builds a rig, drops the
 * user data singleton, binds the script state and sets up the delegate factory; each test then
 * runs its chunk on that state. One test covers single calls from a table of chunks, the other
 * stores Lua functions in static callback variables and triggers them with engine messages. Both
 * the singleton and the callbacks are process-wide, which is why they are cleared on the way out.
 */
using Engine;
using LuaFramework;
using Scripting;

namespace Host.Tests.Services;

/// <summary>The services as scripts reach them through the bound module tree.</summary>
public sealed class ServicesScriptTests : IDisposable
{
    private readonly ServicesRig _rig = new();
    private readonly ScriptState _state = new();

    public ServicesScriptTests()
    {
        InnerSingleton<UserDataManager>.ResetForTests();
        LuaBinder.Bind(_state);
        ScriptDelegateFactory.Init();
    }

    public void Dispose()
    {
        // The static callbacks can hold functions that belong to this script state, so they are
        // cleared before the state is disposed; otherwise a later message could call into a dead
        // state.
        ZelqaNativeUtil.updatePercentProcess = null;
        ZelqaNativeUtil.ApkDownloadFailedAction = null;
        _state.Dispose();
        _rig.Dispose();
        InnerSingleton<UserDataManager>.ResetForTests();
    }

    /// <summary>
    /// Each row is a chunk and the value it must return. Lua numbers arrive as doubles, hence 4.0
    /// and not 4 for an int that was stored, because the boxed values are compared by type too.
    /// </summary>
    public static TheoryData<string, object> Calls => new()
    {
        { "return ZelqaNativeUtil.Instance:IsEnoughDisk(100)", true },
        { "return tostring(ZelqaNativeUtil.Instance:GetMemoryUsage())", "0" },
        { "return ZelqaNativeUtil.Instance:GetDeviceId() == Engine.Device.UniqueIdentifier", true },
        { "local u = UserDataManager.Instance; u:SetInt('played', 4); return u:GetInt('played', 0)", 4.0 },
        { "local u = UserDataManager.Instance; return u:GetInt('none', 5)", 5.0 },
        { "local u = UserDataManager.Instance; u:SetString('k', 'v'); return u:GetString('k')", "v" },
        { "local u = UserDataManager.Instance; return u:GetString('none')", "" },
        { "local u = UserDataManager.Instance; local t = os.time({year=2024, month=3, day=5, hour=14, min=7, sec=9}); u:SetDateTime('d', t); "
          + "return u:GetDateTime('d') == t and UserDataManager.Instance:GetString('d')", "2024,3,5,14,7,9" },
        { "return UserDataManager.Instance:GetDateTime('none') == nil", true },
        { "return UserDataManager.Instance:RemoveQuotes('\"abc\"')", "abc" },
        { "return UserDataManager.Instance == InnerSingleton_UserDataManager.Instance", true },
        { "local ok, e = pcall(function() UserDataManager.Instance:SetString('x', 'v'); return UserDataManager.Instance:GetVecter('x', Vector4.New(0, 0, 0, 0)) end); "
          + "return tostring(e):find('\"x\"', 1, true) ~= nil", true },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Scripts_reach_the_device_bridge_and_the_user_data_store(string code, object expected)
    {
        // The profile reports 200 * 1048576 = 209715200 free bytes, so the disk check in the first
        // row does not depend on the machine running the test.
        Device.Override(new DeviceProfile { FreeDiskBytes = 200L * 1048576 });
        Assert.Equal(expected, _state.DoString<object>(code));
    }

    [Fact]
    public void Script_functions_stored_in_the_callback_variables_hear_the_Java_messages()
    {
        _state.DoString("""
            heard = {}
            ZelqaNativeUtil.updatePercentProcess = function(p) heard[#heard + 1] = 'p' .. p end
            ZelqaNativeUtil.ApkDownloadFailedAction = function() heard[#heard + 1] = 'failed' end
            local _ = ZelqaNativeUtil.Instance
            """);
        // Both messages are posted before the frame runs, and the joined text "p37 failed" checks
        // their order as well as their arrival.
        _rig.Engine.PostMessage(ZelqaNativeUtil.GameObjName, "ApkDownloadProgress", "37");
        _rig.Engine.PostMessage(ZelqaNativeUtil.GameObjName, "ApkDownloadFail", "x");
        _rig.Engine.RunFrame();
        Assert.Equal("p37 failed", _state.DoString<string>("return table.concat(heard, ' ')"));
    }
}
