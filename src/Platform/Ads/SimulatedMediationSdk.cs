/*
 * Answers ad requests by putting a delayed callback in one timed list and raising its event later,
 * so a caller gets no result from the call itself. At adds the entry; Tick picks out those that
 * are due and either runs them on the main thread or puts them on the queue that SdkLoop empties.
 * InitializeSdk has to come first: it registers the two full-screen units, and loads fail until
 * its own queued callback has run. A full-screen ad then goes from load to ready to shown to
 * closed, and needs a new load for the next show. Units and banners are guarded by one lock, the
 * timed list by its own.
 */
using System.Collections.Concurrent;
using Engine;
using Engine.Rendering;
using Platform.Settings;

namespace Platform.Ads;

/// <summary>
/// A simulated ad network behind the mediation SDK's operations. Loads answer once after `ads.loadSeconds`
/// (engine clock) according to `ads.fill`; an unknown unit or a load before start-up fails. A show of a ready ad
/// opens a full-window <see cref="SimulatedAdPanel"/> and takes the application's focus while it is up; a rewarded
/// ad pays its reward only when closed after its countdown. Callbacks come from the network's own SDK thread
/// (`ads.callbackThread` "sdk") or the main thread ("main"); the start-up notification always comes on the main
/// thread. Revenue records carry the network name "Simulated".
/// </summary>
public sealed class SimulatedMediationSdk : IMediationSdk, IDisposable
{
    public const string NetworkName = "Simulated";
    private const string Interstitial = "INTER", Rewarded = "REWARDED", Banner = "BANNER";

    private readonly AdsSettings _settings;
    /// <summary>
    /// Guards _units, _banners and the objects in them. It is never held together with the lock on
    /// _timed, and no event is raised under either, so a handler may call back into this class from
    /// any thread.
    /// </summary>
    private readonly object _lock = new();
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerState> _banners = new(StringComparer.Ordinal);
    private readonly List<(double Due, Action Run, bool OnMain)> _timed = new();
    private readonly BlockingCollection<Action> _sdkQueue = new();
    private readonly Thread _sdkThread;
    /// <summary>
    /// Callbacks queued for the SDK thread plus the one it is running; zero means that thread has
    /// finished its work.
    /// </summary>
    private int _sdkBusy;
    /// <summary>
    /// Volatile because the start-up callback sets it while loads may read it from other threads.
    /// </summary>
    private volatile bool _initialized;
    private EngineLoop? _engine;
    /// <summary>
    /// Offset taken from the engine clock so that Now() continues from Time.RealTimeSinceStartup at
    /// the moment of attaching.
    /// </summary>
    private double _origin;
    private SceneObject? _driver;
    /// <summary>
    /// May still refer to a panel that is no longer alive, so read it through Panel, which turns
    /// such a panel into null.
    /// </summary>
    private SimulatedAdPanel? _panel;

    public SimulatedMediationSdk(AdsSettings settings)
    {
        _settings = settings;
        // A background thread does not keep the process running if Dispose is never called.
        _sdkThread = new Thread(SdkLoop) { IsBackground = true, Name = "simulated-ad-sdk" };
        _sdkThread.Start();
    }

    public AdsSettings Settings => _settings;
    public bool HasUserConsent { get; private set; }
    public string SdkKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool IsInitialized => _initialized;

    /// <summary>The managed id of the thread SDK callbacks come from (when `ads.callbackThread` is "sdk").</summary>
    public int SdkThreadId => _sdkThread.ManagedThreadId;

    /// <summary>The ad on screen, if any.</summary>
    public SimulatedAdPanel? Panel => _panel is { IsAlive: true } p ? p : null;

    public event Action<SdkConfiguration>? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdInfo>? RewardedDisplayed;
    public event Action<string, AdInfo>? RewardedClicked;
    public event Action<string, AdInfo>? RewardedRevenuePaid;
    public event Action<string, AdInfo>? RewardedHidden;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string, AdInfo>? BannerClicked;
    public event Action<string, AdInfo>? BannerExpanded;
    public event Action<string, AdInfo>? BannerCollapsed;

    private sealed class Unit(string format)
    {
        public readonly string Format = format;
        /// <summary>
        /// Set when a load succeeds and cleared by the next show, so one load pays for one show.
        /// Read and written under _lock.
        /// </summary>
        public bool Ready;
    }

    private sealed class BannerState
    {
        public BannerPosition Position;
        public float Width = 320;
        /// <summary>
        /// Two independent flags, and a banner is drawn only when both are true. A show that comes
        /// before the load finishes is therefore remembered and takes effect once the load
        /// succeeds.
        /// </summary>
        public bool Loaded, Shown;
    }

    /// <summary>
    /// Consent, key and user id are only stored; none of them changes how a load or show answers.
    /// </summary>
    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void SetUserId(string userId) => UserId = userId ?? "";

    public void InitializeSdk()
    {
        // Attach before queueing, so that the start-up callback is timed by the engine clock and
        // can run on the main thread.
        AttachToEngine();
        lock (_lock)
        {
            // Calling this again replaces both units with unready ones. If the two ids are equal,
            // the rewarded unit overwrites the interstitial one.
            _units[_settings.InterstitialId] = new Unit(Interstitial);
            _units[_settings.RewardedId] = new Unit(Rewarded);
        }
        At(0, () =>
        {
            // Set before the event is raised, so a handler of SdkInitialized can start loading at
            // once.
            _initialized = true;
            SdkInitialized?.Invoke(new SdkConfiguration(true, "US"));
        }, onMain: true);
    }

    // ---- full-screen formats ----

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, Rewarded);

    private bool IsReady(string id, string format)
    {
        // The null test comes first because a dictionary lookup with a null key throws. An id of
        // the other format counts as not ready.
        lock (_lock) return id is not null && _units.TryGetValue(id, out var u) && u.Format == format && u.Ready;
    }

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, Interstitial);

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, Rewarded);

    /// <summary>
    /// Queues one answer per call. Start-up state, unit and fill setting are examined now, not when
    /// the answer is delivered: a load made just before start-up completes still fails, even if the
    /// SDK is ready by then.
    /// </summary>
    private void Load(string id, string format)
    {
        Unit? unit;
        lock (_lock) _units.TryGetValue(id ?? "", out unit);
        void Failed(AdError e)
        {
            if (format == Interstitial) InterstitialLoadFailed?.Invoke(id ?? "", e);
            else RewardedLoadFailed?.Invoke(id ?? "", e);
        }
        if (!_initialized || unit is null || unit.Format != format)
        {
            var why = !_initialized ? "the SDK is not initialised" : $"no {format} ad unit \"{id}\"";
            At(_settings.LoadSeconds, () => Failed(new AdError(AdErrorCodes.AdLoadFailed, why)));
            return;
        }
        switch (_settings.Fill)
        {
            case "no-fill": At(_settings.LoadSeconds, () => Failed(new AdError(AdErrorCodes.NoFill, "No Fill"))); break;
            case "fail": At(_settings.LoadSeconds, () => Failed(new AdError(AdErrorCodes.NetworkError, "Network error"))); break;
            case "timeout": At(_settings.TimeoutSeconds, () => Failed(new AdError(AdErrorCodes.NetworkTimeout, "Network timed out"))); break;
            // Any other value loads successfully, "fill" included.
            default:
                At(_settings.LoadSeconds, () =>
                {
                    // Ready is set before the event so that a handler can show the ad straight
                    // away. The lock is needed because this usually runs on a different thread
                    // from the one that calls Show.
                    lock (_lock) unit.Ready = true;
                    if (format == Interstitial) InterstitialLoaded?.Invoke(id!, Info(id!, format));
                    else RewardedLoaded?.Invoke(id!, Info(id!, format));
                });
                break;
        }
    }

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, Interstitial);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show(adUnitId, Rewarded);

    private void Show(string id, string format)
    {
        var info = Info(id ?? "", format);
        void DisplayFailed(AdError e)
        {
            if (format == Interstitial) InterstitialDisplayFailed?.Invoke(id ?? "", e, info);
            else RewardedDisplayFailed?.Invoke(id ?? "", e, info);
        }
        bool ready;
        lock (_lock)
        {
            ready = _units.TryGetValue(id ?? "", out var u) && u.Format == format && u.Ready;
            // Test and clear happen under one lock, so two shows cannot both use the same load.
            // The ad is spent even if the show then fails because a panel is already open or
            // ShowFail is set; a new load is needed in each case.
            if (ready) u!.Ready = false;
        }
        if (!ready || Panel is not null)
        {
            At(0, () => DisplayFailed(new AdError(AdErrorCodes.FullscreenAdNotReady, "Ad not ready to be shown")));
            return;
        }
        if (_settings.ShowFail)
        {
            At(0, () => DisplayFailed(new AdError(AdErrorCodes.AdDisplayFailed, "The simulated network failed to display the ad")));
            return;
        }
        AttachToEngine();
        // The same info object goes to the display, revenue, reward and hidden events of this
        // show.
        _panel = SimulatedAdPanel.Open(id!, format, (float)_settings.WatchSeconds, panel => Closed(panel, info));
        // Paired with SetFocus(true) in Closed; without that call the application would stay
        // unfocused.
        _engine!.SetFocus(false);
        // Both events are raised in one callback, which keeps displayed ahead of revenue.
        At(0, () =>
        {
            if (format == Interstitial) { InterstitialDisplayed?.Invoke(id!, info); InterstitialRevenuePaid?.Invoke(id!, info); }
            else { RewardedDisplayed?.Invoke(id!, info); RewardedRevenuePaid?.Invoke(id!, info); }
        });
    }

    private void Closed(SimulatedAdPanel panel, AdInfo info)
    {
        // Read at closing time, because the callback below runs later and possibly on another
        // thread.
        bool watched = panel.Watched;
        // Cleared before the hidden event is queued, so a handler of that event can show the next
        // ad. The comparison keeps a newer panel from being dropped by an older one closing.
        if (_panel == panel) _panel = null;
        _engine?.SetFocus(true);
        At(0, () =>
        {
            if (panel.IsRewarded)
            {
                // The reward comes before the hidden event, so a handler of the latter already
                // knows whether one was paid.
                if (watched) RewardedReceivedReward?.Invoke(panel.AdUnitId, new AdReward("coins", 1), info);
                RewardedHidden?.Invoke(panel.AdUnitId, info);
            }
            else InterstitialHidden?.Invoke(panel.AdUnitId, info);
        });
    }

    private static AdInfo Info(string id, string format) => new(id, format, NetworkName, "simulated-placement", "", "simulated-creative",
        format == Rewarded ? 0.0042 : format == Interstitial ? 0.0021 : 0.0004, "exact");

    // ---- banners ----

    public void SetBannerExtraParameter(string adUnitId, string key, string value) { }

    public void SetBannerWidth(string adUnitId, float width)
    {
        // Creates the state if needed, so the width may be set before CreateBanner, which keeps
        // it. Zero or less means the full screen width.
        lock (_lock) Banner_(adUnitId).Width = width;
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        AttachToEngine();
        lock (_lock)
        {
            var b = Banner_(adUnitId);
            b.Position = position;
            // An existing state is reused: width and the shown flag survive, but the banner is not
            // drawn until the new load succeeds.
            b.Loaded = false;
        }
        if (!_initialized || string.IsNullOrEmpty(adUnitId) || _settings.Fill != "fill")
        {
            // A missing start-up or id takes precedence over the fill setting when the error code
            // is picked.
            var code = !_initialized || string.IsNullOrEmpty(adUnitId) ? AdErrorCodes.AdLoadFailed
                : _settings.Fill == "no-fill" ? AdErrorCodes.NoFill : _settings.Fill == "fail" ? AdErrorCodes.NetworkError : AdErrorCodes.NetworkTimeout;
            At(_settings.Fill == "timeout" ? _settings.TimeoutSeconds : _settings.LoadSeconds,
                () => BannerLoadFailed?.Invoke(adUnitId ?? "", new AdError(code, "banner not loaded")));
            return;
        }
        At(_settings.LoadSeconds, () =>
        {
            lock (_lock) Banner_(adUnitId).Loaded = true;
            BannerLoaded?.Invoke(adUnitId, Info(adUnitId, Banner));
        });
    }

    public void ShowBanner(string adUnitId)
    {
        // An id with neither a width set nor a banner created is ignored, not registered.
        lock (_lock) if (_banners.TryGetValue(adUnitId ?? "", out var b)) b.Shown = true;
    }

    public void HideBanner(string adUnitId)
    {
        lock (_lock) if (_banners.TryGetValue(adUnitId ?? "", out var b)) b.Shown = false;
    }

    /// <summary>Whether the banner of that unit is drawn.</summary>
    public bool IsBannerShown(string adUnitId)
    {
        lock (_lock) return _banners.TryGetValue(adUnitId ?? "", out var b) && b.Shown && b.Loaded;
    }

    public Rect GetBannerLayout(string adUnitId)
    {
        // The rectangle is given even while the banner is hidden or still loading; an unknown id
        // yields an empty one.
        lock (_lock) return _banners.TryGetValue(adUnitId ?? "", out var b) ? Layout(b) : default;
    }

    /// <summary>
    /// Must match the height fixed in Layout, whatever width is asked for.
    /// </summary>
    public float GetAdaptiveBannerHeight(float width) => 50f;

    /// <summary>
    /// Finds or adds the state, with null treated as the empty id. Callers must hold _lock, since
    /// this may change the dictionary.
    /// </summary>
    private BannerState Banner_(string id) => _banners.TryGetValue(id ?? "", out var b) ? b : _banners[id ?? ""] = new BannerState();

    private Rect Layout(BannerState b)
    {
        // Without an engine there is no screen to measure, so a 540 by 960 one is assumed.
        float sw = _engine is null ? 540 : Screen.Width, sh = _engine is null ? 960 : Screen.Height;
        // Never wider than the screen: a width of 320 stays 320 on a 540 screen but becomes 300 on
        // a 300 one.
        float w = Math.Min(sw, b.Width > 0 ? b.Width : sw), h = 50f;
        int p = (int)b.Position;
        // The column comes from the numeric enum value modulo 3; the next three lines set the
        // middle row by name, whatever its numbers are. With a 540 screen and a 320 banner, x is
        // 0, 110 or 220.
        float x = (p % 3) switch { 0 => 0, 1 => (sw - w) / 2, _ => sw - w };
        if (b.Position is BannerPosition.CenterLeft) x = 0;
        if (b.Position is BannerPosition.CenterRight) x = sw - w;
        if (b.Position is BannerPosition.Centered) x = (sw - w) / 2;
        // On a 960 high screen y is 0 at the top, 455 in the middle and 910 at the bottom.
        float y = b.Position switch
        {
            BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => 0,
            BannerPosition.BottomLeft or BannerPosition.BottomCenter or BannerPosition.BottomRight => sh - h,
            _ => (sh - h) / 2,
        };
        return new Rect(x, y, w, h);
    }

    private void DrawBanners(DrawList list)
    {
        lock (_lock)
            foreach (var (_, b) in _banners)
            {
                if (!b.Shown || !b.Loaded) continue;
                var r = Layout(b);
                list.FillRect(r, Color.FromRgba32(0x22, 0x2A, 0x44));
                list.DrawText("Simulated banner", new System.Numerics.Vector2(r.X + 12, r.Y + 14), 20, Color.White);
            }
    }

    // ---- timing and delivery ----

    // The network lives in the engine of the thread that first uses it from the main thread.
    private void AttachToEngine()
    {
        // Does nothing while the driver is alive, or when called off the main thread or without an
        // engine. Once the driver is gone, the next call attaches afresh to the current engine.
        if (_driver is { IsAlive: true } || EngineLoop.Current is not { IsMainThread: true } engine) return;
        _engine = engine;
        // With the engine clock at 12 and 5 seconds since start-up the origin is 7, so Now() gives
        // 5 here and 6 one second later.
        _origin = engine.Clock.Now - Time.RealTimeSinceStartup;
        _driver = new SceneObject("[SimulatedAdNetwork]");
        // The driver makes Tick run, so pending callbacks would stall if a scene load destroyed
        // it.
        SceneObject.KeepAcrossLoads(_driver);
        _driver.AddComponent<SimulatedAdDriver>().Network = this;
        engine.Drawers.Add(DrawStage.Overlay, DrawBanners);
    }

    private double Now() => _engine is { } e ? e.Clock.Now - _origin : 0;

    private void At(double seconds, Action callback, bool onMain = false)
    {
        // Negative delays count as zero. The delivery thread is fixed here from the current
        // setting, so a later change affects only new callbacks.
        lock (_timed) _timed.Add((Now() + Math.Max(0, seconds), callback, onMain || _settings.CallbackThread == "main"));
        // Without an engine nothing would ever tick: deliver on the SDK thread at once.
        if (_engine is null) Tick();
    }

    /// <summary>Runs on the main thread each frame: hands every due callback to its thread.</summary>
    internal void Tick()
    {
        List<(double Due, Action Run, bool OnMain)> due;
        lock (_timed)
        {
            var now = Now();
            // OrderBy is stable, so callbacks due at the same moment keep the order in which they
            // were queued.
            due = _timed.Where(t => t.Due <= now).OrderBy(t => t.Due).ToList();
            foreach (var d in due) _timed.Remove(d);
        }
        // Runs outside the lock on a list already taken out, so a callback that queues another
        // does not disturb this loop; with an engine attached, the new one waits for a later tick.
        foreach (var d in due)
        {
            // Without an engine even main-thread callbacks go to the SDK thread.
            if (d.OnMain && _engine is not null) Safe(d.Run);
            else
            {
                // Counted before it is queued, so WaitForSdkThread cannot see zero while this work
                // is still waiting.
                Interlocked.Increment(ref _sdkBusy);
                _sdkQueue.Add(d.Run);
            }
        }
    }

    private void SdkLoop()
    {
        // Blocks while the queue is empty and ends once Dispose has closed it and the remaining
        // work is done.
        foreach (var work in _sdkQueue.GetConsumingEnumerable())
        {
            Safe(work);
            Interlocked.Decrement(ref _sdkBusy);
        }
    }

    /// <summary>
    /// Logs a handler's exception so that it ends neither the SDK thread nor the tick. The rest of
    /// that callback is skipped: if a displayed handler throws, the revenue event of that show is
    /// not raised.
    /// </summary>
    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A tap on the ad of that unit (the ad on screen, or the banner).</summary>
    internal void Click(string adUnitId)
    {
        string format;
        // An id that is not a registered full-screen unit is taken for a banner. Whether the ad is
        // on screen is not checked.
        lock (_lock) format = _units.TryGetValue(adUnitId, out var u) ? u.Format : Banner;
        var info = Info(adUnitId, format);
        At(0, () =>
        {
            if (format == Interstitial) InterstitialClicked?.Invoke(adUnitId, info);
            else if (format == Rewarded) RewardedClicked?.Invoke(adUnitId, info);
            else BannerClicked?.Invoke(adUnitId, info);
        });
    }

    /// <summary>The banner of that unit opens its full view or goes back to the strip.</summary>
    internal void ExpandBanner(string adUnitId, bool expanded)
    {
        var info = Info(adUnitId, Banner);
        // Only raises the event; the drawn strip and its layout stay as they are.
        At(0, () => (expanded ? BannerExpanded : BannerCollapsed)?.Invoke(adUnitId, info));
    }

    /// <summary>Callbacks waiting for their time or their thread.</summary>
    public int PendingCallbacks
    {
        // Two callbacks waiting for their time and one running on the SDK thread give 3.
        get { lock (_timed) return _timed.Count + Volatile.Read(ref _sdkBusy); }
    }

    /// <summary>The test handle: closes the panel, skips the countdown, waits for the SDK thread.</summary>
    public SimulatedAdTestHandle Test => new(this);

    /// <summary>
    /// Covers only work already handed to the SDK thread, not callbacks still waiting for their
    /// time. It returns silently after 10 seconds, and a call from an SDK-thread callback would use
    /// up all of them, because that callback counts as busy.
    /// </summary>
    internal void WaitForSdkThread()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref _sdkBusy) > 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
    }

    public void Dispose()
    {
        // Lets the SDK thread finish what is queued and then end; Dispose does not wait for it.
        _sdkQueue.CompleteAdding();
        if (_engine is not null) _engine.Drawers.Remove(DrawBanners);
    }
}
