using Platform.Settings;

namespace Host.Tests.DesktopPlatform;

public sealed class ServiceSettingsTests
{
    [Fact]
    public void A_full_file_sets_every_section_and_an_empty_one_keeps_the_defaults()
    {
        var s = ServiceSettings.Parse("""
            {
              "java": { "missingClasses": ["com.zelqa.base.util.Commons"] },
              "device": { "memoryMb": 1024, "processorCount": 4, "freeDiskBytes": -1, "hasNotch": true,
                          "graphicsApi": "OpenGL ES 2.0", "graphicsMemoryMb": 256, "model": "SM-G950", "language": "de-DE" },
              "channel": { "supportRemoveAd": true, "name": "huawei", "data": { "appId": "7" } },
              "notifications": { "allowed": false },
              "gallery": { "folder": "pics" }
            }
            """, "s.json");
        Assert.Equal(["com.zelqa.base.util.Commons"], s.Java.MissingClasses);
        var p = s.Device.ToProfile();
        Assert.Equal((1024, 4, -1L, true, "OpenGL ES 2.0", 256), (p.MemoryMb, p.ProcessorCount, p.FreeDiskBytes, p.HasNotch, p.GraphicsApi, p.GraphicsMemoryMb));
        Assert.True(s.Channel.SupportRemoveAd);
        Assert.Equal(("huawei", "7"), (s.Channel.Name, s.Channel.Data["appId"]));
        Assert.False(s.Notifications.Allowed);
        Assert.Equal("pics", s.Gallery.Folder);

        var ads = ServiceSettings.Parse("""
            { "ads": { "sdkKey": "k", "rewardedId": "r1", "bannerId": "b1", "fill": "no-fill", "watchSeconds": 0.5, "showFail": true, "callbackThread": "main" },
              "analytics": { "file": "a/b.jsonl" } }
            """, "a.json");
        Assert.Equal(("k", "r1", AdsSettings.DefaultInterstitialId, "no-fill", 0.5, true, "main", "a/b.jsonl"), (ads.Ads.SdkKey, ads.Ads.RewardedId,
            ads.Ads.InterstitialId, ads.Ads.Fill, ads.Ads.WatchSeconds, ads.Ads.ShowFail, ads.Ads.CallbackThread, ads.Analytics.File));
        Assert.Equal("b1", ads.Ads.BannerId);

        var d = ServiceSettings.Parse("{}", "e.json");
        Assert.Equal(("desktop", true, "gallery", false), (d.Channel.Name, d.Notifications.Allowed, d.Gallery.Folder, d.Channel.AdAvailable));
        Assert.Null(d.Device.ToProfile().MemoryMb);
        Assert.Equal(("serversdk", "none", ""), (d.Account.StoreDir, d.Account.Fault, d.Account.Library));
        Assert.Equal(4, d.Tracking.Status);
        Assert.Equal("", d.Ads.BannerId);
        var welcome = Assert.Single(d.Account.Mailbox);
        Assert.Equal((1, 3), (welcome.Id, welcome.Reward["continues"]));
    }

    [Theory]
    [InlineData("""{ "jawa": {} }""", "s.json: unknown key \"jawa\"")]
    [InlineData("""{ "channel": { "nam": "x" } }""", "s.json: unknown key \"channel.nam\"")]
    [InlineData("""{ "channel": { "supportShared": "yes" } }""", "\"channel.supportShared\" must be true or false")]
    [InlineData("""{ "device": { "memoryMb": 0 } }""", "\"device.memoryMb\" must be a whole number of at least 1")]
    [InlineData("""{ "java": { "missingClasses": [1] } }""", "\"java.missingClasses\" must be a list of texts")]
    [InlineData("""{ "channel": { "data": { "k": 1 } } }""", "\"channel.data.k\" must be a text")]
    [InlineData("""{ "gallery": { "folder": "" } }""", "\"gallery.folder\" must not be empty")]
    [InlineData("""{ "account": { "fault": "down" } }""", "\"account.fault\" must be one of none, offline, error, timeout")]
    [InlineData("""{ "account": { "mailbox": [{ "title": "t" }] } }""", "\"account.mailbox[0]\" needs an \"id\"")]
    [InlineData("""{ "account": { "mailbox": [{ "id": 1 }, { "id": 1 }] } }""", "\"account.mailbox[1].id\" repeats an earlier message's id")]
    [InlineData("""{ "account": { "latencySeconds": -1 } }""", "\"account.latencySeconds\" must be a number of at least 0")]
    [InlineData("""{ "gameCenter": { "result": "maybe" } }""", "\"gameCenter.result\" must be one of success, error, none")]
    [InlineData("""{ "tracking": { "status": 5 } }""", "\"tracking.status\" must be 0 to 4")]
    [InlineData("""{ "consent": { "answer": "yes" } }""", "\"consent.answer\" must be true or false")]
    [InlineData("""{ "device": [] }""", "\"device\" must be an object")]
    [InlineData("""{ "device": """, "s.json: not valid JSON")]
    [InlineData("""{ "ads": { "fill": "maybe" } }""", "\"ads.fill\" must be one of fill, no-fill, fail, timeout")]
    [InlineData("""{ "ads": { "loadSeconds": -1 } }""", "\"ads.loadSeconds\" must be a number of at least 0")]
    [InlineData("""{ "ads": { "callbackThread": "ui" } }""", "\"ads.callbackThread\" must be one of sdk, main")]
    [InlineData("""{ "analytics": { "file": "" } }""", "\"analytics.file\" must not be empty")]
    [InlineData("""{ "ads": { "sdkKey": "" } }""", "\"ads.sdkKey\" must not be empty: the mediation SDK does not start without a key")]
    [InlineData("""{ "ads": { "bannerId": 7 } }""", "\"ads.bannerId\" must be a text")]
    public void A_bad_file_is_refused_naming_the_file_and_the_key(string json, string expected)
    {
        var e = Assert.Throws<ServiceSettingsException>(() => ServiceSettings.Parse(json, "s.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("s.json: ", e.Message);
    }
}
