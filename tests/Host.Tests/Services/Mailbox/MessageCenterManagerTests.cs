/*
 * Checks the mailbox in both directions against a fake account library. Requests made on
 * MessageCenterManager are compared with the calls the fake recorded, which shows how the last
 * user id decides what is sent. Answers are JSON events put in the fake's queue; frames deliver
 * them, and the rig records the script handlers they reach. Init connects the answers to the
 * scripts and may run more than once. The last test covers the singleton, its duplicates and its
 * end.
 */
using Host.Tests.Services.Account;

namespace Host.Tests.Services.Mailbox;

/// <summary>The mailbox's requests as the library receives them, and its answers as the scripts hear them.</summary>
public sealed class MessageCenterManagerTests : IDisposable
{
    private readonly ScriptServicesRig _rig = new(library: new FakeAccountLibrary());

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Copies the fake's static call list, so a result does not change with later calls.
    /// </summary>
    private static string[] Sent() => FakeAccountLibrary.Calls.ToArray();

    public sealed record Case(string Name, Action<MessageCenterManager, Scripting.ScriptState> Run, string[] Sent)
    {
        /// <summary>
        /// Gives the test runner a readable case name in place of the record's printed delegates
        /// and arrays.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Just the latest id is remembered: 12 then 12 asks once, but 12, 34, 12 asks three times. An
    /// unusable id such as "abc" still replaces 12, which is why the reward after it is not sent.
    /// The library takes the id third, so Request("12", 1, 2, 3) becomes getMessageBox(1, 2, 12,
    /// 3).
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("the same id twice asks once", (m, _) => { m.Request("12", 1, 2, 3); m.Request("12", 1, 2, 3); }, ["getMessageBox(1, 2, 12, 3)"]),
        new("12, 34, 12 asks three times", (m, _) => { m.Request("12", 1, 2, 3); m.Request("34", 1, 2, 3); m.Request("12", 1, 2, 3); },
            ["getMessageBox(1, 2, 12, 3)", "getMessageBox(1, 2, 34, 3)", "getMessageBox(1, 2, 12, 3)"]),
        new("abc is remembered, sent nowhere, and blocks the reward", (m, _) => { m.Request("12", 1, 2, 3); m.Request("abc", 1, 2, 3); m.GetMessageReward(5); },
            ["getMessageBox(1, 2, 12, 3)"]),
        new("0 and a negative id send nothing", (m, _) => { m.Request("0", 1, 2, 3); m.Request("-4", 1, 2, 3); m.GetMessageReward(1); }, []),
        new("a reward before any request sends nothing", (m, _) => m.GetMessageReward(5), []),
        new("a reward goes to the last user", (m, _) => { m.Request("12", 1, 2, 3); m.GetMessageReward(5); },
            ["getMessageBox(1, 2, 12, 3)", "getMessageReward(12, 5)"]),
        new("a status list is joined without spaces", (m, s) => { m.Request("12", 1, 2, 3); m.SetRemoteMessageState(s.DoString<Scripting.ScriptTable>("return {5, 7, 9}")!, 1); },
            ["getMessageBox(1, 2, 12, 3)", "setMessageStatus(12, \"5,7,9\", 1)"]),
        new("an empty status list sends nothing", (m, s) => { m.Request("12", 1, 2, 3); m.SetRemoteMessageState(s.DoString<Scripting.ScriptTable>("return {}")!, 1); },
            ["getMessageBox(1, 2, 12, 3)"]),
    };

    [Theory, MemberData(nameof(Cases))]
    public void Requests_reach_the_library_only_for_usable_and_new_user_ids(Case c)
    {
        c.Run(MessageCenterManager.Instance!, _rig.State);
        Assert.Equal(c.Sent, Sent());
    }

    [Fact]
    public void Answers_reach_the_scripts_once_after_Init_however_often_it_ran()
    {
        var m = MessageCenterManager.Instance!;
        // Creates the object that takes events from the library; the "early" event is used up in
        // the next frames, before Init, and must not turn up later.
        RuveDezudorUtils.GetInstance();
        FakeAccountLibrary.Events.Enqueue("""{"eventId":10,"code":0,"data":"early"}""");
        _rig.Frame(2);
        m.Init();
        m.Init();
        FakeAccountLibrary.Events.Enqueue("""{"eventId":10,"code":0,"data":"r"}""");
        FakeAccountLibrary.Events.Enqueue("""{"eventId":11,"code":3,"message":"m"}""");
        _rig.Frame(3);
        // Event 10 goes to the reward handler and 11 to the status handler, once each despite two
        // Init calls. JSON fields that are absent arrive as nil.
        Assert.Equal(["MessageCenterManager.GetMessageRewardHandler(0, \"r\", nil, nil)", "MessageCenterManager.SetMessageStatusHandler(3, nil, \"m\", nil)"],
            _rig.Heard());
    }

    /// <summary>
    /// Code 500 makes the mailbox forget the user, so the second request is sent; code 0 keeps the
    /// id, and the repeat is dropped.
    /// </summary>
    [Theory]
    [InlineData(500, 2)]
    [InlineData(0, 1)]
    public void A_failed_mailbox_answer_lets_the_same_user_ask_again(int code, int requests)
    {
        var m = MessageCenterManager.Instance!;
        m.Init();
        RuveDezudorUtils.GetInstance();
        m.Request("12", 1, 2, 3);
        // With $$ a value needs double braces and single ones are plain JSON, giving
        // {"eventId":9,"code":500}.
        FakeAccountLibrary.Events.Enqueue($$"""{"eventId":9,"code":{{code}}}""");
        _rig.Frame(2);
        m.Request("12", 1, 2, 3);
        Assert.Equal(requests, Sent().Length);
        Assert.Single(_rig.Heard());
    }

    [Fact]
    public void Scripts_reach_the_mailbox_by_its_registered_names_and_whole_numbers_join_without_a_decimal_point()
    {
        _rig.State.DoString("local m = MessageCenterManager.Instance m:Init() m:Request('12', 1, 2, 3) m:SetRemoteMessageState({5, 7.5, 9}, 1)");
        // Lua numbers may be floating point, so 5 must be written as "5" and not "5.0", while 7.5
        // keeps its fraction.
        Assert.Equal(["getMessageBox(1, 2, 12, 3)", "setMessageStatus(12, \"5,7.5,9\", 1)"], Sent());
    }

    [Fact]
    public void Instance_finds_or_makes_one_kept_component_a_duplicates_end_leaves_it_working_and_its_own_end_ends_the_mailbox()
    {
        var m = MessageCenterManager.Instance!;
        Assert.Same(m, MessageCenterManager.Instance);
        Assert.Equal(MessageCenterManager.ObjectName, m.SceneObject.Name);
        var second = new Engine.SceneObject("another").AddComponent<MessageCenterManager>();
        _rig.Frame();
        // The duplicate is gone after a frame, and its end must not clear the shared instance; the
        // request below shows the first one still works.
        Assert.False(second.IsAlive);
        Assert.Same(m, MessageCenterManager.Instance);
        m.Request("12", 1, 2, 3);
        Assert.Equal(["getMessageBox(1, 2, 12, 3)"], Sent());
        Engine.SceneObject.Destroy(m.SceneObject);
        // Destroy takes effect during a frame, so Instance is checked after one has run.
        _rig.Frame();
        Assert.Null(MessageCenterManager.Instance);
    }
}
