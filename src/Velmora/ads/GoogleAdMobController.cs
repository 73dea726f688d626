/*
 * Runs the fallback network's ads as a chain of loads, shows and reloads. Start checks consent and
 * asks the ads manager to start advertising. Initialize later stores the SDK, which the request
 * methods test for null, and its completion callback starts LoadAllAds, which requests the banner,
 * interstitial and rewarded ad in turn. A full-screen ad that closes or fails to display requests
 * its own replacement. Because results arrive late through the dispatcher, each is checked against
 * the current view or request number, so an ad that has been replaced cannot overwrite its
 * successor.
 */
using System.Collections;
using Velmora.Services;

/// <summary>
/// The direct (fallback) ad network: the only network on a low-end device, and elsewhere the one each format falls
/// back to. It loads a bottom banner, a top MREC, one interstitial and one rewarded ad with a small, capped number of
/// retries, shows them when the facade asks, hands the reward back and reports ad revenue. It is also where
/// advertising meets consent: when it first runs it starts advertising at once if the consent service already
/// allows ad requests, and gathers consent for a player who accepted the privacy terms earlier; the privacy popup
/// starts the same gathering (<see cref="InitializeGoogleMobileAdsConsent"/>) when the player accepts. Every ad
/// callback goes through <see cref="ThreadDispatcher"/>; consent callbacks are used as they arrive.
/// </summary>
public sealed class GoogleAdMobController : Component
{
    /// <summary>Failed loads of a banner view (and of an MREC view) are re-requested at once while the process's
    /// failure count is at most this.</summary>
    public const int ViewRetries = 2;
    /// <summary>Failed interstitial loads are re-requested at once while the process's failure count is below this.</summary>
    public const int InterstitialFailureLimit = 3;
    /// <summary>Rewarded loads are retried this many times in a process, after 5, 10 and 15 s of unscaled time.</summary>
    public const int RewardedRetries = 3;
    /// <summary>
    /// Multiplied by the failure count, so each wait is one step longer than the last.
    /// </summary>
    public const float RewardedRetryStep = 5f;
    /// <summary>Seconds of game time between the steps of the first loads.</summary>
    public const float LoadStep = 1f;

    // Ad units (configuration values, never log text); the banner and interstitial units change on low-end devices.
    [Transient] public string[] bannerID = { "" };
    /// <summary>
    /// Only element 0 is read, and an empty array gives an empty unit id. Initialize may replace
    /// the array on a low-end device, so requests read it at the time of the call.
    /// </summary>
    [Transient] public string[] interstitialID = { "" };
    [Transient] public string[] MRecBannerID = { "" };
    /// <summary>
    /// Set by the latest RequestBannerAd together with currentBannerPosition; ShowBanner shows the
    /// view only when both match its arguments.
    /// </summary>
    [Transient] public bool isAdaptiveBanner;
    /// <summary>
    /// Null until the first request. Callbacks compare their own view with this field to notice
    /// that they belong to a replaced one.
    /// </summary>
    [Transient] public IDirectBannerView? bannerView;
    [Transient] public IDirectBannerView? mrecBannerView;
    [Transient] public IDirectInterstitialAd? interstitialAd;
    [Transient] public IDirectRewardedAd? _rewardedAd;
    [Serialized] internal ConsentController? _consentController;
    [Transient] public AdScreenPosition currentBannerPosition = AdScreenPosition.Bottom;
    /// <summary>
    /// Nothing in this class lowers the failure counts, so a successful load does not give used
    /// retries back.
    /// </summary>
    [Transient] public int RewardedFailedCount;
    [Transient] public int interstitialFailedCount;
    [Transient] public int bannerFailedCount;
    [Transient] public int MRECbannerFailTries;
    /// <summary>
    /// The callback of the latest show whose reward has not been handed back yet. The reward itself
    /// runs from the callback captured by that show, not from this field.
    /// </summary>
    private Action? rewardedCallback;

    /// <summary>
    /// Null until Initialize. The request methods return without doing anything while it is null.
    /// </summary>
    private IDirectAdsService? _sdk;
    /// <summary>
    /// Number of the latest interstitial request, raised by DestroyInterstitialAd. A load carries
    /// the number it started with, and its result is kept only if the two still agree.
    /// </summary>
    private int _interstitialRequest;
    private int _rewardedRequest;

    /// <summary>
    /// Read from the settings on each use, unlike the other units, which Awake copies into fields.
    /// </summary>
    public string rewardedID => ServiceRegistry.Settings.directAdUnits.rewarded;

    /// <summary>The SDK was started (by <see cref="Initialize"/>).</summary>
    public bool IsStarted => _sdk is not null;

    /// <summary>
    /// False when there is no ads manager, so the device then counts as a normal one.
    /// </summary>
    private static bool LowEnd
    {
        get
        {
            var ads = AdsManager.instance;
            return ads && ads.isLowEndDevice;
        }
    }

    protected override void Awake()
    {
        var units = ServiceRegistry.Settings.directAdUnits;
        bannerID = new[] { units.banner };
        interstitialID = new[] { units.interstitial };
        MRecBannerID = new[] { units.mrec };
        // A controller assigned through serialization wins over one found on the same object. If
        // neither exists the field stays unset, and InitializeGoogleMobileAdsConsent adds one when
        // it is needed.
        if (!_consentController) _consentController = GetComponent<ConsentController>();
    }

    protected override void Start()
    {
        var sdk = ServiceRegistry.DirectAds;
        sdk.AppPauseOnBackground = true;
        sdk.SetRequestConfiguration(new DirectRequestConfiguration
        {
            TestDeviceIds = ServiceRegistry.Settings.directTestDeviceIds ?? Array.Empty<string>(),
        });
        // The two tests are independent. When both hold, advertising is started now and the
        // consent callback asks for it again; this class's Initialize ignores a repeated call.
        if (ConsentController.CanRequestAds) InitializeAds();
        if (ServiceManager.PrivacyPolicyStatus) InitializeGoogleMobileAdsConsent();
    }

    // ------------------------------------------------------------------ consent

    /// <summary>Gathers consent (the privacy popup calls this on acceptance); advertising starts once the consent
    /// service allows ad requests.</summary>
    public void InitializeGoogleMobileAdsConsent()
    {
        Log.Info("Ads: gathering consent.");
        if (!_consentController)
        {
            _consentController = GetComponent<ConsentController>() ?? gameObject.AddComponent<ConsentController>();
        }
        _consentController.GatherConsent(error =>
        {
            // An error is only logged. The permission test below runs either way, because the
            // consent service's answer, not the outcome of this gathering, decides whether ads may
            // start.
            if (error is not null) Log.Error("Failed to gather consent with error: " + error);
            else Log.Info("Ads: consent gathered (" + ServiceRegistry.Consent.ConsentStatus + ").");
            if (ConsentController.CanRequestAds) InitializeAds();
        });
    }

    /// <summary>
    /// Goes through the ads manager instead of calling this class's own Initialize. Without a
    /// manager only a warning is logged and nothing starts.
    /// </summary>
    private static void InitializeAds()
    {
        var ads = AdsManager.instance;
        if (ads) ads.Initialize();
        else Log.Warning("Ads: no ads manager to start.");
    }

    // ------------------------------------------------------------------ start

    public void Initialize()
    {
        // The field is set before the SDK reports completion, so a second call is ignored even
        // while the first is still starting. IsStarted therefore means that the start was
        // requested, not that it has finished.
        if (_sdk is not null) return;
        var sdk = ServiceRegistry.DirectAds;
        _sdk = sdk;
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.AppPauseOnBackground = true;
        // The emulator comes first and the configured ids follow, so two configured ids give a
        // list of three; a null setting adds none.
        var testDevices = new List<string> { IDirectAdsService.EmulatorTestDeviceId };
        testDevices.AddRange(ServiceRegistry.Settings.directTestDeviceIds ?? Array.Empty<string>());
        sdk.SetRequestConfiguration(new DirectRequestConfiguration
        {
            MaxAdContentRating = MaxAdContentRating.G,
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.False,
            TestDeviceIds = testDevices,
        });
        sdk.Initialize(_ => ThreadDispatcher.Enqueue(OnInitializationComplete));
        // Swapping units after the SDK's Initialize call is still early enough: LoadAllAds waits a
        // full LoadStep before its first request. An empty low-end unit leaves the normal one in
        // place.
        if (LowEnd)
        {
            var units = ServiceRegistry.Settings.directAdUnits;
            if (!string.IsNullOrEmpty(units.bannerLowEnd)) bannerID = new[] { units.bannerLowEnd };
            if (!string.IsNullOrEmpty(units.interstitialLowEnd)) interstitialID = new[] { units.interstitialLowEnd };
        }
    }

    private void OnInitializationComplete()
    {
        var ads = AdsManager.instance;
        if (ads) ads.isAdMobInitialized = true;
        // The callback is queued, so this component may have been destroyed before it runs; a
        // coroutine is started only on a live one.
        if (this) StartCoroutine(LoadAllAds());
    }

    /// <summary>
    /// Counted from the SDK's completion, the banner is requested after 1 s, the interstitial after
    /// 2 s and the rewarded ad after 3 s of game time. The MREC is not part of this sequence and
    /// needs its own RequestMRecBannerAd call.
    /// </summary>
    private IEnumerator LoadAllAds()
    {
        yield return new WaitForSeconds(LoadStep);
        RequestBannerAd(AdScreenPosition.Bottom, true);
        yield return new WaitForSeconds(LoadStep);
        RequestAndLoadInterstitialAd();
        yield return new WaitForSeconds(LoadStep);
        RequestAndLoadRewardedAd();
        // Elsewhere the mediation network's banner serves.
        if (!LowEnd) bannerView?.Hide();
    }

    // ------------------------------------------------------------------ banner

    public void RequestBannerAd(AdScreenPosition position, bool isAdaptive)
    {
        if (_sdk is null) return;
        // Position and flag are recorded before the view is made, because ShowBanner and the retry
        // after a failed load read them.
        currentBannerPosition = position;
        isAdaptiveBanner = isAdaptive;
        bannerView?.Destroy();
        // The handlers below capture this local, so revenue is reported under the unit this view
        // was created with even if bannerID changes later.
        var unit = bannerID.Length > 0 ? bannerID[0] : "";
        var size = isAdaptive ? DirectAdSize.LandscapeAnchoredAdaptive(DirectAdSize.FullWidth) : DirectAdSize.MediumRectangle;
        var view = _sdk.CreateBannerView(unit, size, ToView(position));
        // Assigned before the handlers and the load, so that the view passes the handlers'
        // comparison with bannerView until another request replaces it.
        bannerView = view;
        view.OnBannerAdLoaded += () => ThreadDispatcher.Enqueue(() =>
        {
            if (view == bannerView) Analytics.LogExtraEvent("Monetization_AdMob_banner_loaded");
        });
        view.OnBannerAdLoadFailed += error => ThreadDispatcher.Enqueue(() => OnBannerLoadFailed(view));
        view.OnAdPaid += value => ThreadDispatcher.Enqueue(() =>
        {
            AppmetricaAnalytics.ReportRevenue_Admob(value, AppmetricaAnalytics.AdFormat.Banner, unit, null);
            AdEvents.SendAdmobRevEvent(value, AppmetricaAnalytics.AdFormat.Banner, view.AdUnitId);
        });
        view.OnAdFullScreenContentOpened += () => ThreadDispatcher.Enqueue(() => Analytics.LogExtraEvent("Monetization_AdMob_banner_shown"));
        // Has an effect only when the current banner is the adaptive one at the bottom; ShowBanner
        // ignores any other.
        view.OnAdFullScreenContentClosed += () => ThreadDispatcher.Enqueue(() => ShowBanner(AdScreenPosition.Bottom, true));
        ServiceRegistry.GameAnalytics.SubscribeDirectImpressions(view);
        // Called after the subscriptions, so no event of this load can be missed.
        view.LoadAd();
        Analytics.LogExtraEvent("Monetization_AdMob_banner_requested");
    }

    private void OnBannerLoadFailed(IDirectBannerView view)
    {
        if (view != bannerView) return; // a view replaced since
        bannerFailedCount++;
        Log.Info("Ads: direct banner failed to load (" + bannerFailedCount + " in this run).");
        // With ViewRetries at 2, the first and second failures request again and the third does
        // not.
        if (bannerFailedCount <= ViewRetries) RequestBannerAd(currentBannerPosition, true);
    }

    /// <summary>Shows the banner view when there is one at that position with that adaptive flag.</summary>
    public void ShowBanner(AdScreenPosition position, bool isAdaptive)
    {
        if (bannerView is null) return;
        // A mismatch is ignored without a message: after a request for Top, a call for Bottom
        // shows nothing.
        if (position == currentBannerPosition && isAdaptive == isAdaptiveBanner) bannerView.Show();
    }

    public void HideBanner() => bannerView?.Hide();

    // ------------------------------------------------------------------ MREC

    public void RequestMRecBannerAd()
    {
        if (_sdk is null) return;
        mrecBannerView?.Destroy();
        var unit = MRecBannerID.Length > 0 ? MRecBannerID[0] : "";
        var view = _sdk.CreateBannerView(unit, DirectAdSize.MediumRectangle, AdViewPosition.Top);
        mrecBannerView = view;
        view.OnBannerAdLoaded += () => ThreadDispatcher.Enqueue(() => OnMrecLoaded(view));
        view.OnBannerAdLoadFailed += error => ThreadDispatcher.Enqueue(() => OnMrecLoadFailed(view));
        view.OnAdPaid += value => ThreadDispatcher.Enqueue(() =>
        {
            AppmetricaAnalytics.ReportRevenue_Admob(value, AppmetricaAnalytics.AdFormat.MREC, unit, null);
            AdEvents.SendAdmobRevEvent(value, AppmetricaAnalytics.AdFormat.MREC, unit);
        });
        view.OnAdFullScreenContentOpened += () => ThreadDispatcher.Enqueue(() => Analytics.LogExtraEvent("Monetization_AdMob_mrecbanner_shown"));
        Log.Info("MREC:  is Creating");
        ServiceRegistry.GameAnalytics.SubscribeDirectImpressions(view);
        view.LoadAd();
        Analytics.LogExtraEvent("Monetization_AdMob_mrecbanner_requested");
    }

    private void OnMrecLoaded(IDirectBannerView view)
    {
        if (view != mrecBannerView) return;
        var ads = AdsManager.instance;
        // A load can land when the facade is not showing an MREC. The view is then hidden, as it
        // is when no ads manager exists.
        if (!ads || !ads.isMrecBannerShowing) view.Hide();
        Analytics.LogExtraEvent("Monetization_AdMob_mrecbanner_loaded");
    }

    private void OnMrecLoadFailed(IDirectBannerView view)
    {
        if (view != mrecBannerView) return;
        MRECbannerFailTries++;
        Log.Info("Ads: direct MREC failed to load (" + MRECbannerFailTries + " in this run).");
        // Counted apart from the banner's failures, so trouble with one format does not use up the
        // other's retries.
        if (MRECbannerFailTries <= ViewRetries) RequestMRecBannerAd();
    }

    public void ShowMRecBanner()
    {
        Log.Info("MREC: Showing Call");
        mrecBannerView?.Show();
    }

    public void HideMRecBanner() => mrecBannerView?.Hide();

    // ------------------------------------------------------------------ interstitial

    public void RequestAndLoadInterstitialAd()
    {
        if (_sdk is null) return;
        // Must come before the number is read: it raises _interstitialRequest, and a number read
        // earlier would make this request's own result look outdated.
        DestroyInterstitialAd();
        var request = _interstitialRequest;
        var unit = interstitialID.Length > 0 ? interstitialID[0] : "";
        _sdk.LoadInterstitialAd(unit, (ad, error) => ThreadDispatcher.Enqueue(() => OnInterstitialLoaded(request, unit, ad, error)));
    }

    private void OnInterstitialLoaded(int request, string unit, IDirectInterstitialAd? ad, DirectAdError? error)
    {
        // For example, request 4 is loading when DestroyInterstitialAd raises the number to 5; the
        // result carrying 4 is destroyed here and does not count as a failure.
        if (request != _interstitialRequest)
        {
            // Destroyed or replaced while loading (memory pressure, or a newer request): this one is not kept.
            ad?.Destroy();
            return;
        }
        if (ad is null || error is not null)
        {
            Analytics.LogExtraEvent("Monetization_AdMob_interstitial_loadfailed");
            interstitialFailedCount++;
            // The count is raised first, so with a limit of 3 the first and second failures load
            // again at once and the third stops. A later request from a closed or failed show
            // still makes one new attempt.
            if (interstitialFailedCount < InterstitialFailureLimit) RequestAndLoadInterstitialAd();
            return;
        }
        interstitialAd = ad;
        ServiceRegistry.GameAnalytics.SubscribeDirectImpressions(ad);
        Analytics.LogExtraEvent("Monetization_AdMob_interstitial_loaded");
        ad.OnAdPaid += value => ThreadDispatcher.Enqueue(() =>
        {
            AdEvents.SendAdmobRevEvent(value, AppmetricaAnalytics.AdFormat.Interstitial, unit);
            AppmetricaAnalytics.ReportRevenue_Admob(value, AppmetricaAnalytics.AdFormat.Interstitial, unit, null);
        });
        ad.OnAdFullScreenContentOpened += () => ThreadDispatcher.Enqueue(() =>
        {
            var ads = AdsManager.instance;
            if (ads)
            {
                ads.OnInterstitialShown();
                // The banner is hidden while the interstitial covers the screen; the closed and
                // failed handlers below ask for it again.
                ads.HideBanner();
            }
            Analytics.LogExtraEvent("Monetization_AdMob_interstitial_shown");
        });
        ad.OnAdFullScreenContentClosed += () => ThreadDispatcher.Enqueue(() =>
        {
            var ads = AdsManager.instance;
            if (ads) ads.OnInterstitialClosed();
            var hub = ServiceManager.instance;
            if (hub) hub.HideAdLoadScreen();
        });
        // A second handler for the same event: the one above informs the facade and removes the
        // load screen, while this one requests the next ad, which also destroys the one just
        // closed.
        ad.OnAdFullScreenContentClosed += () => ThreadDispatcher.Enqueue(() =>
        {
            RequestAndLoadInterstitialAd();
            ShowBanner(AdScreenPosition.Bottom, true);
        });
        ad.OnAdFullScreenContentFailed += error => ThreadDispatcher.Enqueue(() =>
        {
            Log.Info("Ads: the direct interstitial failed to display (" + error.Message + ").");
            // Replaces the ad that could not be displayed, which would otherwise stay in
            // interstitialAd.
            RequestAndLoadInterstitialAd();
            ShowBanner(AdScreenPosition.Bottom, true);
        });
    }

    public bool IsInterstitialAvailable() => interstitialAd is not null && interstitialAd.CanShowAd();

    public bool ShowInterstitialAd()
    {
        // True means that the show was requested. A display failure arrives later through the ad's
        // failed event and does not change this result.
        if (!IsInterstitialAvailable()) return false;
        AdsManager.adTimer = Time.time;
        interstitialAd!.Show();
        return true;
    }

    /// <summary>Destroys and forgets the loaded interstitial; a load under way is dropped when it lands.</summary>
    public void DestroyInterstitialAd()
    {
        // Raised even when no ad is loaded, since that is what makes a load under way outdated.
        _interstitialRequest++;
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    // ------------------------------------------------------------------ rewarded

    public void RequestAndLoadRewardedAd()
    {
        if (_sdk is null) return;
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        // Raised before it is captured, so this request holds the newest number and the results of
        // earlier ones no longer match.
        var request = ++_rewardedRequest;
        var unit = rewardedID;
        _sdk.LoadRewardedAd(unit, (ad, error) => ThreadDispatcher.Enqueue(() => OnRewardedLoaded(request, unit, ad, error)));
    }

    private void OnRewardedLoaded(int request, string unit, IDirectRewardedAd? ad, DirectAdError? error)
    {
        if (request != _rewardedRequest)
        {
            ad?.Destroy();
            return;
        }
        if (ad is null || error is not null)
        {
            // Tested before the count is raised: failures one to three schedule waits of 1 × 5, 2
            // × 5 and 3 × 5 seconds, and the fourth returns here.
            if (RewardedFailedCount >= RewardedRetries) return;
            RewardedFailedCount++;
            // The component may be destroyed during the wait, so the delayed call checks it before
            // requesting.
            Tweens.DelayedCall(RewardedFailedCount * RewardedRetryStep, () => { if (this) RequestAndLoadRewardedAd(); });
            return;
        }
        _rewardedAd = ad;
        ServiceRegistry.GameAnalytics.SubscribeDirectImpressions(ad);
        ad.OnAdPaid += value => ThreadDispatcher.Enqueue(() =>
        {
            AppmetricaAnalytics.ReportRevenue_Admob(value, AppmetricaAnalytics.AdFormat.Rewarded, unit, null);
            AdEvents.SendAdmobRevEvent(value, AppmetricaAnalytics.AdFormat.Rewarded, unit);
        });
        ad.OnAdFullScreenContentOpened += () => ThreadDispatcher.Enqueue(() =>
        {
            var ads = AdsManager.instance;
            if (ads) ads.OnRewardedShown();
        });
        ad.OnAdFullScreenContentFailed += error => ThreadDispatcher.Enqueue(() =>
        {
            Log.Info("Ads: the direct rewarded ad failed to display (" + error.Message + ").");
            var ads = AdsManager.instance;
            // ShowRewardedAd set this flag before the display was known to succeed, so a failure
            // has to clear it.
            if (ads) ads.rewardIsDisplaying = false;
            RequestAndLoadRewardedAd();
        });
        ad.OnAdFullScreenContentClosed += () => ThreadDispatcher.Enqueue(() =>
        {
            var ads = AdsManager.instance;
            if (ads)
            {
                ads.ShowBanner(AdScreenPosition.Bottom, true);
                // Called while rewardIsDisplaying is still true; the flag is cleared only
                // afterwards.
                ads.OnRewardedClosed();
                ads.rewardIsDisplaying = false;
            }
            // Destroys the closed ad and loads the next. A reward report still queued for the
            // closed show is unaffected, because it captured its own callback.
            RequestAndLoadRewardedAd();
        });
    }

    /// <summary>
    /// Shows the loaded rewarded ad; <paramref name="callback"/> belongs to this show and runs at most once, when the
    /// player has earned the reward (never when the ad closes early or cannot be shown).
    /// </summary>
    public bool ShowRewardedAd(Action? callback)
    {
        var ad = _rewardedAd;
        // Nothing has been changed at this point, so a false result leaves the callback, the
        // display flag and the ad timer as they were.
        if (ad is null || !ad.CanShowAd()) return false;
        rewardedCallback = callback;
        var ads = AdsManager.instance;
        if (ads) ads.rewardIsDisplaying = true;
        AdsManager.adTimer = Time.time;
        // Belongs to this one show: a second reward report for it is dropped, while the next show
        // starts with its own false value.
        var granted = false;
        ad.Show(_ => ThreadDispatcher.Enqueue(() =>
        {
            if (granted) return;
            granted = true;
            GiveReward(callback);
        }));
        return true;
    }

    private void GiveReward(Action? callback)
    {
        // Clears the field only if it still holds this show's callback, so a late reward does not
        // erase the callback of a newer show that passed a different one.
        if (ReferenceEquals(rewardedCallback, callback)) rewardedCallback = null;
        if (callback is null) return;
        // An exception from the callback is logged and goes no further, and the reward is not
        // tried again.
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "Rewarded ad reward"); }
    }

    /// <summary>
    /// Bottom has no case of its own: it and any value not listed fall through to the default.
    /// </summary>
    private static AdViewPosition ToView(AdScreenPosition position) => position switch
    {
        AdScreenPosition.Top => AdViewPosition.Top,
        AdScreenPosition.TopLeft => AdViewPosition.TopLeft,
        AdScreenPosition.TopRight => AdViewPosition.TopRight,
        AdScreenPosition.BottomLeft => AdViewPosition.BottomLeft,
        AdScreenPosition.BottomRight => AdViewPosition.BottomRight,
        AdScreenPosition.Center => AdViewPosition.Center,
        _ => AdViewPosition.Bottom,
    };
}
