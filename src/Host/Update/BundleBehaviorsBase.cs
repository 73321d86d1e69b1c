using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using LuaFramework;

/// <summary>
/// The base of every pipeline step: posts messages to the loading screen or the scripts, hands over to another
/// state at once, after a delay or after a disk check, and forwards configuration changes to the driver.
/// </summary>
public abstract class BundleBehaviorsBase : Behaviour
{
    /// <summary>The answer channel of a message: whoever shows it calls this with the user's answer.</summary>
    public delegate void BundleMsgCallback(bool ok);

    /// <summary>The event-bus event that carries pipeline messages.</summary>
    public static string OnBundleMsg = "OnBundleMsg";

    /// <summary>The owning driver, set when it builds its step table.</summary>
    public BundleManager? Driver;

    public void OnInit(BundleManager driver) => Driver = driver;

    /// <summary>The step's work; runs on every entry into its state.</summary>
    public abstract void BundleBehaviorsRun();

    /// <summary>Posts [code, callback, args] on "OnBundleMsg"; every listener runs before this returns.</summary>
    public void OnMessage(BundleCode code, BundleMsgCallback? callBack, object?[] args) =>
        Qz.EventManager.Invoke(OnBundleMsg, [code, callBack, args]);

    /// <summary>Calls the script function "BundleHelper"."OnMessage" with the code as an integer, the callback and the arguments.</summary>
    public void OnLuaMessage(BundleCode code, BundleMsgCallback? callBack, object?[] args) =>
        Util.CallMethod("BundleHelper", "OnMessage", (int)code, callBack, args);

    public void ChangeState(BundleState state) => Driver?.ChangeState(state);

    /// <summary>A task: waits <paramref name="delay"/> seconds (at least into the next frame), then changes state.</summary>
    public IEnumerator ChangeStateDelay(BundleState state, float delay)
    {
        yield return Wait.Seconds(delay);
        ChangeState(state);
    }

    /// <summary>A task: waits, then calls <paramref name="callBack"/> when set, else changes state. <paramref name="mb"/> is carried, not used.</summary>
    public IEnumerator ChangeStateDelayCallback(BundleState state, float mb, Action? callBack, float delay)
    {
        yield return Wait.Seconds(delay);
        if (callBack != null) callBack();
        else ChangeState(state);
    }

    /// <summary>
    /// A task: waits, then checks for <paramref name="mb"/> free megabytes. Enough: the callback or the change. Too
    /// little: posts DiskFull; every answer starts a fresh check 0.2 s later.
    /// </summary>
    public IEnumerator ChangeStateCheckDisk(BundleState state, float mb, Action? callBack, float delay)
    {
        yield return Wait.Seconds(delay);
        // A bridge that is gone (the application is quitting) cannot answer; going ahead beats stalling.
        if (ZelqaNativeUtil.Instance?.IsEnoughDisk(mb) ?? true)
        {
            if (callBack != null) callBack();
            else ChangeState(state);
            yield break;
        }
        long free = ZelqaNativeUtil.Instance?.GetCanMemory() ?? 0;
        Qz.Debugger.LogError($"not enough free space for {state}: {mb} MB needed, {BundleUtils.FormatSize(free)} free");
        OnMessage(BundleCode.DiskFull, _ => StartTask(ChangeStateCheckDisk(state, mb, callBack, 0.2f)), []);
    }

    /// <summary>Starts the disk-checked change with a delay of 0.2 s; its own <paramref name="delay"/> is not used.</summary>
    public void LuaChangeStateCheckDisk(BundleState state, float mb, Action? callBack, float delay) =>
        StartTask(ChangeStateCheckDisk(state, mb, callBack, 0.2f));

    /// <summary>Removes the listed keys from the local configuration.</summary>
    public void UpdateBundleConfigs(List<string> removeBundleKey) => Driver?.OnUpdateBundleConfigs(removeBundleKey);

    /// <summary>A finished download's entry: it enters the local configuration when its whole batch installs.</summary>
    public void UpdateBundleConfigs(string bundleKey, JsonObject jsonObject)
    {
        Qz.Debugger.LogErrorFormat("bundleKey = {0}, jsonObject = {1}", bundleKey, jsonObject.ToJsonString());
        Driver?.StageBundleConfig(bundleKey, jsonObject);
    }

    /// <summary>Adopts the server's content version.</summary>
    public void UpdateBundleConfigs() => Driver?.OnUpdateBundleConfigs();
}
