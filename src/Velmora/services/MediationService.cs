/*
 * Simulates an ad network in process: each load draws a step from its format's fill plan, waits
 * out the step's latency on the scheduler and then reports fill or failure. Banners and MRECs live
 * in a list of views, which Publish turns into a snapshot for the overlay; interstitials and
 * rewarded ads live in one slot per format and unit, filled by a load and emptied by a show. One
 * lock guards both stores, and callbacks are posted through Emit after it is released. SetSdkKey
 * must come before InitializeSdk, and loads requested before initialisation completes are answered
 * with LoadFailed.
 */
namespace Velmora.Services;

/// <summary>
/// The ad-mediation SDK: started once with its SDK key; banners and MRECs created per ad unit at a position;
/// interstitials and rewarded ads loaded, tested and shown per ad unit; every result reported through the
/// per-format <see cref="MediationAdEvents"/>. Callbacks come on the SDK's callback thread, a worker thread, unless
/// <see cref="InvokeEventsOnMainThread"/> is set.
/// </summary>
public interface IMediationService
{
    /// <summary>Deliver the callbacks on the main thread instead of the SDK's own thread (off by default).</summary>
    bool InvokeEventsOnMainThread { get; set; }
    /// <summary>
    /// Turns true before the initialised callback is delivered, so a poller can see it slightly
    /// ahead of a subscriber.
    /// </summary>
    bool IsInitialized { get; }
    /// <summary>
    /// Raised once, when the start latency has passed; a handler added after delivery is not
    /// called, so late subscribers must check IsInitialized.
    /// </summary>
    event Action<MediationSdkConfiguration>? OnSdkInitialized;

    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    MediationAdEvents Banner { get; }
    MediationAdEvents MRec { get; }
    MediationAdEvents Interstitial { get; }
    MediationAdEvents Rewarded { get; }

    /// <summary>Creates the banner of a unit (hidden) and starts loading it.</summary>
    void CreateBanner(string adUnitId, AdViewPosition position);
    /// <summary>"adaptive_banner" = "true" makes the banner span the screen width.</summary>
    void SetBannerExtraParameter(string adUnitId, string key, string? value);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void StartBannerAutoRefresh(string adUnitId);
    /// <summary>
    /// May be called before the load has finished: the view then appears once it fills. Does
    /// nothing for a unit that was not created.
    /// </summary>
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void StartMRecAutoRefresh(string adUnitId);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);

    /// <summary>
    /// Answered by Loaded or LoadFailed, except when the unit is empty or already has an ad loading
    /// or ready: those calls return without a callback.
    /// </summary>
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    /// <summary>
    /// Uses up the loaded ad whatever the outcome, so the unit needs another load before the next
    /// show.
    /// </summary>
    void ShowInterstitial(string adUnitId, string? placement = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null);

    /// <summary>Every banner and MREC view with its state (for the overlay and for tests).</summary>
    IReadOnlyList<AdViewState> Views { get; }
}

/// <summary>The simulated mediation network: fill, latency and revenue from the service profile.</summary>
public sealed class LocalMediationService : IMediationService, IAdViewHost
{
    /// <summary>
    /// One banner or MREC, identified by format and unit together. The fields are read and changed
    /// under the lock, and callbacks that outlive the view recognise it by reference, not by unit.
    /// </summary>
    private sealed class View
    {
        public AdFormatKind format;
        public string unit = "";
        public AdViewPosition position;
        public Color background = new(0.92f, 0.92f, 0.92f, 1f);
        /// <summary>
        /// busy covers both a load under way and a wait for the next refresh; impressed belongs to
        /// the current creative and is cleared by the next fill.
        /// </summary>
        public bool adaptive, autoRefresh, loaded, visible, impressed, busy;
        /// <summary>
        /// Counts the loads started; a delayed callback carries the number it saw and gives up when
        /// the view has moved on.
        /// </summary>
        public int generation;
        /// <summary>
        /// Survives a failed refresh, so a non-null info does not mean that the view is loaded;
        /// check loaded for that.
        /// </summary>
        public MediationAdInfo? info;
    }

    /// <summary>
    /// Moves from empty to loading, then to ready on a fill or back to empty on a failure. loading
    /// and ready are not true together, and info is non-null exactly while ready is true.
    /// </summary>
    private sealed class FullScreen
    {
        public bool loading, ready;
        public MediationAdInfo? info;
    }

    private readonly object _gate = new();
    private readonly ServiceSettings _settings;
    private readonly ServiceProfile _profile;
    private readonly ServiceScheduler _scheduler;
    private readonly AdOverlay _overlay;
    private readonly Dictionary<AdFormatKind, FillPlan> _plans = new();
    private readonly List<View> _views = new();
    /// <summary>
    /// Slots are added on first use and not removed, so a pending load can keep its slot reference
    /// without looking it up again.
    /// </summary>
    private readonly Dictionary<(AdFormatKind, string), FullScreen> _fullScreen = new();
    /// <summary>
    /// Replaced whole by Publish and not edited in place, so a caller can go on reading the array
    /// it got from Views after the lock is released.
    /// </summary>
    private AdViewState[] _viewStates = [];
    private string _sdkKey = "";
    /// <summary>
    /// Set by the first accepted start and not reset, which makes later InitializeSdk calls do
    /// nothing, even while the first is still waiting.
    /// </summary>
    private bool _starting;
    /// <summary>
    /// Volatile because RequireStarted and IsInitialized read it without the lock, while a
    /// scheduler callback sets it.
    /// </summary>
    private volatile bool _initialized;

    public LocalMediationService(ServiceSettings settings, ServiceProfile profile, ServiceScheduler? scheduler = null, AdOverlay? overlay = null)
    {
        _settings = settings;
        _profile = profile;
        _scheduler = scheduler ?? ServiceScheduler.ForCurrentRuntime();
        _overlay = overlay ?? AdOverlay.ForCurrentRuntime();
        _overlay.AutoClose = profile.autoCloseFullScreenAds;
        // Offsetting the seed by the format gives each format its own seed while keeping runs with
        // the same profile seed alike: seed 2 gives 62 plus the format's number.
        foreach (var f in Enum.GetValues<AdFormatKind>())
            _plans[f] = new FillPlan(profile.mediation.For(f), profile.seed * 31 + (int)f, "mediation " + f);
    }

    public bool InvokeEventsOnMainThread { get; set; }
    public bool IsInitialized => _initialized;
    public event Action<MediationSdkConfiguration>? OnSdkInitialized;

    public MediationAdEvents Banner { get; } = new(AdFormatKind.Banner);
    public MediationAdEvents MRec { get; } = new(AdFormatKind.MRec);
    public MediationAdEvents Interstitial { get; } = new(AdFormatKind.Interstitial);
    public MediationAdEvents Rewarded { get; } = new(AdFormatKind.Rewarded);

    public IReadOnlyList<AdViewState> Views
    {
        get { lock (_gate) return _viewStates; }
    }

    /// <summary>
    /// Formats not named here fall through to Rewarded, so a new format needs its own arm.
    /// </summary>
    private MediationAdEvents EventsOf(AdFormatKind f) => f switch
    {
        AdFormatKind.Banner => Banner,
        AdFormatKind.MRec => MRec,
        AdFormatKind.Interstitial => Interstitial,
        _ => Rewarded,
    };

    /// <summary>Hands a callback to the next frame, on the SDK's thread or the main thread.</summary>
    private void Emit(Action raise)
    {
        // Read when the event arises, not when it is delivered: changing the setting does not move
        // callbacks already queued.
        var onMain = InvokeEventsOnMainThread;
        _scheduler.Post(() => ServiceScheduler.Deliver(onMain, raise));
    }

    // ---------------------------------------------------------------- start

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    /// <summary>
    /// Without a key it returns before marking the start, so the caller can set one and try again.
    /// </summary>
    public void InitializeSdk()
    {
        lock (_gate)
        {
            if (_starting) return;
            if (string.IsNullOrEmpty(_sdkKey))
            {
                Log.Error("Mediation: no SDK key was set; the SDK does not start.");
                return;
            }
            if (_sdkKey != _settings.mediationSdkKey)
                Log.Warning("Mediation: the SDK key is not the configured one; starting anyway.");
            _starting = true;
        }
        _scheduler.Schedule(_profile.mediation.initLatency, () =>
        {
            // Set before the event is queued, so that a handler can create and load ads at once.
            _initialized = true;
            Log.Info("Mediation: SDK initialised.");
            Emit(() => MediationAdEvents.Each(OnSdkInitialized, h => h(new MediationSdkConfiguration(true))));
        });
    }

    private bool RequireStarted(string what)
    {
        if (_initialized) return true;
        Log.Warning($"Mediation: {what} before the SDK is initialised.");
        return false;
    }

    private MediationAdInfo NewInfo(AdFormatKind format, string unit, string? placement = null) => new()
    {
        AdUnitIdentifier = unit,
        AdFormat = MediationAdInfo.FormatText(format),
        NetworkName = _profile.mediation.networkName,
        Placement = placement,
        Revenue = _plans[format].Revenue,
    };

    // ---------------------------------------------------------------- banners and MRECs

    public void CreateBanner(string adUnitId, AdViewPosition position) => Create(AdFormatKind.Banner, adUnitId, position);
    public void CreateMRec(string adUnitId, AdViewPosition position) => Create(AdFormatKind.MRec, adUnitId, position);
    public void StartBannerAutoRefresh(string adUnitId) => StartAutoRefresh(AdFormatKind.Banner, adUnitId);
    public void StartMRecAutoRefresh(string adUnitId) => StartAutoRefresh(AdFormatKind.MRec, adUnitId);
    public void ShowBanner(string adUnitId) => SetVisible(AdFormatKind.Banner, adUnitId, true);
    public void ShowMRec(string adUnitId) => SetVisible(AdFormatKind.MRec, adUnitId, true);
    public void HideBanner(string adUnitId) => SetVisible(AdFormatKind.Banner, adUnitId, false);
    public void HideMRec(string adUnitId) => SetVisible(AdFormatKind.MRec, adUnitId, false);
    public void DestroyBanner(string adUnitId) => Destroy(AdFormatKind.Banner, adUnitId);
    public void DestroyMRec(string adUnitId) => Destroy(AdFormatKind.MRec, adUnitId);

    /// <summary>
    /// Keys other than "adaptive_banner" are ignored, and so is a call made before CreateBanner,
    /// since the value is stored on the view itself. Any value but "true", null included, turns
    /// adaptive off.
    /// </summary>
    public void SetBannerExtraParameter(string adUnitId, string key, string? value)
    {
        lock (_gate)
        {
            if (Find(AdFormatKind.Banner, adUnitId) is not { } v) return;
            if (key == "adaptive_banner") v.adaptive = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
            Publish();
        }
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        lock (_gate)
        {
            if (Find(AdFormatKind.Banner, adUnitId) is not { } v) return;
            v.background = color;
            Publish();
        }
    }

    private View? Find(AdFormatKind format, string unit) => _views.Find(v => v.format == format && v.unit == unit);

    /// <summary>
    /// The search and the insertion share one lock, so a format and unit pair has at most one view.
    /// A second create keeps the existing view and ignores the new position.
    /// </summary>
    private void Create(AdFormatKind format, string unit, AdViewPosition position)
    {
        if (string.IsNullOrEmpty(unit)) { Log.Warning($"Mediation: a {format} without an ad unit is not created."); return; }
        View view;
        lock (_gate)
        {
            if (Find(format, unit) is not null)
            {
                Log.Info($"Mediation: the {format} {_settings.Describe(unit)} exists already.");
                return;
            }
            view = new View { format = format, unit = unit, position = position };
            _views.Add(view);
            Publish();
        }
        LoadView(view);
    }

    /// <summary>
    /// Starts a load for a new view or a due refresh. Raising the generation makes callbacks
    /// scheduled for an earlier one stale.
    /// </summary>
    private void LoadView(View view)
    {
        int generation;
        lock (_gate)
        {
            if (!_views.Contains(view)) return;
            view.busy = true;
            generation = ++view.generation;
        }
        if (!RequireStarted($"a {view.format} load"))
        {
            Emit(() => EventsOf(view.format).LoadFailed(view.unit, new MediationError(MediationErrorCodes.NotInitialized, "SDK not initialised")));
            return;
        }
        var step = _plans[view.format].NextLoad();
        _scheduler.Schedule(step.Latency, () =>
        {
            MediationAdInfo? impression = null;
            lock (_gate)
            {
                // A destroyed or superseded view ends here without events and without another
                // refresh, which is what stops the refresh chain after Destroy.
                if (!_views.Contains(view) || view.generation != generation) return;
                view.busy = false;
                // A refresh without fill clears this, so a view that was loaded counts as unloaded
                // until a later fill.
                view.loaded = step.Fill;
                if (step.Fill)
                {
                    view.info = NewInfo(view.format, view.unit);
                    view.impressed = false;
                    impression = TakeImpression(view);
                }
                Publish();
                // Runs after failures too, so a view without fill keeps retrying at the refresh
                // interval.
                if (view.autoRefresh) ScheduleRefresh(view);
            }
            var events = EventsOf(view.format);
            if (step.Fill)
            {
                var info = view.info!;
                Emit(() => events.Loaded(view.unit, info));
            }
            else Emit(() => events.LoadFailed(view.unit, new MediationError(step.Code, "No fill")));
            // Queued after Loaded, so a view already visible reports its load before its revenue.
            if (impression is not null) Emit(() => events.RevenuePaid(view.unit, impression));
        });
    }

    /// <summary>
    /// Works once per view, and refreshing lasts until the view is destroyed; hiding does not pause
    /// it.
    /// </summary>
    private void StartAutoRefresh(AdFormatKind format, string unit)
    {
        lock (_gate)
        {
            if (Find(format, unit) is not { } v || v.autoRefresh) return;
            v.autoRefresh = true;
            // While a load is under way its completion schedules the refresh; one scheduled here
            // as well could overtake that load and make its result stale.
            if (!v.busy) ScheduleRefresh(v);
        }
    }

    /// <summary>Reloads the view after the refresh interval (under the lock).</summary>
    private void ScheduleRefresh(View view)
    {
        view.busy = true;
        var generation = view.generation;
        // The wait begins when the previous load ends, so an interval of 30 with a latency of 2
        // puts load starts 32 apart. A setting of zero or less becomes 1, which prevents
        // back-to-back reloads.
        _scheduler.Schedule(Math.Max(1, _profile.bannerRefreshSeconds), () =>
        {
            lock (_gate)
                if (!_views.Contains(view) || view.generation != generation) return;
            // Called with the lock released, because LoadView logs and queues events outside it.
            LoadView(view);
        });
    }

    /// <summary>
    /// Revenue is taken here when the creative loaded before it was shown; when the view was shown
    /// first, LoadView takes it instead.
    /// </summary>
    private void SetVisible(AdFormatKind format, string unit, bool visible)
    {
        MediationAdInfo? impression;
        lock (_gate)
        {
            if (Find(format, unit) is not { } v) return;
            v.visible = visible;
            impression = TakeImpression(v);
            Publish();
        }
        if (impression is not null) Emit(() => EventsOf(format).RevenuePaid(unit, impression));
    }

    /// <summary>The first time a creative is on screen it makes an impression (under the lock).</summary>
    private static MediationAdInfo? TakeImpression(View v)
    {
        // Marks the creative as counted in the same locked step as the test, so it pays once.
        // Show, hide, show gives one RevenuePaid; a refresh that fills while the view is visible
        // gives a second, for the new creative.
        if (!v.loaded || !v.visible || v.impressed || v.info is null) return null;
        v.impressed = true;
        return v.info;
    }

    /// <summary>
    /// Removal is enough to cancel pending work, whose callbacks look for this very object;
    /// creating the unit again makes a different one. Events already queued are still delivered.
    /// </summary>
    private void Destroy(AdFormatKind format, string unit)
    {
        lock (_gate)
        {
            if (Find(format, unit) is not { } v) return;
            _views.Remove(v);
            Publish();
        }
    }

    /// <summary>Rebuilds the view snapshot the overlay reads (under the lock).</summary>
    private void Publish()
    {
        // Must follow each change to a field copied here, or the overlay keeps showing the old
        // state. A banner is 320 by 50, or width 0 for the full screen width when adaptive; an
        // MREC is 300 by 250.
        _viewStates = _views.Select(v => new AdViewState
        {
            Network = AdNetworkKind.Mediation,
            Format = v.format,
            AdUnitId = v.unit,
            Position = v.position,
            Width = v.format == AdFormatKind.MRec ? 300 : v.adaptive ? 0 : 320,
            Height = v.format == AdFormatKind.MRec ? 250 : 50,
            Loaded = v.loaded,
            Visible = v.visible,
            Background = v.background,
            NetworkName = _profile.mediation.networkName,
            Owner = v,
        }).ToArray();
    }

    void IAdViewHost.OnViewTapped(AdViewState state)
    {
        MediationAdInfo? info;
        // The snapshot's Owner leads back to the live view, so the click reports the creative held
        // now. A view that has not filled yet has no info, and its tap is ignored.
        lock (_gate) info = (state.Owner as View)?.info;
        if (info is null) return;
        Emit(() => EventsOf(state.Format).Clicked(state.AdUnitId, info));
        _overlay.TryBegin(new FullScreenAd(AdNetworkKind.Mediation, state.Format, _profile.mediation.networkName, 0));
    }

    // ---------------------------------------------------------------- interstitial and rewarded

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(AdFormatKind.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(AdFormatKind.Rewarded, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormatKind.Interstitial, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormatKind.Rewarded, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null) => Show(AdFormatKind.Interstitial, adUnitId, placement);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Show(AdFormatKind.Rewarded, adUnitId, placement);

    /// <summary>
    /// Call under the lock: even a readiness query may add a slot. A null unit shares the slot of
    /// the empty string.
    /// </summary>
    private FullScreen SlotOf(AdFormatKind format, string unit)
    {
        if (!_fullScreen.TryGetValue((format, unit ?? ""), out var slot)) _fullScreen[(format, unit ?? "")] = slot = new FullScreen();
        return slot;
    }

    private bool IsReady(AdFormatKind format, string unit)
    {
        lock (_gate) return SlotOf(format, unit).ready;
    }

    private void LoadFullScreen(AdFormatKind format, string unit)
    {
        var events = EventsOf(format);
        if (string.IsNullOrEmpty(unit)) { Log.Warning($"Mediation: an {format} load without an ad unit."); return; }
        if (!RequireStarted($"an {format} load"))
        {
            // The slot is left untouched, so the same unit can be loaded once the SDK has started.
            Emit(() => events.LoadFailed(unit, new MediationError(MediationErrorCodes.NotInitialized, "SDK not initialised")));
            return;
        }
        FullScreen slot;
        lock (_gate)
        {
            slot = SlotOf(format, unit);
            if (slot.loading || slot.ready) return; // one ad per unit at a time
            slot.loading = true;
        }
        var step = _plans[format].NextLoad();
        _scheduler.Schedule(step.Latency, () =>
        {
            MediationAdInfo? info = null;
            lock (_gate)
            {
                slot.loading = false;
                slot.ready = step.Fill;
                if (step.Fill) slot.info = info = NewInfo(format, unit);
            }
            Log.Info($"Mediation: {format} {_settings.Describe(unit)} {(step.Fill ? "loaded" : $"failed to load ({step.Code})")}.");
            if (info is not null) Emit(() => events.Loaded(unit, info));
            else Emit(() => events.LoadFailed(unit, new MediationError(step.Code, "No fill")));
        });
    }

    /// <summary>
    /// Off the main thread it queues itself there and returns, so the overlay is started from the
    /// main thread and the ad is taken only when that queued call runs.
    /// </summary>
    private void Show(AdFormatKind format, string unit, string? placement)
    {
        if (!_scheduler.IsMainThread) { _scheduler.Post(() => Show(format, unit, placement)); return; }
        var events = EventsOf(format);
        MediationAdInfo? loaded;
        lock (_gate)
        {
            var slot = SlotOf(format, unit);
            loaded = slot.ready ? slot.info : null;
            // Emptied under the lock that read it, so two shows cannot take the same ad; a display
            // failure further down does not put it back.
            slot.ready = false;
            slot.info = null;
        }
        if (loaded is null)
        {
            var none = NewInfo(format, unit, placement);
            Emit(() => events.DisplayFailed(unit, new MediationError(MediationErrorCodes.AdNotReady, "No ad ready"), none));
            return;
        }
        // A copy, because the placement is known only now and the loaded object has already been
        // handed to Loaded handlers.
        var info = new MediationAdInfo
        {
            AdUnitIdentifier = unit, AdFormat = loaded.AdFormat, NetworkName = loaded.NetworkName, Placement = placement, Revenue = loaded.Revenue,
        };
        var duration = format == AdFormatKind.Rewarded ? _profile.rewardedSeconds : _profile.interstitialSeconds;
        var ad = new FullScreenAd(AdNetworkKind.Mediation, format, info.NetworkName, duration);
        // The planned failure is tested first, so the overlay is not asked to begin an ad that is
        // meant to fail. Either cause reports DisplayFailed, with no Displayed or RevenuePaid.
        if (_plans[format].TakeDisplayFailure() || !_overlay.TryBegin(ad))
        {
            Emit(() => events.DisplayFailed(unit, new MediationError(MediationErrorCodes.DisplayFailed, "The ad could not be displayed"), info));
            return;
        }
        Log.Info($"Mediation: showing {format} {_settings.Describe(unit)}.");
        // The reward hangs on watching to the end, separately from Hidden, so closing alone does
        // not grant it.
        if (format == AdFormatKind.Rewarded)
            ad.onWatchedToEnd = () => Emit(() => events.ReceivedReward(unit, new MediationReward("reward", 1), info));
        ad.onClicked = () => Emit(() => events.Clicked(unit, info));
        ad.onClosed = _ => Emit(() => events.Hidden(unit, info));
        Emit(() => events.Displayed(unit, info));
        Emit(() => events.RevenuePaid(unit, info));
    }
}
