/*
 * Simulates an ad network in process: a FillPlan per format decides how a load ends, and the
 * scheduler adds the latency. Initialize must finish before loads can succeed; after that a banner
 * view can be loaded repeatedly, while an interstitial or rewarded object allows one show attempt.
 * Game callbacks and ad events go through Emit, which picks the thread, and full-screen pages go
 * to the overlay, which may refuse them. Banner views hold their own state and report changes to
 * the service, which publishes a fresh snapshot array that also lets a tap find its view.
 */
namespace Velmora.Services;

/// <summary>
/// The direct ad-network SDK: a request configuration (content rating, child-directed tag, test devices), one
/// initialisation, banner views, and interstitial and rewarded ads that are loaded as objects and shown once.
/// Ad events come on the main thread while <see cref="RaiseAdEventsOnMainThread"/> is set (the default), else on
/// a worker thread.
/// </summary>
public interface IDirectAdsService
{
    /// <summary>The test-device entry that stands for an emulator (this desktop).</summary>
    const string EmulatorTestDeviceId = "LOCAL-EMULATOR";

    bool RaiseAdEventsOnMainThread { get; set; }
    /// <summary>Whether the app pauses while a full-screen ad is up on a platform that supports it (kept only).</summary>
    bool AppPauseOnBackground { get; set; }
    DirectRequestConfiguration RequestConfiguration { get; }
    void SetRequestConfiguration(DirectRequestConfiguration configuration);

    /// <summary>
    /// Stays false during the start-up latency, and loads made in that time fail with a
    /// not-initialised error.
    /// </summary>
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action<DirectInitializationStatus> onComplete);

    /// <summary>A new view for a unit at a position; it shows once it has loaded an ad, unless hidden.</summary>
    IDirectBannerView CreateBannerView(string adUnitId, DirectAdSize size, AdViewPosition position);
    /// <summary>Loads an interstitial; the callback gets the ad, or an error.</summary>
    void LoadInterstitialAd(string adUnitId, Action<IDirectInterstitialAd?, DirectAdError?> onLoaded);
    void LoadRewardedAd(string adUnitId, Action<IDirectRewardedAd?, DirectAdError?> onLoaded);

    /// <summary>Every live banner view with its state (for the overlay and for tests).</summary>
    IReadOnlyList<AdViewState> Views { get; }
}

/// <summary>The simulated direct network: fill, latency and revenue from the service profile.</summary>
public sealed class LocalDirectAdsService : IDirectAdsService, IAdViewHost
{
    /// <summary>
    /// Guards the view list, its snapshot, the waiting callbacks and the starting flag. Banner
    /// views have a lock of their own and release it before calling Changed, so the two locks are
    /// not nested.
    /// </summary>
    private readonly object _gate = new();
    private readonly ServiceSettings _settings;
    private readonly ServiceScheduler _scheduler;
    private readonly Dictionary<AdFormatKind, FillPlan> _plans = new();
    private readonly List<BannerView> _views = new();
    private readonly List<Action<DirectInitializationStatus>> _waiting = new();
    /// <summary>
    /// Replaced as a whole by Publish and not edited in place, so a reader can walk an array it got
    /// earlier while views change.
    /// </summary>
    private AdViewState[] _viewStates = [];
    private bool _starting;
    /// <summary>
    /// Volatile because Load reads it without taking the lock.
    /// </summary>
    private volatile bool _initialized;

    internal ServiceProfile Profile { get; }
    internal AdOverlay Overlay { get; }

    public LocalDirectAdsService(ServiceSettings settings, ServiceProfile profile, ServiceScheduler? scheduler = null, AdOverlay? overlay = null)
    {
        _settings = settings;
        Profile = profile;
        _scheduler = scheduler ?? ServiceScheduler.ForCurrentRuntime();
        Overlay = overlay ?? AdOverlay.ForCurrentRuntime();
        Overlay.AutoClose = profile.autoCloseFullScreenAds;
        // Each format gets its own plan and seed, so loads of one format do not shift the outcomes
        // of another. With a profile seed of 2, the format whose value is 0 gets 74 and the one
        // whose value is 1 gets 75.
        foreach (var f in Enum.GetValues<AdFormatKind>())
            _plans[f] = new FillPlan(profile.direct.For(f), profile.seed * 37 + (int)f, "direct " + f);
    }

    public bool RaiseAdEventsOnMainThread { get; set; } = true;
    public bool AppPauseOnBackground { get; set; }
    public DirectRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool IsInitialized => _initialized;

    public IReadOnlyList<AdViewState> Views
    {
        get { lock (_gate) return _viewStates; }
    }

    public void SetRequestConfiguration(DirectRequestConfiguration configuration)
    {
        // A null configuration is ignored and the previous one stays in force.
        if (configuration is null) return;
        RequestConfiguration = configuration;
        Log.Info($"Direct ads: request configuration set ({configuration}).");
    }

    /// <summary>Hands a callback to the next frame, on the main thread or the worker thread.</summary>
    internal void Emit(Action raise)
    {
        // The thread choice is read when the event is raised, so changing the property later does
        // not move events that are already queued.
        var onMain = RaiseAdEventsOnMainThread;
        _scheduler.Post(() => ServiceScheduler.Deliver(onMain, raise));
    }

    internal FillPlan PlanOf(AdFormatKind format) => _plans[format];

    /// <summary>
    /// Converts the plan's revenue to whole micros: 0.0125 becomes 12,500. Rounding comes before
    /// the cast, which would otherwise cut off a fraction.
    /// </summary>
    internal AdValue ValueOf(AdFormatKind format) =>
        new((long)Math.Round(_plans[format].Revenue * 1_000_000), "USD", AdValuePrecision.Estimated);

    internal string Describe(string unit) => _settings.Describe(unit);

    internal bool IsMainThread => _scheduler.IsMainThread;
    internal void PostToMain(Action action) => _scheduler.Post(action);

    public void Initialize(Action<DirectInitializationStatus> onComplete)
    {
        lock (_gate)
        {
            // The callback joins the list before the state is checked, so all three cases (ready,
            // starting, not started) deliver it through FlushWaiting.
            if (onComplete is not null) _waiting.Add(onComplete);
            if (_initialized) { FlushWaiting(); return; }
            // A start is already scheduled, and its flush will also serve the callback just added.
            if (_starting) return;
            _starting = true;
        }
        _scheduler.Schedule(Profile.direct.initLatency, () =>
        {
            // Set before the flush: a call to Initialize that slips in between sees the flag and
            // flushes the list itself, and the flush here then finds those callbacks gone.
            _initialized = true;
            Log.Info("Direct ads: SDK initialised.");
            lock (_gate) FlushWaiting();
        });
    }

    /// <summary>
    /// The caller must hold the lock. Callbacks are queued through Emit and the list is cleared
    /// under the same lock, so each one is delivered once.
    /// </summary>
    private void FlushWaiting()
    {
        foreach (var cb in _waiting)
        {
            var callback = cb;
            Emit(() => callback(new DirectInitializationStatus(true)));
        }
        _waiting.Clear();
    }

    /// <summary>A load result after the format's latency, or a not-initialised error (with a warning).</summary>
    internal void Load(AdFormatKind format, string unit, Action<bool, DirectAdError?> result)
    {
        // A load that comes too early takes no step from the fill plan, so it does not change the
        // outcome of later loads.
        if (!_initialized)
        {
            Log.Warning($"Direct ads: a {format} load before the SDK is initialised.");
            Emit(() => result(false, new DirectAdError(DirectErrorCodes.NotInitialized, "SDK not initialised")));
            return;
        }
        // The outcome is drawn at the call, not when the latency ends, so results follow the order
        // of the load calls even if a later one finishes first.
        var step = _plans[format].NextLoad();
        _scheduler.Schedule(step.Latency, () =>
        {
            Log.Info($"Direct ads: {format} {Describe(unit)} {(step.Fill ? "loaded" : $"failed to load ({step.Code})")}.");
            Emit(() => result(step.Fill, step.Fill ? null : new DirectAdError(step.Code, "No fill")));
        });
    }

    public IDirectBannerView CreateBannerView(string adUnitId, DirectAdSize size, AdViewPosition position)
    {
        var view = new BannerView(this, adUnitId ?? "", size, position);
        // The service keeps the view in its list until Destroy reports it, so a view that is
        // dropped without Destroy stays in the published states.
        lock (_gate)
        {
            _views.Add(view);
            Publish();
        }
        return view;
    }

    public void LoadInterstitialAd(string adUnitId, Action<IDirectInterstitialAd?, DirectAdError?> onLoaded)
    {
        // Without a callback nobody could receive the ad, so nothing is loaded and no step of the
        // plan is used.
        if (onLoaded is null) return;
        Load(AdFormatKind.Interstitial, adUnitId ?? "", (fill, error) =>
            onLoaded(fill ? new InterstitialAd(this, adUnitId ?? "") : null, error));
    }

    public void LoadRewardedAd(string adUnitId, Action<IDirectRewardedAd?, DirectAdError?> onLoaded)
    {
        if (onLoaded is null) return;
        Load(AdFormatKind.Rewarded, adUnitId ?? "", (fill, error) =>
            onLoaded(fill ? new RewardedAd(this, adUnitId ?? "") : null, error));
    }

    /// <summary>
    /// Views call this after changing their state and after leaving their own lock; a destroyed
    /// view leaves the list before the new snapshot is built.
    /// </summary>
    internal void Changed(BannerView view, bool destroyed = false)
    {
        lock (_gate)
        {
            if (destroyed) _views.Remove(view);
            Publish();
        }
    }

    /// <summary>
    /// The caller must hold the service lock, since this walks the view list.
    /// </summary>
    private void Publish() => _viewStates = _views.Select(v => v.State()).ToArray();

    /// <summary>
    /// The state carries its view as Owner; a state with a different owner or none is ignored.
    /// </summary>
    void IAdViewHost.OnViewTapped(AdViewState state) => (state.Owner as BannerView)?.Tapped();

    // ---------------------------------------------------------------- banner view

    internal sealed class BannerView : IDirectBannerView
    {
        private readonly LocalDirectAdsService _service;
        private readonly object _gate = new();
        /// <summary>
        /// Number of the latest load. With two quick LoadAd calls the first holds 1 and the second
        /// 2, so the result for 1 no longer matches and is dropped without an event.
        /// </summary>
        private int _generation;
        /// <summary>
        /// Limits each filled load to one paid impression, so hiding and showing the same ad does
        /// not pay twice.
        /// </summary>
        private bool _impressed;

        public BannerView(LocalDirectAdsService service, string unit, DirectAdSize size, AdViewPosition position)
        {
            _service = service;
            AdUnitId = unit;
            Size = size;
            Position = position;
        }

        public string AdUnitId { get; }
        public DirectAdSize Size { get; }
        public AdViewPosition Position { get; }
        public bool IsLoaded { get; private set; }
        public bool IsVisible { get; private set; } = true;
        public bool IsDestroyed { get; private set; }

        /// <summary>
        /// Only an exact match of both width and height counts as MRec; other sizes are banners.
        /// The result selects the fill plan and the revenue.
        /// </summary>
        private AdFormatKind Format => Size.Width == DirectAdSize.MediumRectangle.Width && Size.Height == DirectAdSize.MediumRectangle.Height
            ? AdFormatKind.MRec : AdFormatKind.Banner;

        public event Action? OnBannerAdLoaded;
        public event Action<DirectAdError>? OnBannerAdLoadFailed;
        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;

        public void LoadAd()
        {
            int generation;
            lock (_gate)
            {
                if (IsDestroyed) return;
                generation = ++_generation;
            }
            _service.Load(Format, AdUnitId, (fill, error) =>
            {
                lock (_gate)
                {
                    // Drops results that arrive after Destroy or after a newer LoadAd.
                    if (IsDestroyed || generation != _generation) return;
                    IsLoaded = fill;
                    // A new ad may earn its own impression. After a failed load IsLoaded is false,
                    // which already blocks one.
                    if (fill) _impressed = false;
                }
                // The snapshot is refreshed before the events, so a handler that reads Views finds
                // the new load state.
                _service.Changed(this);
                if (fill) MediationAdEvents.Each(OnBannerAdLoaded, h => h());
                else MediationAdEvents.Each(OnBannerAdLoadFailed, h => h(error!));
                // Called directly because this already runs as an ad event, and last so that the
                // impression follows the loaded event. A hidden view skips it here and gets it
                // from Show.
                Impression();
            });
        }

        public void Show() => SetVisible(true);
        public void Hide() => SetVisible(false);

        public void Destroy()
        {
            lock (_gate)
            {
                if (IsDestroyed) return;
                IsDestroyed = true;
                IsLoaded = false;
            }
            // Called outside the view's lock; the service then removes the view, and a load still
            // under way is dropped when its result arrives.
            _service.Changed(this, destroyed: true);
        }

        private void SetVisible(bool visible)
        {
            lock (_gate)
            {
                // Repeating the current visibility changes nothing, so it neither republishes the
                // state nor queues an impression check.
                if (IsDestroyed || IsVisible == visible) return;
                IsVisible = visible;
            }
            _service.Changed(this);
            if (visible) _service.Emit(Impression);
        }

        /// <summary>The first time a loaded ad is on screen it makes a paid impression (runs as an ad event).</summary>
        private void Impression()
        {
            // Check and mark happen under one lock, so two queued calls, one from a load and one
            // from Show, cannot both pay. The events are raised after the lock is released.
            lock (_gate)
            {
                if (!IsLoaded || !IsVisible || IsDestroyed || _impressed) return;
                _impressed = true;
            }
            var value = _service.ValueOf(Format);
            MediationAdEvents.Each(OnAdImpressionRecorded, h => h());
            MediationAdEvents.Each(OnAdPaid, h => h(value));
        }

        /// <summary>
        /// Opens a page with a duration of 0 for the tapped ad. If the overlay refuses the page, no
        /// click, opened or closed event is raised.
        /// </summary>
        internal void Tapped()
        {
            var page = new FullScreenAd(AdNetworkKind.Direct, Format, _service.Profile.direct.networkName, 0);
            if (!_service.Overlay.TryBegin(page)) return;
            page.onClosed = _ => _service.Emit(() => MediationAdEvents.Each(OnAdFullScreenContentClosed, h => h()));
            // Both events share one Emit so that the click is reported before the opening.
            _service.Emit(() =>
            {
                MediationAdEvents.Each(OnAdClicked, h => h());
                MediationAdEvents.Each(OnAdFullScreenContentOpened, h => h());
            });
        }

        /// <summary>
        /// Called by Publish under the service lock and takes no view lock. A full-width size is
        /// reported with width 0, and Owner is what leads a tap back to this view.
        /// </summary>
        internal AdViewState State() => new()
        {
            Network = AdNetworkKind.Direct,
            Format = Format,
            AdUnitId = AdUnitId,
            Position = Position,
            Width = Size.Width == DirectAdSize.FullWidth ? 0 : Size.Width,
            Height = Size.Height,
            Loaded = IsLoaded,
            Visible = IsVisible,
            NetworkName = _service.Profile.direct.networkName,
            Owner = this,
        };

        public override string ToString() => $"direct banner view {_service.Describe(AdUnitId)}";
    }

    // ---------------------------------------------------------------- full-screen ads

    internal abstract class FullScreenAdBase : IDirectFullScreenAd
    {
        protected readonly LocalDirectAdsService Service;
        /// <summary>
        /// Both flags are one-way: once either is set, this object cannot be shown and a new ad has
        /// to be loaded.
        /// </summary>
        private bool _used, _destroyed;

        protected FullScreenAdBase(LocalDirectAdsService service, string unit)
        {
            Service = service;
            AdUnitId = unit;
        }

        public string AdUnitId { get; }
        protected abstract AdFormatKind Format { get; }

        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<DirectAdError>? OnAdFullScreenContentFailed;
        public event Action? OnAdImpressionRecorded;
        public event Action? OnAdClicked;

        public bool CanShowAd() => !_used && !_destroyed;

        /// <summary>
        /// Bars later shows only; it does not close a page that is already up.
        /// </summary>
        public void Destroy() => _destroyed = true;

        /// <summary>
        /// Shared by both full-screen formats: it ends either in the failed event or in a page on
        /// the overlay whose callbacks are turned into ad events.
        /// </summary>
        protected void Present(Action? onReward)
        {
            if (!Service.IsMainThread) { Service.PostToMain(() => Present(onReward)); return; }
            // Must be read before the ad is marked as used, or it would be false on every show. A
            // failed display also uses the ad up, so a second Show reports AdNotReady.
            var ready = CanShowAd();
            _used = true;
            var duration = Format == AdFormatKind.Rewarded ? Service.Profile.rewardedSeconds : Service.Profile.interstitialSeconds;
            var ad = new FullScreenAd(AdNetworkKind.Direct, Format, Service.Profile.direct.networkName, duration);
            // The order matters: an ad that is not ready does not consume a planned display
            // failure, and a planned failure does not occupy the overlay.
            if (!ready || Service.PlanOf(Format).TakeDisplayFailure() || !Service.Overlay.TryBegin(ad))
            {
                // The saved readiness tells the two causes apart: a ready ad that fails was
                // stopped by the plan or the overlay, the other was used or destroyed earlier.
                var error = ready
                    ? new DirectAdError(DirectErrorCodes.DisplayFailed, "The ad could not be displayed")
                    : new DirectAdError(DirectErrorCodes.AdNotReady, "The ad was shown already or destroyed");
                Service.Emit(() => MediationAdEvents.Each(OnAdFullScreenContentFailed, h => h(error)));
                return;
            }
            Log.Info($"Direct ads: showing {Format} {Service.Describe(AdUnitId)}.");
            var value = Service.ValueOf(Format);
            // Wired to the end of watching rather than to closing, so a page closed early does not
            // by itself grant the reward. Interstitials pass null and skip this.
            if (onReward is not null) ad.onWatchedToEnd = () => Service.Emit(onReward);
            ad.onClicked = () => Service.Emit(() => MediationAdEvents.Each(OnAdClicked, h => h()));
            ad.onClosed = _ => Service.Emit(() => MediationAdEvents.Each(OnAdFullScreenContentClosed, h => h()));
            // One Emit carries all three events, which keeps their order fixed: opened,
            // impression, paid.
            Service.Emit(() =>
            {
                MediationAdEvents.Each(OnAdFullScreenContentOpened, h => h());
                MediationAdEvents.Each(OnAdImpressionRecorded, h => h());
                MediationAdEvents.Each(OnAdPaid, h => h(value));
            });
        }

        public override string ToString() => $"direct {Format} {Service.Describe(AdUnitId)}";
    }

    internal sealed class InterstitialAd : FullScreenAdBase, IDirectInterstitialAd
    {
        public InterstitialAd(LocalDirectAdsService service, string unit) : base(service, unit) { }
        protected override AdFormatKind Format => AdFormatKind.Interstitial;
        public void Show() => Present(null);
    }

    internal sealed class RewardedAd : FullScreenAdBase, IDirectRewardedAd
    {
        public RewardedAd(LocalDirectAdsService service, string unit) : base(service, unit) { }
        protected override AdFormatKind Format => AdFormatKind.Rewarded;

        public void Show(Action<DirectReward> onUserEarnedReward)
        {
            Present(() =>
            {
                // An exception in the game's reward code is logged here and goes no further. A
                // null callback is allowed and the reward then goes unreported.
                try { onUserEarnedReward?.Invoke(new DirectReward("reward", 1)); }
                catch (Exception ex) { Log.Exception(ex, "Reward callback"); }
            });
        }
    }
}
