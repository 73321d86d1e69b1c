using System.Globalization;
using System.Text;
using Engine;
using LuaFramework;
using Scripting;

/// <summary>
/// The player's in-game mailbox, served by the account library: the mailbox of a user, the reward of a
/// message, the status of a list of messages. Answers come back through the account bridge's pump and go to the
/// script module "MessageCenterManager". One component on its own kept object, created on first use.
/// </summary>
[ScriptClass]
public sealed class MessageCenterManager : Behaviour
{
    public const string ObjectName = "MessageCenterManager";
    public const string ScriptModule = "MessageCenterManager";

    private static MessageCenterManager? instance;
    private static bool isDestoryed;

    private bool isHadListener;
    private string? lastGetUserId;

    /// <summary>The mailbox; nothing once the live mailbox component has been destroyed.</summary>
    public static MessageCenterManager? Instance
    {
        get
        {
            if (isDestoryed) return null;
            if (instance is null)
            {
                var found = SceneObject.FindFirstOfType<MessageCenterManager>();
                found ??= new SceneObject(ObjectName).AddComponent<MessageCenterManager>();
                instance ??= found;
            }
            return instance;
        }
    }

    protected override void OnCreate()
    {
        if (instance is not null && instance.SceneObject != SceneObject)
        {
            if (Application.IsPlaying) SceneObject.Destroy(SceneObject);
            else SceneObject.DestroyImmediate(SceneObject);
        }
        else if (instance is null) instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    // Only the live mailbox's end ends the mailbox: a duplicate that removes itself at creation must not turn
    // the mailbox off for the rest of the run.
    protected override void OnDestroy()
    {
        if (instance != this) return;
        isDestoryed = true;
        instance = null;
    }

    /// <summary>Subscribes the three answer handlers, once per component.</summary>
    public void Init()
    {
        if (isHadListener) return;
        RuveDezudorUtils.EventGetMessageBoxAct += GetMessageBoxHandler;
        RuveDezudorUtils.EventGetMessageRewardAct += GetMessageRewardHandler;
        RuveDezudorUtils.EventGetMessageBoxStatusAct += SetMessageStatusHandler;
        isHadListener = true;
    }

    /// <summary>Asks for the user's mailbox, once per user id in a row.</summary>
    public void Request(string userId, int msgVersionCode, int platFormType, int language)
    {
        if (userId == lastGetUserId) return;
        lastGetUserId = userId;
        if (ParseUser(userId) is not { } id) return;
        RuveDezudorUtils.Guarded(() => RuveDezudorUtils.getMessageBox(msgVersionCode, platFormType, id, language));
    }

    /// <summary>Claims a message's reward for the user of the last request.</summary>
    public void GetMessageReward(int messageId)
    {
        if (ParseUser(lastGetUserId) is not { } id) return;
        RuveDezudorUtils.Guarded(() => RuveDezudorUtils.getMessageReward(id, messageId));
    }

    /// <summary>Sets the status of the listed messages for the user of the last request.</summary>
    public void SetRemoteMessageState(ScriptTable list, int state)
    {
        if (ParseUser(lastGetUserId) is not { } id) return;
        var entries = list.ToArray<object?>();
        if (entries.Length == 0) return;
        var joined = string.Join(",", entries.Select(TextOf));
        RuveDezudorUtils.Guarded(() => RuveDezudorUtils.setMessageStatus(id, RuveDezudorUtils.ToBuffer(joined), state));
        Qz.Utils.DebugLog("SetRemoteMessageState mesasageStr:" + joined);
    }

    private static long? ParseUser(string? userId) =>
        long.TryParse(userId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && id >= 1 ? id : null;

    // A whole number from a script shows without a decimal point.
    private static string TextOf(object? value) => value switch
    {
        double d when Math.Floor(d) == d && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        null => "",
        _ => value.ToString() ?? "",
    };

    private void GetMessageBoxHandler(GameDataResponse r)
    {
        // A failed answer lets a later request for the same user ask again instead of hiding the mailbox for the run.
        if (r.code != 0) lastGetUserId = null;
        Util.CallMethod(ScriptModule, "GetMessageBoxHandler", r.code, r.data, r.message, r.gameData);
    }

    private void GetMessageRewardHandler(GameDataResponse r) =>
        Util.CallMethod(ScriptModule, "GetMessageRewardHandler", r.code, r.data, r.message, r.gameData);

    private void SetMessageStatusHandler(GameDataResponse r) =>
        Util.CallMethod(ScriptModule, "SetMessageStatusHandler", r.code, r.data, r.message, r.gameData);

    /// <summary>Forgets the instance and the destroyed flag, for a fresh process state in tests.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        isDestoryed = false;
    }
}
