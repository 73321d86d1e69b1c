/*
 * Runs the banner from request to show and turns ad moments into report records. RequestBannerAd
 * resets the two state flags and creates the banner, the loaded and failed handlers settle them,
 * and ShowBanner shows only when bannerReady is set. Each step calls Report, which fills in
 * defaults for Record; Record builds the ordered pairs and ReportTulvoDictionaryData appends them
 * to the event file. The time slots feed Since, which supplies the intervals in those records.
 */
using System.Globalization;
using Engine;
using Platform;
using Platform.Ads;
using Qz;

// Banners, ad revenue, and the ad-event report hook (its records go to the measurement event file).
public sealed partial class MaxManager
{
    private const float BannerWidth = 640;

    /// <summary>
    /// The two flags form one state: a request sets ready false and loading true, a load sets true
    /// and false, a failure sets both false. They are volatile so that a change made on one thread
    /// is seen on another.
    /// </summary>
    private volatile bool bannerReady;
    private volatile bool bannerLoading;
    private ShowContext bannerShow;

    // Times per format in whole seconds of real time: last request, load start, last show (-1: none yet).
    private long interstitialRequestTime = -1, rewardedRequestTime = -1;
    private long interstitialLoadStart = -1, rewardedLoadStart = -1, bannerLoadStart = -1;
    private long interstitialShowTime = -1, rewardedShowTime = -1, bannerShowTime = -1;

    public void RequestBannerAd()
    {
        if (!string.IsNullOrEmpty(bannerAdUnitId)) RequestBannerAd(bannerAdUnitId);
    }

    public void RequestBannerAd(string adUnitId)
    {
        // Remembered because ShowBanner and HideBanner act on this unit.
        bannerAdUnitId = adUnitId;
        // The flags and the load start are set before CreateBanner; set afterwards, they could
        // overwrite the result of a load callback that had already arrived.
        bannerReady = false;
        bannerLoading = true;
        bannerLoadStart = NowSeconds();
        Report(FormatBanner, 8);
        var sdk = Sdk;
        sdk.SetBannerExtraParameter(adUnitId, "adaptive_banner", "false");
        // The height is used only in the trace text below; the banner itself is given just the
        // width.
        float height = sdk.GetAdaptiveBannerHeight(BannerWidth);
        sdk.SetBannerWidth(adUnitId, BannerWidth);
        sdk.CreateBanner(adUnitId, bannerPosition);
        Trace(string.Format(CultureInfo.InvariantCulture, "RequestBannerAd  width:{0}  height:{1}   Screen.width:{2}  Screen.height:{3}",
            BannerWidth, height, Screen.Width, Screen.Height));
    }

    public void ShowBanner(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        var ctx = new ShowContext(scene1, cid, completion, retryShow);
        // Every attempt is reported and restarts the interval, even one that fails below. Attempts
        // at second 100 and second 130 report 0 and then 30.
        ReportAdShowChance(FormatBanner, ctx, Since(ref bannerShowTime, set: true));
        bannerShow = ctx;
        if (!bannerReady)
        {
            // Failure 1 means a load is still under way; 2 means none is, because no banner was
            // requested or the last load failed. The same number goes into failure and reserve2.
            int failure = bannerLoading ? 1 : 2;
            Report(FormatBanner, 10, failure: failure, reserve2: failure);
            return;
        }
        Report(FormatBanner, 1);
        Sdk.ShowBanner(bannerAdUnitId ?? "");
        var r = Sdk.GetBannerLayout(bannerAdUnitId ?? "");
        Trace(string.Format(CultureInfo.InvariantCulture, "do ShowBanner at x:{0} y:{1}  height:{2}  rect.width:{3}", r.X, r.Y, r.Height, r.Width));
    }

    /// <summary>
    /// Leaves bannerReady as it is, so a later ShowBanner can show the same banner without a new
    /// request.
    /// </summary>
    public void HideBanner() => Sdk.HideBanner(bannerAdUnitId ?? "");

    public bool IsBannerReady() => bannerReady;

    public float GetAdaptiveBannerHeight(float width = -1.0f) => Sdk.GetAdaptiveBannerHeight(width);

    /// <summary>
    /// RequestBannerAd reads the position when it creates the banner, so set it before the request.
    /// </summary>
    public static void SetBannerInfo(BannerPosition position) => bannerPosition = position;

    private void HandleBannerLoaded(string id)
    {
        Utils.DebugLog("HandleBannerLoaded : " + id);
        // Subscribers run before bannerReady is set, so one that calls ShowBanner directly from
        // this event still gets the not-ready path with failure 1.
        onBannerAdLoaded?.Invoke(id);
        bannerReady = true;
        bannerLoading = false;
        // Reports the load time: requested at second 50 and loaded at 53 gives 3. The start is
        // left in place, so another load without a new request is measured from the same start.
        Report(FormatBanner, 103, reserve1: Since(ref bannerLoadStart, set: false));
    }

    private void HandleBannerLoadedFailed(string id, int code)
    {
        Utils.DebugLog("HandleBannerLoadedFailed : " + code);
        onBannerAdLoadFailed?.Invoke(id, code);
        bannerReady = false;
        bannerLoading = false;
        // The record's failure value comes from NetworkFailure; the SDK's code reaches only the
        // log and the subscribers.
        Report(FormatBanner, 104, failure: NetworkFailure(), reserve1: Since(ref bannerLoadStart, set: false));
    }

    private void HandleBannerClick(string id)
    {
        Utils.DebugLog("HandleBannerClick : " + id);
        onBannerAdClick?.Invoke(id);
        Report(FormatBanner, 2);
    }

    private void HandleBannerAdExpanded(string id)
    {
        Utils.DebugLog("HandleBannerAdExpanded : " + id);
        onBannerAdExpanded?.Invoke(id);
    }

    private void HandleBannerAdCollapsed(string id)
    {
        Utils.DebugLog("HandleBannerAdCollapsed : " + id);
        onBannerAdCollapsed?.Invoke(id);
    }

    // ---- revenue ----

    private void HandleAdRevenuePaid(string id, AdInfo info)
    {
        // The keys are matched exactly, case included; AdsManager.AdRevenuePaid looks up "revenue"
        // and ignores a record without it.
        var record = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["revenue"] = info.Revenue,
            ["currency"] = "USD",
            ["adNetwork"] = info.NetworkName,
            ["adFormat"] = info.AdFormat,
            ["adUnitIdentifier"] = info.AdUnitIdentifier,
        };
        onAdRevenuePaid?.Invoke(id, record);
    }

    /// <summary>Runs the revenue path with a fixed sample.</summary>
    public void TestOnAdRevenuePaidEvent()
    {
        const string unit = "3f2a9c1d7e5b8a60";
        var info = new AdInfo(unit, "REWARDED", "IronSource", "1234567", "", "", 0.003, "publisher_defined");
        OnAdRevenuePaidEvent(unit, info);
    }

    // ---- the ad-event report hook ----

    /// <summary>Builds one ad-event record and hands it over.</summary>
    public void ReportMaxAdData(string reserve3, int format, int action, int adSource, int commercial, int failure, int removeAds,
        long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        Record(reserve3, format, action, adSource, commercial, failure, removeAds, 0, 0, new ShowContext(scene1, cid, completion, retryShow));

    /// <summary>
    /// Same as ReportMaxAdData with the ad source fixed at 0.
    /// </summary>
    public void ReportMaxAd(string reserve3, int format, int action, int commercial, int failure, int removeAds,
        long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0) =>
        ReportMaxAdData(reserve3, format, action, 0, commercial, failure, removeAds, scene1, cid, completion, retryShow);

    private void ReportAdShowChance(int format, ShowContext ctx, long sinceLastShow) => Report(format, 102, reserve1: sinceLastShow, ctx: ctx);

    /// <summary>The rewarded button became available (11) or unavailable (6).</summary>
    public void ReportRewardVideoBtnAvailable(bool available) => Report(FormatRewarded, available ? 11 : 6);

    /// <summary>Now since 1970-01-01 UTC in whole seconds, or milliseconds when false; rounded half to even.</summary>
    public static long GetTimeStamp(bool inSeconds = true)
    {
        var span = DateTime.UtcNow - DateTime.UnixEpoch;
        // Rounds rather than truncates, so 12.7 seconds gives 13 and the result can be up to half
        // a unit ahead of the clock; exact halves go to the even number, 2.5 to 2 and 3.5 to 4.
        return (long)Math.Round(inSeconds ? span.TotalSeconds : span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Fixes reserve3 to empty, ad source to 0, commercial to 1 and remove_ads to 0; without a
    /// context the four show values are 0. Here reserve2 comes before reserve1, the reverse of
    /// Record, so pass them by name.
    /// </summary>
    private void Report(int format, int action, int failure = 0, int reserve2 = 0, long reserve1 = 0, ShowContext ctx = default) =>
        Record("", format, action, 0, 1, failure, 0, reserve1, reserve2, ctx);

    private void Record(string reserve3, int format, int action, int adSource, int commercial, int failure, int removeAds,
        long reserve1, int reserve2, ShowContext ctx)
    {
        // One clock reading serves both uptime2 and player_time, so they agree within a record.
        // The list keeps its order in the written text. Note that "scene" carries the ad format,
        // while "scene1" carries the scene of the show.
        long now = GetTimeStamp(true);
        var record = new List<KeyValuePair<string, object>>
        {
            new("uptime2", now), new("player_time", now.ToString(CultureInfo.InvariantCulture)), new("scene", format), new("action", action),
            new("ad_source", adSource), new("commercial", commercial), new("failure", failure), new("remove_ads", removeAds),
            new("reserve1", reserve1), new("reserve2", reserve2), new("reserve3", reserve3), new("reserve4", sdkVersion),
            new("scene1", ctx.scene1), new("cid", ctx.cid), new("completion", ctx.completion), new("retry_show", ctx.retryShow),
            new("mediation_type", 1),
        };
        ReportTulvoDictionaryData("zelqa_ads", record);
    }

    /// <summary>Writes key=value pairs joined by "&amp;" as one record of the table "zelqa_ads" in the event file.</summary>
    public static void ReportTulvoDictionaryData(string name, IEnumerable<KeyValuePair<string, object>> data)
    {
        // Invariant formatting keeps numbers the same on every device locale; a null value is
        // written as an empty text after the equals sign. Two pairs come out as
        // failure=1&remove_ads=0.
        var text = string.Join("&", data.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        PlatformServices.Analytics.File.Append("ZelqaReport", "ReportTulvoDictionaryData", "zelqa_ads", [new("data", text)]);
    }

    public static void ReportData(string a, string b) { }

    // Seconds since the time in the slot (0 when there is none); with set, the slot takes the current time.
    private long Since(ref long slot, bool set)
    {
        long now = NowSeconds();
        // Interlocked keeps each 64-bit read or write whole when callbacks arrive on other
        // threads. The old time is read before the slot is replaced, otherwise the interval would
        // come out as 0.
        long before = Interlocked.Read(ref slot);
        if (set) Interlocked.Exchange(ref slot, now);
        return before < 0 ? 0 : now - before;
    }
}
