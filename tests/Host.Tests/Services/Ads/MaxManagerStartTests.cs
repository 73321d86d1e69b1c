/*
 * Covers how the ad manager comes to life and what makes it request ads: Initialize with good,
 * empty or repeated keys, the 3 s start-up delay, regained focus and network return. Most tests
 * start the rig, pump a little time and compare the SDK's recorded calls with an exact list, so
 * order and extra calls count. Focus and network tests stay below 3 s in total, which keeps the
 * start-up requests out of their results. The settings test replaces the static platform services
 * and puts the rig's own back.
 */
using Engine;

namespace Host.Tests.Services.Ads;

/// <summary>Start-up, consent, the first requests, focus and network return.</summary>
public sealed class MaxManagerStartTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Recorded calls with this prefix in the order they were made; the prefix "load" covers both
    /// full-screen formats.
    /// </summary>
    private string[] Calls(string prefix) => _rig.Sdk.Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void An_empty_key_only_passes_the_consent_and_a_later_good_key_starts_the_glue()
    {
        // An empty key forwards the consent but creates no object, so the later call with a good
        // key still counts as the first start.
        MaxManager.Initialize("", "i", "r", "", false);
        Assert.Equal(["setHasUserConsent(False)"], _rig.Sdk.Calls);
        Assert.Null(SceneObject.Find(MaxManager.ObjectName));
        _rig.Start(consent: true);
        // The exact list fixes the order: consent, key and user id all reach the SDK before it is
        // initialized.
        Assert.Equal(["setHasUserConsent(False)", "setHasUserConsent(True)", $"setSdkKey({_rig.Ads.SdkKey})", "setUserId", "initializeSdk"], _rig.Sdk.Calls);
        Assert.NotNull(SceneObject.Find(MaxManager.ObjectName));
        // The recorder leaves the user id out of its entry, so the value is checked on the network
        // itself.
        Assert.Equal(PlatformAttributionId(), _rig.Network.UserId);
    }

    /// <summary>
    /// The first string selects a branch in the test's switch and must match its label. The second
    /// is the whole expected line, spacing included.
    /// </summary>
    public static TheoryData<string, string> RefusedSteps => new()
    {
        { "empty key", "MaxManager Initialize error: please input correct appkey" },
        { "empty interstitial id", "[AppLovin MAX] MaxManager  RequestInterstitialAd error: please input correct adUnitId" },
        { "empty rewarded id", "[AppLovin MAX] MaxManager  RequestRewardedVideoAd error: please input correct adUnitId" },
        { "interstitial twice", "[AppLovin MAX] MaxManager  RequestInterstitialAd warning: is loading" },
        { "rewarded twice", "[AppLovin MAX] MaxManager  RequestRewardedVideoAd warning: is loading" },
    };

    [Theory, MemberData(nameof(RefusedSteps))]
    public void The_glues_error_and_warning_lines_reach_the_console_at_warning_level_and_its_trace_stays_quiet(string step, string line)
    {
        // The empty-key case skips the normal start because Initialize is the call under test. The
        // others start with empty ids, so the start-up itself requests nothing that could add a
        // warning.
        if (step == "empty key") MaxManager.Initialize("", "i", "r", "", false);
        else _rig.Start(interstitial: "", rewarded: "");
        var glue = MaxManager.Instance;
        switch (step)
        {
            case "empty interstitial id": glue.RequestInterstitialAd("", false); break;
            case "empty rewarded id": glue.RequestRewardedVideoAd("", false); break;
            // The first call starts a load and the second is refused because that load is still in
            // flight.
            case "interstitial twice": glue.RequestInterstitialAd("i1", false); glue.RequestInterstitialAd("i1", false); break;
            case "rewarded twice": glue.RequestRewardedVideoAd("r1", false); glue.RequestRewardedVideoAd("r1", false); break;
        }
        // Exactly one warning must equal the line; a repeated message fails too.
        Assert.Single(_rig.Services.Messages(LogKind.Warning), w => w == line);
        Assert.DoesNotContain(_rig.Services.Messages(LogKind.Log).Concat(_rig.Services.Messages(LogKind.Warning)),
            l => l.Contains("do Load", StringComparison.Ordinal) || l.Contains("SetGDPRAgreedStaus", StringComparison.Ordinal));
    }

    private static string PlatformAttributionId() => Platform.PlatformServices.Attribution.GetAppsFlyerId();

    [Fact]
    public void A_second_Initialize_changes_only_the_consent()
    {
        _rig.Start(consent: false);
        // Drops the start-up calls, so the list below holds what the second Initialize sends: the
        // consent and nothing else.
        _rig.Sdk.Clear();
        MaxManager.Initialize("another-key", "other-i", "other-r", "b", true);
        Assert.Equal(["setHasUserConsent(True)"], _rig.Sdk.Calls);
        Assert.True(MaxManager.GetGDPRAgreedStaus());
        Assert.Equal(_rig.Ads.InterstitialId, MaxManager.InterstitialAdUnitIdForTests);
        Assert.Equal(_rig.Ads.SdkKey, MaxManager.SdkKeyForTests);
    }

    [Fact]
    public void Instance_before_Initialize_makes_one_MaxUtil_and_the_SDK_still_starts()
    {
        // Reading Instance creates the object before any key is known. Initialize must then reuse
        // it and still start the SDK, rather than take its existence as proof of an earlier start.
        var early = MaxManager.Instance;
        Assert.Equal(MaxManager.ObjectName, early.SceneObject.Name);
        _rig.Start();
        Assert.Contains("initializeSdk", _rig.Sdk.Calls);
        Assert.Same(early, MaxManager.Instance);
        _rig.Pump(0.2);
        Assert.True(_rig.Network.IsInitialized);
    }

    [Theory]
    [InlineData(true, true, "loadRewardedAd loadInterstitial")]
    [InlineData(false, true, "loadRewardedAd")]
    [InlineData(true, false, "loadInterstitial")]
    [InlineData(false, false, "")]
    public void Three_seconds_after_start_up_the_configured_formats_are_requested(bool interstitial, bool rewarded, string expected)
    {
        _rig.Start(interstitial ? null : "", rewarded ? null : "");
        // The pumps bracket the 3 s delay: nothing at 2.8 s, everything configured by 3.2 s.
        _rig.Pump(2.8);
        Assert.Empty(Calls("load"));
        _rig.Pump(0.4);
        // Cuts each call at its parenthesis to leave the operation name. With both formats on,
        // rewarded is requested first.
        Assert.Equal(expected, string.Join(" ", Calls("load").Select(c => c[..c.IndexOf('(')])));
    }

    [Fact]
    public void Regained_focus_asks_for_an_interstitial_when_none_is_ready()
    {
        _rig.Start();
        _rig.Pump(0.2);
        _rig.Engine.SetFocus(false);
        Assert.Empty(Calls("load"));
        _rig.Engine.SetFocus(true);
        // The call comes at 0.2 s, long before the start-up requests, so the focus caused it. A
        // rewarded unit is configured too, but focus does not request it.
        Assert.Equal([$"loadInterstitial({_rig.Ads.InterstitialId})"], Calls("load"));
        _rig.Pump(1);
        _rig.Engine.SetFocus(true);
        Assert.Single(Calls("loadInterstitial")); // it is ready now
    }

    [Fact]
    public void Network_return_asks_only_for_formats_not_ready_and_only_after_start_up()
    {
        var m = MaxManager.Instance;
        // Before Initialize a network return is ignored, although the object already exists.
        m.onNetWorkAviable("wifi");
        Assert.Empty(Calls("load"));
        _rig.Start(rewarded: "");
        _rig.Pump(0.2);
        m.onNetWorkAviable("wifi");
        Assert.Equal([$"loadInterstitial({_rig.Ads.InterstitialId})"], Calls("load"));
        _rig.Pump(1);
        m.onNetWorkAviable("mobile");
        // The interstitial has loaded by now, so a second return adds no request.
        Assert.Single(Calls("load"));
    }

    [Fact]
    public void The_network_change_receiver_is_registered_on_the_first_frame_and_reports_the_networks_return()
    {
        // Starts offline so that switching to a reachable network later counts as a return.
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.NotReachable });
        _rig.Start(rewarded: "");
        _rig.Pump(0.2);
        Assert.Contains(_rig.Services.Bridge.CallsOf("com.zelqa.ad.AdUtils"), c => c.ToString() == "registeredNetWorkChangeReceiver(activity, \"MaxUtil\")");
        _rig.Sdk.Clear();
        Device.Override(new DeviceProfile { Reachability = NetworkReachability.ReachableViaLocalAreaNetwork });
        // Only 0.4 s have passed since the start, so this load comes from the network's return and
        // not from the start-up delay.
        _rig.Pump(0.2);
        Assert.Equal([$"loadInterstitial({_rig.Ads.InterstitialId})"], Calls("load"));
    }

    [Fact]
    public void The_ad_settings_give_the_mediation_key_and_units_and_an_empty_banner_unit()
    {
        // The interstitial id is left unset on purpose, to show that it falls back to the default
        // while the given key and rewarded id are used.
        Platform.PlatformServices.Install(new Platform.Settings.ServiceSettings { Ads = new Platform.Settings.AdsSettings { SdkKey = "key-1", RewardedId = "r-1" } });
        try
        {
            Assert.Equal(("key-1", Platform.Settings.AdsSettings.DefaultInterstitialId, "r-1", ""), (ZELQAIronSourceSetting.max_appkey,
                ZELQAIronSourceSetting.max_interstitialAdUnitId, ZELQAIronSourceSetting.max_rewardedAdUnitId, ZELQAIronSourceSetting.max_bannerAdUnitId));
            // The defaults are checked by form only: 86 letters, digits, underscores or hyphens
            // here, and 16 lowercase hex digits for the rewarded id.
            Assert.Matches("^[A-Za-z0-9_-]{86}$", Platform.Settings.AdsSettings.DefaultSdkKey);
            Assert.Matches("^[0-9a-f]{16}$", Platform.Settings.AdsSettings.DefaultRewardedId);
            Assert.Equal(ZELQAIronSourceSetting.GDT_APP_KEY_IOS, ZELQAIronSourceSetting.ISExternalAppId);
        }
        finally
        {
            // The services are static and outlive the test. Defaults are installed first and the
            // rig's SDK and bridge set afterwards, so that the rig's objects end up as the current
            // ones.
            Platform.PlatformServices.Install(new Platform.Settings.ServiceSettings());
            Platform.Ads.MediationSdk.Current = _rig.Sdk;
            Platform.Java.JavaBridge.Current = _rig.Services.Bridge;
        }
    }
}
