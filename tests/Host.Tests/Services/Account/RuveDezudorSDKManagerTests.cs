/*
 * Drives the account component through engine frames and compares the script calls that the rig
 * has heard. A test adds the component to a new scene object, starts an operation, waits with
 * UntilHeard for a number of calls, and may run more frames to show that nothing else arrives. Two
 * tests dispose the default rig and build another, with a fault setting or a library without
 * exports. That is why the field can be reassigned, and Dispose releases whichever rig it holds
 * then.
 */
using Engine;
using Platform.Settings;
using RuveDezudor;

namespace Host.Tests.Services.Account;

/// <summary>The account component over the in-process library: what the scripts hear and when.</summary>
public sealed class RuveDezudorSDKManagerTests : IDisposable
{
    private ScriptServicesRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static RuveDezudorSDKManager Add(string name = "RuveDezudorSDKManager") => new SceneObject(name).AddComponent<RuveDezudorSDKManager>();

    private static bool Init(RuveDezudorSDKManager m, string device = "device-a") => m.Init(0, 9, device, 1, 0, "https://example.invalid");

    [Fact]
    public void Init_twice_hears_each_later_login_once_and_the_same_device_keeps_its_user()
    {
        var m = Add();
        Assert.True(Init(m));
        Assert.True(Init(m));
        var heard = _rig.UntilHeard(2);
        // Two Init calls must give two logins. A second subscription would make one login heard
        // twice, and the extra frames give such a duplicate time to appear.
        _rig.Frame(5);
        Assert.Equal(2, _rig.Heard().Length);
        // Both logins carry user 100001, which shows that the same device kept its user.
        Assert.All(heard, h => Assert.StartsWith("RuveDezudorSDKManager.LoginDataRecv(0, \"{\"userId\":\"100001\",", h));
        Assert.All(heard, h => Assert.EndsWith("\"Login Successful!\", \"{}\")", h));
    }

    [Fact]
    public void Scripts_sign_in_through_the_module_and_every_text_of_the_stand_in_goes_back()
    {
        // The count is static, so the test compares it with its value at the start and not with 0.
        var before = Platform.Account.NativeText.Outstanding;
        var m = Add();
        Assert.True(_rig.State.DoString<bool>("return RuveDezudor.RuveDezudorSDKManager.Instance:Init(0, 9, 'device-a', 1, 0, 'u')"));
        _rig.UntilHeard(1);
        _rig.Frame(3);
        // Storing and loading send more texts over the boundary, so the balance below covers these
        // as well as the login.
        RuveDezudorUtils.GetInstance()!.DoStoreOperation("{\"a\":1}");
        Assert.Equal("{\"a\":1}", RuveDezudorUtils.GetInstance()!.LoadGameData()!.data);
        Assert.Equal(before, Platform.Account.NativeText.Outstanding);
        Assert.Same(m, _rig.State.DoString<RuveDezudorSDKManager>("return RuveDezudor.RuveDezudorSDKManager.Instance"));
    }

    [Fact]
    public void After_only_bindAccountDirect_a_delete_status_does_not_reach_the_scripts()
    {
        var deleted = new List<int>();
        RuveDezudorUtils.EventGetDeleteUserDataStatusAct += r => deleted.Add(r.code);
        var m = Add();
        Assert.True(m.bindAccountDirect(0, 9, "device-a", 1, true, 0, "u", "gp-1", 3));
        _rig.UntilHeard(1);
        m.DeleteUserData();
        // The handler added directly to RuveDezudorUtils proves that the status did arrive, so its
        // absence from the scripts is not a matter of timing.
        _rig.Until(() => deleted.Count == 1);
        Assert.Equal([0], deleted);
        Assert.Single(_rig.Heard());
    }

    [Fact]
    public void A_conflict_reaches_ConflictDataRecv_with_its_code_only()
    {
        var m = Add();
        m.bindAccountDirect(0, 9, "device-a", 1, false, 0, "u", "gp-1", 3);
        _rig.UntilHeard(1);
        // gp-1 was bound from device-a above, so binding it from device-b conflicts. The conflict
        // is the third script call in all, at index 2.
        m.bindAccountDirect(0, 9, "device-b", 1, false, 0, "u", "gp-1", 3);
        var heard = _rig.UntilHeard(3);
        Assert.Equal("RuveDezudorSDKManager.ConflictDataRecv(1)", heard[2]);
    }

    [Theory]
    [InlineData("offline", -1)]
    [InlineData("error", 500)]
    [InlineData("timeout", -2)]
    public void Each_fault_mode_answers_a_failed_login_with_its_code_never_a_success(string fault, int code)
    {
        _rig.Dispose();
        // The 0.05 second limit keeps the timeout case short.
        _rig = new ScriptServicesRig(new ServiceSettings { Account = new AccountSettings { Fault = fault, TimeoutSeconds = 0.05 } });
        Assert.True(Init(Add()));
        var heard = _rig.UntilHeard(1);
        // A failure passes an empty user text and nil as game data, where a successful login
        // passes "{}".
        Assert.Equal($"RuveDezudorSDKManager.LoginDataRecv({code}, \"\", \"Login Failed!\", nil)", heard.Single());
    }

    [Fact]
    public void A_failed_game_centre_sign_in_reaches_OnSocialAccountIdGet_with_an_empty_id_and_cancels_a_pending_time_out()
    {
        var m = Add();
        // A delay of 100 is far longer than the single frame run below, so a call that is no
        // longer pending was cancelled, not made.
        m.CallLater(nameof(RuveDezudorSDKManager.LoginTimeOut), 100);
        // The messages below are addressed by object name, so the helper is obtained first.
        _ = GameCenterHelper.Instance;
        _rig.Engine.PostMessage(GameCenterHelper.gameObjectName, "OnAuthenticateError", "2");
        _rig.Engine.PostMessage(GameCenterHelper.gameObjectName, "OnPlayerChanged", "G:7");
        _rig.Frame();
        Assert.Equal(["RuveDezudorSDKManager.OnSocialAccountIdGet(\"\")", "RuveDezudorSDKManager.OnAvailabilityChangedEvent(\"G:7\")"], _rig.Heard());
        Assert.False(m.IsCallPending());
    }

    [Fact]
    public void GameCenterLogin_schedules_nothing_and_LoginTimeOut_calls_the_script()
    {
        var m = Add();
        m.GameCenterLogin(30);
        Assert.False(m.IsCallPending());
        // Nothing was scheduled, so the test has to call the time-out itself to show that it
        // reaches the script.
        m.LoginTimeOut();
        Assert.Equal(["RuveDezudorSDKManager.LoginTimeOut()"], _rig.Heard());
    }

    [Fact]
    public void A_second_component_destroys_its_object_and_subscribes_nothing()
    {
        var first = Add();
        var second = Add("another");
        _rig.Frame();
        Assert.False(second.IsAlive);
        Assert.Same(first, RuveDezudorSDKManager.Instance);
        // One success is raised, so one script call means that just the first component listens; a
        // subscribed second one would make it two.
        GameCenterHelper.Instance.OnAuthenticateSuccess("G:1");
        Assert.Single(_rig.Heard());
    }

    [Fact]
    public void No_account_or_mailbox_operation_raises_a_script_error_when_the_library_lacks_its_entry_points()
    {
        _rig.Dispose();
        _rig = new ScriptServicesRig(library: new NoEntryPointsLibrary());
        Add();
        // A failed lookup that escaped as an error would stop this chunk before its return line,
        // so getting both results back shows that the calls in between returned normally.
        var results = _rig.State.DoString<string>("""
            local m = RuveDezudor.RuveDezudorSDKManager.Instance
            local a = m:Init(0, 9, 'device-a', 1, 0, 'u')
            local b = m:bindAccountDirect(0, 9, 'device-a', 1, false, 0, 'u', 'gp-1', 3)
            m:DeleteUserData()
            local box = MessageCenterManager.Instance
            box:Init()
            box:Request('12', 1, 1, 1)
            box:GetMessageReward(1)
            box:SetRemoteMessageState({ 5, 7 }, 1)
            return tostring(a) .. "," .. tostring(b)
            """);
        _rig.Frame(30);
        Assert.Equal("false,false", results);
        Assert.Empty(_rig.Heard());
        // One line per entry point that is missing, not one per call or per frame.
        var errors = _rig.Messages(LogKind.Error).ToArray();
        // The lower bound shows that the failure is reported at all; a line for each of the 30
        // frames would break the upper one.
        Assert.InRange(errors.Length, 1, 8);
        Assert.All(errors, e => Assert.Contains("a library without entry points", e));
    }
}
