/*
 * Simulates the mediation, direct ad and consent services so that a test decides each result and
 * when it arrives. Requests from the code under test are recorded or their callbacks kept; the
 * test then sets flags, raises events or completes the newest kept callback. FakeMediation raises
 * its callbacks on a separate thread through SdkThread, while FakeDirect and FakeConsent run
 * theirs on the thread that completes them. A request must come before its completion, since
 * completing from an empty list throws.
 */
using System.Collections.Concurrent;
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>Raises a callback from a thread of its own, as an SDK does, and waits for it.</summary>
internal static class SdkThread
{
    /// <summary>
    /// The caller is blocked until the callback returns, so a handler that waits for the calling
    /// thread would deadlock.
    /// </summary>
    public static void Raise(Action raise)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            // An exception left unhandled on this thread would end the whole test process; it is
            // kept and rethrown on the caller's thread, with the original as inner exception.
            try { raise(); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true, Name = "fake sdk callbacks" };
        t.Start();
        t.Join();
        if (failure is not null) throw new InvalidOperationException("SDK callback failed", failure);
    }
}

/// <summary>
/// A mediation SDK whose results the test hands out: it records every call (with the game time), answers the ready
/// tests from flags the test sets, and raises the SDK's callbacks on a thread of its own.
/// </summary>
internal sealed class FakeMediation : IMediationService
{
    /// <summary>
    /// Concurrent because handlers run on the SDK thread and may call back into this class from
    /// there.
    /// </summary>
    public readonly ConcurrentQueue<(string call, string unit, float time)> Calls = new();

    /// <summary>
    /// Only stored: Raise and RaiseInitialized use the SDK thread whatever its value.
    /// </summary>
    public bool InvokeEventsOnMainThread { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public event Action<MediationSdkConfiguration>? OnSdkInitialized;
    public string SdkKey = "";

    public MediationAdEvents Banner { get; } = new(AdFormatKind.Banner);
    public MediationAdEvents MRec { get; } = new(AdFormatKind.MRec);
    public MediationAdEvents Interstitial { get; } = new(AdFormatKind.Interstitial);
    public MediationAdEvents Rewarded { get; } = new(AdFormatKind.Rewarded);
    public IReadOnlyList<AdViewState> Views => Array.Empty<AdViewState>();

    /// <summary>
    /// Loading does not set these. The test sets them, and showing clears the matching one, so each
    /// further ready ad has to be set again.
    /// </summary>
    public bool InterstitialReady, RewardedReady;

    private void Call(string call, string unit = "") => Calls.Enqueue((call, unit, Time.time));

    public string[] Names() => Calls.Select(c => c.call).ToArray();
    public float[] TimesOf(string call) => Calls.Where(c => c.call == call).Select(c => c.time).ToArray();
    public int Count(string call) => Calls.Count(c => c.call == call);

    /// <summary>Calls that ask the network for an ad (loads and view creation).</summary>
    public int AdRequests => Calls.Count(c => c.call is "CreateBanner" or "CreateMRec" or "LoadInterstitial" or "LoadRewardedAd");

    public void SetSdkKey(string sdkKey) { SdkKey = sdkKey; Call("SetSdkKey"); }
    /// <summary>
    /// Records the request only; IsInitialized stays false until the test calls RaiseInitialized.
    /// </summary>
    public void InitializeSdk() => Call("InitializeSdk");
    public void CreateBanner(string adUnitId, AdViewPosition position) => Call("CreateBanner", adUnitId);
    /// <summary>
    /// The key and value become part of the recorded name, so Count needs the full text "Extra
    /// key=value"; a null value leaves nothing after the equals sign.
    /// </summary>
    public void SetBannerExtraParameter(string adUnitId, string key, string? value) => Call($"Extra {key}={value}", adUnitId);
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Call("BackgroundColor", adUnitId);
    public void StartBannerAutoRefresh(string adUnitId) => Call("StartBannerAutoRefresh", adUnitId);
    public void ShowBanner(string adUnitId) => Call("ShowBanner", adUnitId);
    public void HideBanner(string adUnitId) => Call("HideBanner", adUnitId);
    public void DestroyBanner(string adUnitId) => Call("DestroyBanner", adUnitId);
    public void CreateMRec(string adUnitId, AdViewPosition position) => Call("CreateMRec", adUnitId);
    public void StartMRecAutoRefresh(string adUnitId) => Call("StartMRecAutoRefresh", adUnitId);
    public void ShowMRec(string adUnitId) => Call("ShowMRec", adUnitId);
    public void HideMRec(string adUnitId) => Call("HideMRec", adUnitId);
    public void DestroyMRec(string adUnitId) => Call("DestroyMRec", adUnitId);
    public void LoadInterstitial(string adUnitId) => Call("LoadInterstitial", adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// Readiness is dropped before the call is recorded, as a loaded ad is used up by one showing.
    /// No event follows: the test raises Displayed or Hidden through Raise.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null) { InterstitialReady = false; Call("ShowInterstitial", adUnitId); }
    public void LoadRewardedAd(string adUnitId) => Call("LoadRewardedAd", adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null) { RewardedReady = false; Call("ShowRewardedAd", adUnitId); }

    public static MediationAdInfo Info(string format, string unit = "unit", double revenue = 0.002) =>
        new() { AdUnitIdentifier = unit, AdFormat = format, NetworkName = "Fake Network", Revenue = revenue };

    // ---------------------------------------------------------------- callbacks from the SDK thread

    public void RaiseInitialized()
    {
        // Set before the event so that handlers already see the service as initialized.
        IsInitialized = true;
        SdkThread.Raise(() => OnSdkInitialized?.Invoke(new MediationSdkConfiguration(true)));
    }

    /// <summary>
    /// Hands over this instance so the test can pick the event, as in m =&gt;
    /// m.Interstitial.Hidden(...), and returns once the handlers have finished.
    /// </summary>
    public void Raise(Action<FakeMediation> raise) => SdkThread.Raise(() => raise(this));
}

/// <summary>A direct network whose loads the test completes by hand; its ads and views record what is asked of them.</summary>
internal sealed class FakeDirect : IDirectAdsService
{
    /// <summary>
    /// Holds call names only; the ad units are kept with the pending loads and the created views.
    /// </summary>
    public readonly ConcurrentQueue<string> Calls = new();
    public readonly List<Action<DirectInitializationStatus>> InitCallbacks = new();
    /// <summary>
    /// Entries stay after completion, so the list is also a history of loads, and completing twice
    /// without a new load runs the same callback twice.
    /// </summary>
    public readonly List<(string unit, Action<IDirectInterstitialAd?, DirectAdError?> done)> InterstitialLoads = new();
    public readonly List<(string unit, Action<IDirectRewardedAd?, DirectAdError?> done)> RewardedLoads = new();
    public readonly List<FakeView> Created = new();

    public bool RaiseAdEventsOnMainThread { get; set; } = true;
    public bool AppPauseOnBackground { get; set; }
    public DirectRequestConfiguration RequestConfiguration { get; private set; } = new();
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<AdViewState> Views => Array.Empty<AdViewState>();

    /// <summary>
    /// A view counts when its LoadAd is called, not when it is created; FakeMediation counts the
    /// creation instead.
    /// </summary>
    public int AdRequests => Calls.Count(c => c is "LoadAd" or "LoadInterstitialAd" or "LoadRewardedAd");

    public void SetRequestConfiguration(DirectRequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action<DirectInitializationStatus> onComplete)
    {
        Calls.Enqueue("Initialize");
        InitCallbacks.Add(onComplete);
    }

    public void CompleteInitialization()
    {
        IsInitialized = true;
        // Iterates over a copy, because a callback that calls Initialize again would add to the
        // list during the loop. Callbacks are not removed, so a second completion runs them all
        // again.
        foreach (var cb in InitCallbacks.ToArray()) cb(new DirectInitializationStatus(true));
    }

    public IDirectBannerView CreateBannerView(string adUnitId, DirectAdSize size, AdViewPosition position)
    {
        Calls.Enqueue("CreateBannerView");
        var v = new FakeView(this, adUnitId, size, position);
        Created.Add(v);
        return v;
    }

    public void LoadInterstitialAd(string adUnitId, Action<IDirectInterstitialAd?, DirectAdError?> onLoaded)
    {
        Calls.Enqueue("LoadInterstitialAd");
        InterstitialLoads.Add((adUnitId, onLoaded));
    }

    public void LoadRewardedAd(string adUnitId, Action<IDirectRewardedAd?, DirectAdError?> onLoaded)
    {
        Calls.Enqueue("LoadRewardedAd");
        RewardedLoads.Add((adUnitId, onLoaded));
    }

    /// <summary>Completes the latest interstitial load: with an ad (returned) or a no-fill error.</summary>
    public FakeFullScreen? CompleteInterstitial(bool fill)
    {
        // Takes the newest load and throws if there was none. The callback gets either an ad or an
        // error, with the other one null.
        var (unit, done) = InterstitialLoads[^1];
        var ad = fill ? new FakeFullScreen(unit) : null;
        done(ad, fill ? null : new DirectAdError(DirectErrorCodes.NoFill, "No fill"));
        return ad;
    }

    public FakeFullScreen? CompleteRewarded(bool fill)
    {
        // Works on the rewarded loads alone, so interstitial and rewarded requests can be
        // completed in either order.
        var (unit, done) = RewardedLoads[^1];
        var ad = fill ? new FakeFullScreen(unit) : null;
        done(ad, fill ? null : new DirectAdError(DirectErrorCodes.NoFill, "No fill"));
        return ad;
    }

    /// <summary>
    /// Skips destroyed views and takes the newest, so after a view is replaced the test gets the
    /// current one, or null when none is left.
    /// </summary>
    public FakeView? ViewOfSize(DirectAdSize size) => Created.LastOrDefault(v => v.Size == size && !v.IsDestroyed);

    /// <summary>
    /// A view starts visible and not loaded, and Show and Hide change the flag whether or not an ad
    /// has arrived. Destroy only marks it: the test can still raise events afterwards, as a late
    /// callback would.
    /// </summary>
    internal sealed class FakeView(FakeDirect owner, string unit, DirectAdSize size, AdViewPosition position) : IDirectBannerView
    {
        public string AdUnitId { get; } = unit;
        public DirectAdSize Size { get; } = size;
        public AdViewPosition Position { get; } = position;
        public bool IsLoaded { get; private set; }
        public bool IsVisible { get; private set; } = true;
        public bool IsDestroyed { get; private set; }
        public int Loads;

        public event Action<AdValue>? OnAdPaid;
        public event Action? OnBannerAdLoaded;
        public event Action<DirectAdError>? OnBannerAdLoadFailed;
        /// <summary>
        /// Subscribers are accepted and dropped, since nothing here raises this event.
        /// </summary>
        public event Action? OnAdImpressionRecorded { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;

        /// <summary>
        /// Counted on the view and in the owner's queue; the outcome comes later, when the test
        /// calls Loaded or Failed.
        /// </summary>
        public void LoadAd() { Loads++; owner.Calls.Enqueue("LoadAd"); }
        public void Show() => IsVisible = true;
        public void Hide() => IsVisible = false;
        public void Destroy() => IsDestroyed = true;

        public void Loaded() { IsLoaded = true; OnBannerAdLoaded?.Invoke(); }
        /// <summary>
        /// Clears IsLoaded before the event, so a failed reload after a successful one leaves the
        /// view not loaded when the handler reads it.
        /// </summary>
        public void Failed() { IsLoaded = false; OnBannerAdLoadFailed?.Invoke(new DirectAdError(DirectErrorCodes.NoFill, "No fill")); }
        /// <summary>
        /// The amount is in millionths of a dollar: 1500 means 0.0015.
        /// </summary>
        public void Paid(long micros) => OnAdPaid?.Invoke(new AdValue(micros, "USD", AdValuePrecision.Estimated));
        public void Opened() => OnAdFullScreenContentOpened?.Invoke();
        public void Closed() => OnAdFullScreenContentClosed?.Invoke();
    }

    /// <summary>
    /// One class serves both interfaces, so both kinds of load can return it. Showing only sets
    /// flags; the test plays the rest by calling Opened, Paid, Earn, Closed or Failed in the order
    /// it wants.
    /// </summary>
    internal sealed class FakeFullScreen(string unit) : IDirectInterstitialAd, IDirectRewardedAd
    {
        public string AdUnitId { get; } = unit;
        public bool Shown, Destroyed;
        /// <summary>
        /// Null until the rewarded Show is called, so an earlier Earn does nothing. It is not
        /// cleared afterwards: each further Earn grants the reward again.
        /// </summary>
        private Action<DirectReward>? _earned;

        public event Action<AdValue>? OnAdPaid;
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<DirectAdError>? OnAdFullScreenContentFailed;
        public event Action? OnAdImpressionRecorded { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }

        /// <summary>
        /// True for a new ad, then false for good after either Show or Destroy, which makes an ad
        /// usable once.
        /// </summary>
        public bool CanShowAd() => !Shown && !Destroyed;
        public void Destroy() => Destroyed = true;
        public void Show() => Shown = true;
        public void Show(Action<DirectReward> onUserEarnedReward) { Shown = true; _earned = onUserEarnedReward; }

        public void Opened() => OnAdFullScreenContentOpened?.Invoke();
        public void Closed() => OnAdFullScreenContentClosed?.Invoke();
        public void Failed() => OnAdFullScreenContentFailed?.Invoke(new DirectAdError(DirectErrorCodes.DisplayFailed, "display failed"));
        public void Earn() => _earned?.Invoke(new DirectReward("reward", 1));
        public void Paid(long micros) => OnAdPaid?.Invoke(new AdValue(micros, "USD", AdValuePrecision.Estimated));
    }
}

/// <summary>A consent service in a state the test sets; updates and form loads complete when the test says so.</summary>
internal sealed class FakeConsent : IConsentService
{
    public ConsentStatus ConsentStatus { get; set; } = ConsentStatus.Unknown;
    /// <summary>
    /// Derived from the status on each read, so Unknown and Required both refuse ads and the two
    /// cannot disagree.
    /// </summary>
    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;
    public bool IsConsentFormAvailable { get; set; } = true;
    public ConsentChoice Choice { get; set; }
    public int Resets;
    public readonly List<ConsentRequestParameters> Requests = new();
    public readonly List<Action<ConsentError?>> Updates = new();
    public readonly List<Action<IConsentForm?, ConsentError?>> FormLoads = new();
    /// <summary>
    /// Filled both by LoadAndShowFormIfRequired and by a loaded form's Show, so Answer works for
    /// either route. Answered entries are removed, which leaves only forms still waiting.
    /// </summary>
    public readonly List<Action<ConsentError?>> FormShows = new();
    /// <summary>Status an update moves to (Unknown: unchanged).</summary>
    public ConsentStatus StatusAfterUpdate = ConsentStatus.Unknown;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onComplete)
    {
        Requests.Add(parameters);
        Updates.Add(onComplete);
    }

    public void CompleteUpdate(string? error = null)
    {
        // Only an update without error moves the status, and it moves before the callback runs.
        // With StatusAfterUpdate set to Required, the handler already reads Required and can go on
        // to the form.
        if (error is null && StatusAfterUpdate != ConsentStatus.Unknown) ConsentStatus = StatusAfterUpdate;
        var cb = Updates[^1];
        cb(error is null ? null : new ConsentError(ConsentErrorCodes.UpdateFailed, error));
    }

    public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded) => FormLoads.Add(onLoaded);

    public void CompleteFormLoad(string? error = null)
    {
        // Answers the newest load with either a form or an error; the entry is kept, as with
        // updates.
        var cb = FormLoads[^1];
        if (error is null) cb(new Form(this), null);
        else cb(null, new ConsentError(ConsentErrorCodes.FormLoadFailed, error));
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        // Any status but Required, Unknown included, calls back at once on the caller's thread,
        // before this method returns. Otherwise the callback waits for Answer.
        if (ConsentStatus != ConsentStatus.Required) onDismissed(null);
        else FormShows.Add(onDismissed);
    }

    /// <summary>The player answers the form on screen.</summary>
    public void Answer()
    {
        // The status changes first so that the callback finds CanRequestAds true.
        ConsentStatus = ConsentStatus.Obtained;
        var cb = FormShows[^1];
        // Removed before the callback runs: if that callback shows another form, the new entry is
        // added after this one is gone and is not taken off by mistake.
        FormShows.RemoveAt(FormShows.Count - 1);
        cb(null);
    }

    public void Reset()
    {
        // Only the status and the counter change; recorded requests and waiting callbacks stay, so
        // an update begun before a reset can still be completed.
        Resets++;
        ConsentStatus = ConsentStatus.Unknown;
    }

    private sealed class Form(FakeConsent owner) : IConsentForm
    {
        public void Show(Action<ConsentError?> onDismissed) => owner.FormShows.Add(onDismissed);
    }
}
