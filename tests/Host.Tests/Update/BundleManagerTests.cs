/*
 * Runs BundleManager, the driver of the update pipeline, and the base of its states through edge
 * cases, then checks what Lua scripts can reach of the driver and the loader. Each DriverCase
 * holds a delegate that acts on a DriverProbe and returns what it saw as one string, which the
 * theory compares with Expected. Every case gets a new PipelineRig, built with or without its
 * first frame, because the driver has no steps until that frame has run. Script cases follow the
 * same pattern with Lua code, run in the state that StartUp created and with the driver set as the
 * global d.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Host.Tests.Update;

/// <summary>One edge case of the driver and the state base: what is done, and what is seen afterwards.</summary>
public sealed record DriverCase(string Name, bool FirstFrame, Func<DriverProbe, string> Run, string Expected)
{
    /// <summary>
    /// The test runner shows this text for a case, so the name replaces the record's long default
    /// output.
    /// </summary>
    public override string ToString() => Name;
}

public sealed class BundleManagerTests
{
    /// <summary>
    /// Values that later steps would change are put into a string in the middle of a case, such as
    /// inCall or early, and joined into the result at the end.
    /// </summary>
    public static TheoryData<DriverCase> Cases => new()
    {
        new("state 0 is refused", true, p =>
        {
            // A refused state leaves the current one alone and logs an error that starts with the
            // state's text.
            p.Driver.ChangeState(BundleState.None);
            return $"{p.Driver.CurrentState}; {p.Errors}";
        }, "None; None is don't exist."),
        new("state 13 is refused", true, p =>
        {
            p.Install();
            // Entering a valid state first makes it visible that the refusal keeps it rather than
            // falling back to None. The value 13 has no enum name, so it prints as a number.
            p.Driver.ChangeState(BundleState.CheckNetWork);
            p.Driver.ChangeState((BundleState)13);
            return $"{p.Driver.CurrentState}; {p.Errors}";
        }, "CheckNetWork; 13 is don't exist."),
        new("the current state runs its step again", true, p =>
        {
            p.Install();
            p.Driver.ChangeState(BundleState.CheckNetWork);
            // Asking for the state that is already current is no shortcut: its step runs a second
            // time.
            p.Driver.ChangeState(BundleState.CheckNetWork);
            return $"{p.Step.Runs} runs";
        }, "2 runs"),
        new("before the first frame every state is refused", false, p =>
        {
            // LoadLocalConfig is a valid state, but without the first frame no step is registered
            // for it, so it is refused like an unknown one.
            p.Driver.ChangeState(BundleState.LoadLocalConfig);
            return $"{p.Driver.CurrentState}; {p.Errors}";
        }, "None; LoadLocalConfig is don't exist."),
        new("OnCheck without OnEnter enters LoadLocalConfig inside the call", true, p =>
        {
            p.Driver.SetStep(BundleState.LoadLocalConfig, p.Step);
            // No frame runs between this call and the reading, so the step must have run inside
            // OnCheck.
            p.Driver.OnCheck();
            return $"{p.Driver.CurrentState} {p.Step.Runs}";
        }, "LoadLocalConfig 1"),
        new("OnCheck with OnEnter raises it and enters one frame later", true, p =>
        {
            int entered = 0;
            BundleManager.OnEnter = () => entered++;
            p.Driver.SetStep(BundleState.LoadLocalConfig, p.Step);
            p.Driver.OnCheck();
            // The reading 1/0 means that OnEnter was raised inside the call while the step still
            // waits for the next frame.
            string inCall = $"{entered}/{p.Step.Runs}";
            p.Frame();
            return $"{inCall} then {entered}/{p.Step.Runs}";
        }, "1/0 then 1/1"),
        new("scene keys: the local one lower-cased, the server one as given", true, p =>
        {
            // Level1 becomes level1.scene for the local lookup and is found. The server lookup
            // uses Level1.scene as given, so it misses the lower-case key and gives null, while
            // Level2.scene matches exactly and gives 7.
            p.Driver.LocalBundleConfigs = new JsonObject { ["level1.scene"] = new JsonObject() };
            p.Driver.ServerBundleConfigs = new JsonObject { ["level1.scene"] = new JsonObject(), ["Level2.scene"] = new JsonObject { ["bundleSize"] = 7 } };
            return $"{p.Driver.IsBundleMapDownload("Level1")} {p.Driver.IsBundleMapDownload("Level2")} " +
                   $"{p.Driver.GetServerBundleMapConfig("Level1") is null} {p.Driver.GetServerBundleMapConfig("Level2")?["bundleSize"]}";
        }, "True False True 7"),
        new("sizes of unknown bundles are 0", true, p =>
        {
            p.Driver.ServerBundleConfigs = new JsonObject { ["hero"] = new JsonObject { ["bundleSize"] = 4096 } };
            return $"{BundleManager.GetBundleSize("hero")} {BundleManager.GetBundleSize("nope")} {BundleManager.GetBundleConfig("nope") is null}";
        }, "4096 0 True"),
        new("a delay of 0 hands over in the next frame, never inside the call", true, p =>
        {
            p.Install();
            // Even a delay of 0 yields once, so a step that starts this task can finish its own
            // work before the state changes.
            p.Step.StartTask(p.Step.ChangeStateDelay(BundleState.Finished, 0));
            string inCall = $"{p.Finish.Runs}";
            p.Frame();
            return $"{inCall} then {p.Finish.Runs}";
        }, "0 then 1"),
        new("a delay of 1 s waits 1 s of game time", true, p =>
        {
            p.Install();
            // With AutoStep at 0 only Advance moves game time, so the sum is exact: nothing at 0.9
            // s, the change at 1.0 s.
            p.Clock.AutoStep = 0;
            p.Step.StartTask(p.Step.ChangeStateDelay(BundleState.Finished, 1f));
            p.Advance(0.9);
            string early = $"{p.Finish.Runs}";
            p.Advance(0.1);
            return $"{early} then {p.Finish.Runs}";
        }, "0 then 1"),
        new("the callback form calls back and never changes state itself", true, p =>
        {
            p.Install();
            int called = 0;
            p.Step.StartTask(p.Step.ChangeStateDelayCallback(BundleState.Finished, 100, () => called++, 0));
            // A second frame leaves room for a late state change, which must not come once a
            // callback was given.
            p.Frame(2);
            return $"{called} {p.Finish.Runs} {p.Driver.CurrentState}";
        }, "1 0 None"),
        new("the callback form without a callback changes state", true, p =>
        {
            p.Install();
            // With null as the callback the same method changes the state itself.
            p.Step.StartTask(p.Step.ChangeStateDelayCallback(BundleState.Finished, 100, null, 0));
            p.Frame();
            return $"{p.Finish.Runs} {p.Driver.CurrentState}";
        }, "1 Finished"),
        new("the disk check with room enough changes state", true, p =>
        {
            p.Install();
            // The default device has at least the 100 MB asked for, so the check passes without a
            // DiskFull message.
            p.Step.StartTask(p.Step.ChangeStateCheckDisk(BundleState.Finished, 100, null, 0));
            p.Frame();
            return $"{p.Finish.Runs} {p.DiskFull}";
        }, "1 0"),
        new("too little room: DiskFull once per check, every answer a fresh check 0.2 s later", true, p =>
        {
            p.Install();
            // This is one mebibyte less than the 100 asked for, so the check must fail.
            Device.Override(new DeviceProfile { FreeDiskBytes = 99L * 1024 * 1024 });
            p.Clock.AutoStep = 0;
            p.Step.StartTask(p.Step.ChangeStateCheckDisk(BundleState.Finished, 100, null, 0));
            p.Advance(0.05);
            string first = $"{p.DiskFull}";
            var answer = p.Rig.Last(BundleCode.DiskFull).Callback!;
            // Both answers go to the same message. Yes and no have the same effect, and each
            // starts a check of its own.
            answer(true);
            answer(false);
            // At 0.15 s after the answers neither check has run yet, so the count is still 1.
            p.Advance(0.15);
            string waiting = $"{p.DiskFull}";
            // At 0.25 s both checks have run and failed, which adds two messages to the first and
            // gives 3.
            p.Advance(0.1);
            string twoChecks = $"{p.DiskFull}";
            // Exactly 100 mebibytes is enough, so the limit itself counts as room.
            Device.Override(new DeviceProfile { FreeDiskBytes = 100L * 1024 * 1024 });
            p.Rig.Last(BundleCode.DiskFull).Callback!(true);
            p.Advance(0.25);
            return $"{first} {waiting} {twoChecks} -> {p.Finish.Runs}";
        }, "1 1 3 -> 1"),
        new("the script form of the disk check waits 0.2 s whatever delay it is given", true, p =>
        {
            p.Install();
            p.Clock.AutoStep = 0;
            // The 5 s passed in have no effect: nothing happens by 0.15 s, and the state has
            // changed by 0.25 s.
            p.Step.LuaChangeStateCheckDisk(BundleState.Finished, 100, null, 5f);
            p.Advance(0.15);
            string early = $"{p.Finish.Runs}";
            p.Advance(0.1);
            return $"{early} then {p.Finish.Runs}";
        }, "0 then 1"),
        new("a message without listeners calls no callback", true, p =>
        {
            // The reset also removes the listener through which the rig records messages, hence
            // the expected count of 0.
            Qz.EventManager.ResetForTests();
            int called = 0;
            p.Step.OnMessage(BundleCode.NetUnavailable, _ => called++, []);
            return $"{called} {p.Rig.Messages.Count}";
        }, "0 0"),
        new("Clear returns to None and forgets the mobile-data answer", true, p =>
        {
            p.Install();
            p.Driver.ChangeState(BundleState.Finished);
            // Setting the answer to true first makes the False after Clear a real change.
            p.Driver.IsMobileNetWorkAvailable = true;
            p.Driver.Clear();
            return $"{p.Driver.CurrentState} {p.Driver.IsMobileNetWorkAvailable} {p.Driver.IsFinished}";
        }, "None False False"),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Driver_and_state_base_edge_cases_behave_as_the_table_says(DriverCase c)
    {
        // The first frame belongs to building the rig, so the case states its wish as data instead
        // of doing it in its delegate.
        using var rig = new PipelineRig(firstFrame: c.FirstFrame);
        Assert.Equal(c.Expected, c.Run(new DriverProbe(rig)));
    }

    [Fact]
    public void The_first_frame_puts_one_step_component_per_built_state_on_the_driver_object()
    {
        using var rig = new PipelineRig();
        Assert.NotNull(rig.Driver.SceneObject.GetComponent<BundleDecompress>());
        Assert.NotNull(rig.Driver.SceneObject.GetComponent<BundleLoadLocalConfig>());
        Assert.NotNull(rig.Driver.SceneObject.GetComponent<BundleLoadServerConfig>());
        Assert.Same(rig.Driver, BundleManager.Instance);
        // Each step reaches the pipeline through its Driver property, which must point to the
        // object it sits on.
        Assert.Same(rig.Driver, rig.Driver.SceneObject.GetComponent<BundleLoadLocalConfig>()!.Driver);
    }

    /// <summary>
    /// Lua puts the position of the call in front of an error message, so these snippets use match
    /// to keep only the part from "invalid arguments" on. A refused state such as 13 raises no Lua
    /// error, and names that are not registered read as nil.
    /// </summary>
    public static TheoryData<string, string> ScriptCalls => new()
    {
        { "return BundleCode.AllDone:ToInt() .. ' ' .. BundleCode.DiskFull:ToInt()", "19 10" },
        { "return tostring(BundleManager.Instance == d) .. ' ' .. tostring(d.IsFinished) .. ' ' .. d.LocalBundleVersion .. '.'", "true false ." },
        { "d:ChangeState(13) return 'ok'", "ok" },
        { "d.ServerBundleVersion = '7'; d:OnUpdateBundleConfigs() return d.LocalBundleVersion", "7" },
        { "local ok, e = pcall(function() d:OnUpdateBundleConfigs(1, 2, 3) end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleManager.OnUpdateBundleConfigs" },
        { "return type(BundleLoadManager.LoadAsset) .. ' ' .. tostring(BundleLoadManager.LoadAsset('hero'))", "function nil" },
        { "local ok, e = pcall(function() BundleLoadManager.LoadAsset('a', true, 3) end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.LoadAsset" },
        { "local ok, e = pcall(function() BundleLoadManager.LoadAssetType('a') end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.LoadAssetType" },
        { "local ok, e = pcall(function() BundleLoadManager.LoadAssetAltas('a', 'b') end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.LoadAssetAltas" },
        { "BundleLoadManager.OnRelease() BundleLoadManager.OnClear() return tostring(BundleLoadManager.SetLoadObject)", "nil" },
        {
            "local n = 0 for _, k in ipairs({ 'OnClear', 'OnRelease', 'LoadAssetAsync', 'LoadBundleSceneAsync', '_LoadBundleSceneAsync', 'LoadSceneAsync', "
            + "'LoadBundleScene', 'LoadScene', 'LoadAsset', 'LoadAssetType', 'LoadAssetAltas', 'DownloadBundles', 'StopDownload', 'GetBundleDependencies', "
            + "'GetBundleLacks', 'CheckBundleLacksDetails', 'OnSceneLoadFinish', 'OnUnloadScene', 'OnUnloadAllScene' }) do "
            + "if type(BundleLoadManager[k]) == 'function' then n = n + 1 end end "
            + "return n .. ' ' .. tostring(BundleLoadManager._LoadBundleScene) .. tostring(BundleLoadManager._GetBundleDependencies) .. tostring(BundleLoadManager.IBundleMgr)",
            "19 nilnilnil"
        },
        { "return type(BundleManager.LoadScene) .. ' ' .. type(BundleManager.LoadSceneAsync) .. ' ' .. type(BundleManager.StopDownLoad)", "function function function" },
        { "local ok, e = pcall(function() BundleLoadManager.DownloadBundles('a', nil) end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.DownloadBundles" },
        { "local ok, e = pcall(function() BundleLoadManager.DownloadBundles('a', nil, nil, true, 5) end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.DownloadBundles" },
        { "local ok, e = pcall(function() BundleLoadManager.GetBundleLacks() end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.GetBundleLacks" },
        { "local ok, e = pcall(function() BundleLoadManager.OnUnloadAllScene(1) end) return e:match('invalid arguments.*')", "invalid arguments to method: BundleLoadManager.OnUnloadAllScene" },
        { "local t = BundleLoadManager.GetBundleDependencies({ 'a' }) return type(t) .. ' ' .. #t .. ' ' .. tostring(BundleLoadManager.DownloadBundles('a', nil, nil))", "table 0 false" },
    };

    [Theory, MemberData(nameof(ScriptCalls))]
    public void Scripts_reach_the_driver_and_the_loader_through_their_registrations(string code, string expected)
    {
        using var rig = new PipelineRig();
        // The script must be on disk before StartUp, which starts the Lua state used below.
        rig.Scope.WriteScript("Logic/Main.lua", "function Main() end");
        LuaFramework.GameFacade.Instance.StartUp();
        var state = LuaFramework.LuaManager.Instance!.LuaState!;
        // The snippets use d for the driver, so the global has to be set before they run.
        state.SetGlobal("d", rig.Driver);
        Assert.Equal(expected, state.DoString<string>(code));
    }
}
