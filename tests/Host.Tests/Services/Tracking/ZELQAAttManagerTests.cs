/*
 * Checks the request and answer cycle of the tracking authorization: a request is opened with a
 * callback, the answer comes when the engine runs a frame, and only then may another request
 * start. The manager's static state and the platform's tracking service are shared by the process,
 * so the constructor resets and replaces them and Dispose puts defaults back. The answers land in
 * one list, whose length shows how often a callback ran.
 */
using Platform.Settings;

namespace Host.Tests.Services.Tracking;

public sealed class ZELQAAttManagerTests : IDisposable
{
    /// <summary>
    /// With Status 2 the desktop service answers Denied, which the tests below rely on.
    /// </summary>
    private readonly ServicesRig _rig = new(new ServiceSettings { Tracking = new TrackingSettings { Status = 2 } });
    private readonly List<TrackingAuthorizationStatus> _answers = new();

    public ZELQAAttManagerTests()
    {
        ZELQAAttManager.ResetForTests();
        Platform.PlatformServices.Tracking = new Platform.Sdk.DesktopTracking(_rig.Settings.Tracking);
    }

    public void Dispose()
    {
        ZELQAAttManager.ResetForTests();
        Platform.PlatformServices.Tracking = new Platform.Sdk.DesktopTracking(new TrackingSettings());
        _rig.Dispose();
    }

    [Fact]
    public void The_service_answers_on_a_later_frame_once_and_a_new_request_is_accepted_after()
    {
        var att = ZELQAAttManager.Instance;
        Assert.Equal(ZELQAAttManager.ObjectName, att.SceneObject.Name);
        att.StartAuthorization(_answers.Add);
        // Nothing may be delivered inside StartAuthorization itself; the answer needs the frame
        // that follows.
        Assert.Empty(_answers);
        _rig.Engine.RunFrame();
        Assert.Equal([TrackingAuthorizationStatus.Denied], _answers);
        // The request was closed by its first answer, so this extra completion must not reach the
        // callback and the list stays at one entry.
        ZELQAAttManager.CompleteAuthorization(TrackingAuthorizationStatus.Authorized);
        Assert.Single(_answers);
        att.StartAuthorization(_answers.Add);
        _rig.Engine.RunFrame();
        Assert.Equal(2, _answers.Count);
    }

    [Fact]
    public void A_second_request_while_one_is_open_fails_and_the_first_still_gets_the_answer()
    {
        var att = ZELQAAttManager.Instance;
        att.StartAuthorization(_answers.Add);
        // The second callback would add Restricted, so the final list of just Denied proves that
        // the refused request neither replaced the first one nor was queued behind it.
        var e = Assert.Throws<InvalidOperationException>(() => att.StartAuthorization(_ => _answers.Add(TrackingAuthorizationStatus.Restricted)));
        Assert.Equal("Login called while another login is in progress", e.Message);
        _rig.Engine.RunFrame();
        Assert.Equal([TrackingAuthorizationStatus.Denied], _answers);
    }

    [Fact]
    public void A_completion_without_a_request_is_ignored()
    {
        ZELQAAttManager.CompleteAuthorization(TrackingAuthorizationStatus.Authorized);
        Assert.Empty(_answers);
    }

    [Fact]
    public void Without_a_tracking_setting_the_service_answers_low_version_as_a_platform_without_the_prompt()
    {
        Platform.PlatformServices.Tracking = new Platform.Sdk.DesktopTracking(new TrackingSettings());
        ZELQAAttManager.Instance.StartAuthorization(_answers.Add);
        _rig.Engine.RunFrame();
        Assert.Equal([TrackingAuthorizationStatus.LowVersion], _answers);
    }
}
