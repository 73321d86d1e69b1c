/*
 * Loads and shows interstitial and rewarded ads for the ad units whose ids the class holds. A
 * request passes its guards, claims the loading flag and calls the SDK; the SDK callback methods
 * later clear that flag and post the Handle methods here to the main thread. Those handlers raise
 * the static events and send reports, and a failed load also schedules a retry that re-enters the
 * same request path. A show either hands a ready ad to the SDK or reports why it could not and
 * asks for a load. Requests may run on SDK threads, so the flags and counts are touched only
 * through Interlocked or Volatile.
 */
using Platform.Ads;
using Qz;

// Interstitial and rewarded ads: guarded loads, retries with a growing delay, shows, and their main-thread handlers.
public sealed partial class MaxManager
{
    private const int FormatInterstitial = 1, FormatRewarded = 5, FormatBanner = 6;

    // Flags and counts are shared with the SDK's callback thread, so they are ints read and written atomically;
    // a request's "is it loading" check and its set are one compare-exchange.
    private int interstitialLoading;
    private int rewardedLoading;
    /// <summary>
    /// Counts load failures in a row: the failed-load handler raises it on the main thread, and the
    /// loaded callback puts it back to 0. ScheduleRetry turns it into the delay.
    /// </summary>
    private int interstitialFailCount;
    private int rewardedFailCount;
    /// <summary>
    /// 1 from the opened handler until the closed handler. While it is 1, RewardedRequest starts no
    /// new load.
    /// </summary>
    private int rewardedOccupied;

    /// <summary>
    /// The arguments of the latest show attempt, kept because the SDK's callbacks do not carry
    /// them; the opened, closed and rewarded reports read them back. An attempt that finds no ad
    /// ready overwrites them too.
    /// </summary>
    private ShowContext interstitialShow, rewardedShow;

    /// <summary>How many of the latest retries <see cref="ScheduledRetries"/> keeps.</summary>
    internal const int RetryHistory = 10;

    /// <summary>The latest retry delays scheduled, in seconds, by format (1 interstitial, 5 rewarded), oldest first;
    /// bounded, since failures may go on for the whole run.</summary>
    internal readonly List<(int Format, float Delay)> ScheduledRetries = new();

    private readonly record struct ShowContext(long scene1, int cid, int completion, int retryShow);

    /// <summary>
    /// Uses the stored id and does nothing at all when there is none; the overload that takes an id
    /// goes on to report and warn about an empty one.
    /// </summary>
    public void RequestInterstitialAd(bool isRetry = false)
    {
        if (!string.IsNullOrEmpty(interstitialAdUnitId)) InterstitialRequest(interstitialAdUnitId, isRetry);
    }

    public void RequestInterstitialAd(string adUnitId, bool isRetry = false) => InterstitialRequest(adUnitId, isRetry);

    public void RequestRewardedVideoAd()
    {
        if (!string.IsNullOrEmpty(rewardedAdUnitId)) RewardedRequest(rewardedAdUnitId, false);
    }

    public void RequestRewardedVideoAd(string adUnitId, bool isRetry = false) => RewardedRequest(adUnitId, isRetry);

    /// <summary>
    /// The guards run cheapest claim last: empty id, ad already ready, load already running. Only a
    /// caller that passes all of them changes the stored id or reaches the SDK.
    /// </summary>
    private void InterstitialRequest(string? adUnitId, bool isRetry)
    {
        // Sent before the guards, so refused requests are reported as well. A ready ad then adds
        // 105 and a running load 106, while an empty id adds only the warning.
        Report(FormatInterstitial, 101, reserve1: Since(ref interstitialRequestTime, set: true));
        if (string.IsNullOrEmpty(adUnitId))
        {
            Warn(" RequestInterstitialAd error: please input correct adUnitId");
            return;
        }
        if (Sdk.IsInterstitialReady(adUnitId))
        {
            Warn(" RequestInterstitialAd warning: is loaded");
            Report(FormatInterstitial, 105);
            return;
        }
        // If two threads arrive together, the first gets 0 back and goes on, and the second gets 1
        // back and leaves. A separate read and write would let both start a load. The flag stays 1
        // until the loaded, load-failed or hidden callback clears it.
        if (Interlocked.CompareExchange(ref interstitialLoading, 1, 0) != 0)
        {
            Warn(" RequestInterstitialAd warning: is loading");
            Report(FormatInterstitial, 106);
            return;
        }
        // Stored only after the claim, so a refused request cannot replace the id that later
        // shows, retries and readiness checks use.
        interstitialAdUnitId = adUnitId;
        interstitialLoadStart = NowSeconds();
        Report(FormatInterstitial, 8);
        Sdk.LoadInterstitial(adUnitId);
        Trace("RequestInterstitialAd do LoadInterstitial");
    }

    private void RewardedRequest(string? adUnitId, bool isRetry)
    {
        Report(FormatRewarded, 101, reserve1: Since(ref rewardedRequestTime, set: true));
        if (string.IsNullOrEmpty(adUnitId))
        {
            Warn(" RequestRewardedVideoAd error: please input correct adUnitId");
            return;
        }
        if (Sdk.IsRewardedAdReady(adUnitId))
        {
            Warn(" RequestRewardedVideoAd warning: is loaded");
            Report(FormatRewarded, 105);
            return;
        }
        // Checked before the loading flag is claimed: a refusal after the claim would leave the
        // flag at 1 with no load running to clear it.
        if (Volatile.Read(ref rewardedOccupied) != 0)
        {
            Warn(" RequestRewardedVideoAd error: reward video is occupied");
            Report(FormatRewarded, 105);
            return;
        }
        if (Interlocked.CompareExchange(ref rewardedLoading, 1, 0) != 0)
        {
            Warn(" RequestRewardedVideoAd warning: is loading");
            Report(FormatRewarded, 106);
            return;
        }
        rewardedAdUnitId = adUnitId;
        rewardedLoadStart = NowSeconds();
        Report(FormatRewarded, 8);
        Sdk.LoadRewardedAd(adUnitId);
        Trace(" RequestRewardedVideoAd do LoadRewardedAd");
    }

    /// <summary>
    /// True means the ad was handed to the SDK, not that it appeared; a display failure comes later
    /// through OnInterstitialAdDisplayFailed. False means no ad was ready, and a load has been
    /// asked for.
    /// </summary>
    public bool ShowInterstitialAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        var ctx = new ShowContext(scene1, cid, completion, retryShow);
        ReportAdShowChance(FormatInterstitial, ctx, Since(ref interstitialShowTime, set: true));
        // Must be set before the SDK is told to show, since the opened handler reports with it.
        interstitialShow = ctx;
        if (Sdk.IsInterstitialReady(interstitialAdUnitId ?? ""))
        {
            Sdk.ShowInterstitial(interstitialAdUnitId!);
            Trace("ShowInterstitialAd  do ShowInterstitial");
            return true;
        }
        // 1 when a load is running, 2 when none is. It has to be read before the request below,
        // which may set the flag itself and turn a 2 into a 1.
        int failure = Volatile.Read(ref interstitialLoading) != 0 ? 1 : 2;
        Report(FormatInterstitial, 10, failure: failure, reserve2: failure, ctx: ctx);
        InterstitialRequest(interstitialAdUnitId, false);
        return false;
    }

    /// <summary>
    /// Works like ShowInterstitialAd, with the occupied mark in addition; the reward and the close
    /// arrive later as separate events.
    /// </summary>
    public bool ShowRewardedVideoAd(long scene1 = 0, int cid = 0, int completion = 0, int retryShow = 0)
    {
        var ctx = new ShowContext(scene1, cid, completion, retryShow);
        ReportAdShowChance(FormatRewarded, ctx, Since(ref rewardedShowTime, set: true));
        rewardedShow = ctx;
        if (!Sdk.IsRewardedAdReady(rewardedAdUnitId ?? ""))
        {
            int failure = Volatile.Read(ref rewardedLoading) != 0 ? 1 : 2;
            Report(FormatRewarded, 10, failure: failure, reserve2: failure, ctx: ctx);
            RewardedRequest(rewardedAdUnitId, false);
            return false;
        }
        // Drops a mark left by an earlier show; the opened handler sets it again once this ad is
        // displayed.
        Volatile.Write(ref rewardedOccupied, 0);
        Sdk.ShowRewardedAd(rewardedAdUnitId!);
        Trace("ShowRewardedVideoAd  do ShowRewardedAd");
        return true;
    }

    public bool IsInterstitialReady()
    {
        bool ready = Sdk.IsInterstitialReady(interstitialAdUnitId ?? "");
        Trace("IsInterstitialReady:" + (ready ? "True" : "False"));
        return ready;
    }

    public bool IsRewardedVideoReady()
    {
        bool ready = Sdk.IsRewardedAdReady(rewardedAdUnitId ?? "");
        Trace("IsRewardedVideoReady isReady:" + (ready ? "True" : "False"));
        return ready;
    }

    public bool IsInterstitialAdLoading() => Volatile.Read(ref interstitialLoading) != 0;

    public bool IsRewardedVideoAdLoading() => Volatile.Read(ref rewardedLoading) != 0;

    /// <summary>Whether a rewarded ad is on screen.</summary>
    public bool IsRewardedOccupied => Volatile.Read(ref rewardedOccupied) != 0;

    /// <summary>
    /// Changes only the stored id. No load starts and a running one is not cancelled; the next
    /// request or show uses the new id.
    /// </summary>
    public void ResetInterstitialAdUnitId(string adUnitId) => interstitialAdUnitId = adUnitId;

    public void ResetRewardVideoAdUnitId(string adUnitId) => rewardedAdUnitId = adUnitId;

    // ---- main-thread handlers ----

    private void HandleOnAdLoaded(string id)
    {
        onInterstitialAdLoaded?.Invoke(id);
        Utils.DebugLog("HandleAdLoaded event received: ");
        Report(FormatInterstitial, 103, reserve1: Since(ref interstitialLoadStart, set: false));
    }

    /// <summary>
    /// The loading flag was cleared on the SDK's thread before this runs, so a subscriber may start
    /// a load from the event. The retry scheduled below then meets the ready or loading guard and
    /// stops.
    /// </summary>
    private void HandleOnAdFailedToLoad(string id, int code)
    {
        onInterstitialAdLoadFailed?.Invoke(id, code);
        Utils.DebugLog("HandleFailedToReceiveAd event received with message: " + code);
        Report(FormatInterstitial, 104, failure: NetworkFailure(), reserve1: Since(ref interstitialLoadStart, set: false));
        int n = Interlocked.Increment(ref interstitialFailCount);
        // The call without an id reads the stored one when the wait ends, so an id changed in the
        // meantime is used.
        ScheduleRetry(FormatInterstitial, n, () => RequestInterstitialAd());
    }

    private void HandleOnAdOpened(string id)
    {
        onInterstitialAdOpened?.Invoke(id);
        Utils.DebugLog("HandleAdOpened event received: ");
        Report(FormatInterstitial, 1, ctx: interstitialShow);
    }

    private void HandleOnAdClosed(string id)
    {
        onInterstitialAdClosed?.Invoke(id);
        Utils.DebugLog("HandleAdClosed event received: ");
        Report(FormatInterstitial, 7, ctx: interstitialShow);
    }

    private void HandleInterstitialClick(string id)
    {
        Utils.DebugLog("InterstitialAdClickedEvent");
        onInterstitialAdClickedEvent?.Invoke(id);
    }

    private void HandleRewardBasedVideoLoaded(string id)
    {
        onRewardedAdLoaded?.Invoke(id);
        Utils.DebugLog("HandleRewardBasedVideoLoaded event received: ");
        Report(FormatRewarded, 103, reserve1: Since(ref rewardedLoadStart, set: false));
    }

    private void HandleRewardBasedVideoFailedToLoad(string id, int code)
    {
        onRewardedAdLoadFailed?.Invoke(id, code);
        Utils.DebugLog("HandleRewardBasedVideoFailedToLoad event received with message: " + id);
        Report(FormatRewarded, 104, failure: NetworkFailure(), reserve1: Since(ref rewardedLoadStart, set: false));
        int n = Interlocked.Increment(ref rewardedFailCount);
        ScheduleRetry(FormatRewarded, n, () => RequestRewardedVideoAd());
    }

    private void HandleRewardBasedVideoOpened(string id)
    {
        onRewardedAdOpened?.Invoke(id);
        Volatile.Write(ref rewardedOccupied, 1);
        Utils.DebugLog("HandleRewardBasedVideoOpened event received: ");
        Report(FormatRewarded, 3);
    }

    private void HandleRewardBasedVideoClosed(string id)
    {
        // Cleared before the event and before the request below, which would otherwise be refused
        // as occupied.
        Volatile.Write(ref rewardedOccupied, 0);
        // The flag is the constant true and does not tell whether a reward was earned; that comes
        // through HandleRewardBasedVideoRewarded.
        onRewardedAdClosed?.Invoke(id, true);
        Utils.DebugLog("HandleRewardBasedVideoClosed event received: ");
        Report(FormatRewarded, 7, ctx: rewardedShow);
        RewardedRequest(rewardedAdUnitId, false);
    }

    private void HandleRewardBasedVideoRewarded(string id, AdReward reward)
    {
        Utils.DebugLog("HandleRewardBasedVideoRewarded adUnitId:" + id);
        onRewardedAdRewarded?.Invoke(id, reward);
        Report(FormatRewarded, 4, ctx: rewardedShow);
    }

    private void HandleRewardedClick(string id) => onRewardedAdClicked?.Invoke(id);

    // 2, 4, 8, 16, 32 seconds after the first five consecutive failures, 64 after every later one.
    private void ScheduleRetry(int format, int failures, Action retry)
    {
        float delay = (float)Math.Pow(2, Math.Min(6, failures));
        lock (ScheduledRetries)
        {
            // Dropping the oldest entry before adding keeps the list at ten or fewer. Code that
            // reads it while handlers run must take the same lock.
            if (ScheduledRetries.Count == RetryHistory) ScheduledRetries.RemoveAt(0);
            ScheduledRetries.Add((format, delay));
        }
        StartTask(Retry(delay, retry));
    }

    private static System.Collections.IEnumerator Retry(float delay, Action retry)
    {
        yield return Engine.Wait.Seconds(delay);
        retry();
    }

    /// <summary>
    /// The failure value for load-failed reports: 2 when the device has no network, 4 in any other
    /// state. The SDK's own error code goes to the event, not into the report.
    /// </summary>
    private static int NetworkFailure() => Engine.Device.Reachability == Engine.NetworkReachability.NotReachable ? 2 : 4;
}
