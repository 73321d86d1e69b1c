/*
 * Checks how GameCenterHelper turns plug-in text messages into events, and how the desktop plug-in
 * signs in through it. The constructor subscribes to the helper's static events and writes each
 * one as a line into _raised, which the tests compare in order. Messages are either posted through
 * the engine and delivered by a frame, or passed by calling the helper directly. The desktop
 * plug-in holds its messages back until the helper object exists and, if a listening check was
 * given, until that returns true.
 */
using Engine;

namespace Host.Tests.Services.GameCenter;

/// <summary>The plug-in's four messages and what the relay raises for each.</summary>
public sealed class GameCenterHelperTests : IDisposable
{
    private readonly ScriptServicesRig _rig = new();
    private readonly List<string> _raised = new();

    /// <summary>
    /// Ids are quoted in the recorded text so that an empty id shows up as success "".
    /// </summary>
    public GameCenterHelperTests()
    {
        GameCenterHelper.OnAuthenticateSuccessEvent += id => _raised.Add("success \"" + id + "\"");
        GameCenterHelper.OnAuthenticateErrorEvent += code => _raised.Add("error " + code);
        GameCenterHelper.OnAvailabilityChangedEvent += on => _raised.Add("available " + on);
        GameCenterHelper.OnPlayerChangedEvent += id => _raised.Add("changed \"" + id + "\"");
    }

    public void Dispose() => _rig.Dispose();

    public sealed record Case(string Method, string? Text, string[] Raised, string PlayerId);

    /// <summary>
    /// An error first raises success with an empty id and then the error; "2" becomes
    /// GKErrorCancelled and the unreadable "x" becomes 0. Availability ignores case and outer
    /// spaces, and null reads as false.
    /// </summary>
    public static TheoryData<Case> Messages() => new()
    {
        new("OnAuthenticateSuccess", "G:1234", ["success \"G:1234\""], "G:1234"),
        new("OnAuthenticateError", "2", ["success \"\"", "error GKErrorCancelled"], "before"),
        new("OnAuthenticateError", "x", ["success \"\"", "error 0"], "before"),
        new("OnAvailabilityChanged", "True", ["available True"], "before"),
        new("OnAvailabilityChanged", " false ", ["available False"], "before"),
        new("OnAvailabilityChanged", null, ["available False"], "before"),
        new("OnPlayerChanged", "G:99", ["changed \"G:99\""], "G:99"),
    };

    [Theory, MemberData(nameof(Messages))]
    public void Each_message_raises_its_events_and_the_player_id_follows_success_and_change_only(Case c)
    {
        var helper = GameCenterHelper.Instance;
        // A marker value: the error cases raise success with an empty id, yet the stored id must
        // still be "before".
        helper.playerId = "before";
        _rig.Engine.PostMessage(GameCenterHelper.gameObjectName, c.Method, c.Text!);
        _rig.Frame();
        Assert.Equal(c.Raised, _raised);
        Assert.Equal(c.PlayerId, helper.playerId);
    }

    [Theory]
    [InlineData("success", new[] { "available True", "success" })]
    [InlineData("error", new[] { "available False", "success \"\"", "error GKErrorInvalidCredentials" })]
    [InlineData("none", new string[0])]
    public void The_desktop_plug_in_signs_in_as_configured_once_the_helper_object_stands(string result, string[] raised)
    {
        Platform.Sdk.DesktopGameCenter.Start(new Platform.Settings.GameCenterSettings { Result = result, ErrorCode = 5 });
        _rig.Frame(2);
        // Two frames pass without a helper object, so nothing may be raised or lost; reading
        // Instance on the next line creates the object and lets the sign-in go ahead.
        Assert.Empty(_raised);
        _ = GameCenterHelper.Instance;
        _rig.Frame(3);
        // The player id is known only at run time, so the bare word "success" in the case data is
        // expanded here to the full line.
        var expected = raised.Select(r => r == "success" ? "success \"" + Platform.Sdk.DesktopGameCenter.PlayerId() + "\"" : r).ToArray();
        Assert.Equal(expected, _raised);
        Assert.Matches("^G:[0-9A-F]{16}$", Platform.Sdk.DesktopGameCenter.PlayerId());
    }

    [Fact]
    public void The_desktop_plug_in_waits_until_the_game_can_hear_it_then_signs_in_once()
    {
        var listening = false;
        // The check is a closure over the local variable, so setting it to true later opens the
        // way without another Start. Five more frames then must not bring a second sign-in.
        Platform.Sdk.DesktopGameCenter.Start(new Platform.Settings.GameCenterSettings(), () => listening);
        _ = GameCenterHelper.Instance;
        _rig.Frame(5);
        Assert.Empty(_raised);
        listening = true;
        _rig.Frame(5);
        Assert.Equal(["available True", "success \"" + Platform.Sdk.DesktopGameCenter.PlayerId() + "\""], _raised);
    }

    [Fact]
    public void A_wrong_availability_text_raises_nothing_and_without_subscribers_it_is_not_read()
    {
        var helper = GameCenterHelper.Instance;
        // The direct call lets the exception reach the test; through PostMessage it would not
        // surface here.
        Assert.Throws<FormatException>(() => helper.OnAvailabilityChanged("yes"));
        Assert.Empty(_raised);
        GameCenterHelper.ResetForTests();
        // After the reset there are no subscribers, so the text is not parsed and the same "yes"
        // that threw above passes without an exception.
        GameCenterHelper.Instance.OnAvailabilityChanged("yes");
    }

    [Fact]
    public void Player_ids_are_logged_only_by_length_and_the_requests_of_the_other_platform_do_nothing()
    {
        var helper = GameCenterHelper.Instance;
        helper.loginGameCenter(true);
        helper.jumpToGameCenter();
        Assert.Empty(_raised);
        helper.OnAuthenticateSuccess("G:secret-player");
        Assert.DoesNotContain(_rig.Scope.Logs, l => l.Message.Contains("secret", StringComparison.Ordinal));
        // "G:secret-player" has 15 characters, and that count is what the log may show in place of
        // the id.
        Assert.Contains("[GameCenterHelper] OnAuthenticateSuccess: (15 characters)", _rig.Messages(LogKind.Log));
    }
}
