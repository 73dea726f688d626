using System.Collections;
using Velmora.Services;

/// <summary>
/// The mediation (primary) ad network, on every device with more than <see cref="AdsManager.LowEndMemoryMb"/> MB: it
/// starts the SDK, creates the bottom banner and the top MREC, keeps one interstitial and one rewarded ad loaded
/// (failed loads are retried after 2, 4, 8, 16, 32 and then every 64 s), shows them when the facade asks, hands the
/// reward back, reports ad revenue, and starts the direct network 1 s after its own SDK is ready. The SDK calls
/// back on its own thread: every callback only captures its arguments and goes through
/// <see cref="ThreadDispatcher"/>, so the handlers run on the main thread. On a low-end device every show and ready
/// test answers false without touching the SDK.
/// </summary>
public sealed class ApplovinMaxController : Component
{
    /// <summary>Seconds of game time between the SDK's ready report and the start of the direct network.</summary>
    public const float FallbackStartDelay = 1f;
    /// <summary>The longest retry delay is 2^this seconds.</summary>
    public const int MaxRetryExponent = 6;

    [Transient] public bool bannerLoaded;
    [Transient] public bool MrecLoaded;
    [Transient] public int retryAttempt;
    [Transient] public int retryAttemptRewarded;
    private Action? rewardCallBack;

    private IMediationService? _sdk;

    // The ad units are configuration values: they never appear in log text.
    private static AdUnitIds Units => ServiceRegistry.Settings.mediationAdUnits;
    public string BannerID => Units.banner;
    public string MRecBannerID => Units.mrec;
    public string InterstitialID => Units.interstitial;
    public string RewardedID => Units.rewarded;

    /// <summary>The SDK was started (by <see cref="Initialize"/>).</summary>
    public bool IsStarted => _sdk is not null;

    private static bool LowEnd
    {
        get
        {
            var ads = AdsManager.instance;
            return ads && ads.isLowEndDevice;
        }
    }

    /// <summary>The retry delay after <paramref name="failures"/> consecutive failed loads: 2^min(6, failures) s.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(MaxRetryExponent, Math.Max(0, failures)));

    // ------------------------------------------------------------------ start

    public void Initialize()
    {
        if (_sdk is not null) return;
        var sdk = ServiceRegistry.Mediation;
        _sdk = sdk;
        ServiceRegistry.GameAnalytics.SubscribeMediationImpressions(sdk);
        sdk.OnSdkInitialized += _ => ThreadDispatcher.Enqueue(OnSdkReady);
        // Callbacks come on the SDK's own thread; the dispatcher brings them over.
        sdk.InvokeEventsOnMainThread = false;
        sdk.SetSdkKey(ServiceRegistry.Settings.mediationSdkKey);
        sdk.InitializeSdk();
    }

    private void OnSdkReady()
    {
        if (!this || _sdk is null) return;
        RequestBanner(AdViewPosition.Bottom);
        StartCoroutine(StartFallbackNetwork());
        InitializeInterstitialAds();
        InitializeRewardedAds();

        var banner = _sdk.Banner;
        banner.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => OnAdRevenuePaid(unit, info));
        banner.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => FormatRevenue(info, AppmetricaAnalytics.AdFormat.Banner, unit));
        banner.OnAdLoadFailed += (unit, error) => ThreadDispatcher.Enqueue(OnBannerLoadFailed);
        banner.OnAdLoaded += (unit, info) => ThreadDispatcher.Enqueue(OnBannerLoaded);

        var mrec = _sdk.MRec;
        mrec.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => OnAdRevenuePaid(unit, info));
        mrec.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => FormatRevenue(info, AppmetricaAnalytics.AdFormat.MREC, unit));
        // A failed MREC is marked one frame later.
        mrec.OnAdLoadFailed += (unit, error) => ThreadDispatcher.Enqueue(() => ThreadDispatcher.Enqueue(() => MrecLoaded = false));
        mrec.OnAdLoaded += (unit, info) => ThreadDispatcher.Enqueue(() => MrecLoaded = true);

        var ads = AdsManager.instance;
        if (ads) ads.isApplovinInitialized = true;
    }

    private IEnumerator StartFallbackNetwork()
    {
        yield return new WaitForSeconds(FallbackStartDelay);
        var ads = AdsManager.instance;
        if (ads && ads.AdMobController) ads.AdMobController.Initialize();
        else Log.Warning("Mediation: no direct-network controller to start as the fallback.");
    }

    // ------------------------------------------------------------------ banner

    public void RequestBanner(AdViewPosition position)
    {
        if (_sdk is null) return;
        _sdk.CreateBanner(BannerID, position);
        _sdk.StartBannerAutoRefresh(BannerID);
        _sdk.SetBannerExtraParameter(BannerID, "adaptive_banner", "true");
        _sdk.SetBannerBackgroundColor(BannerID, new Color(1f, 1f, 1f, 1f));
    }

    private void OnBannerLoaded()
    {
        bannerLoaded = true;
        if (!ShowBanner()) return;
        var ads = AdsManager.instance;
        if (ads && ads.AdMobController) ads.AdMobController.bannerView?.Hide();
    }

    private void OnBannerLoadFailed()
    {
        bannerLoaded = false;
        var ads = AdsManager.instance;
        if (ads && ads.AdMobController) ads.AdMobController.ShowBanner(AdScreenPosition.Bottom, true);
    }

    /// <summary>Shows the banner; false on a low-end device or while none is loaded.</summary>
    public bool ShowBanner()
    {
        if (LowEnd || !bannerLoaded || _sdk is null) return false;
        _sdk.ShowBanner(BannerID);
        return true;
    }

    public void HideBanner() => _sdk?.HideBanner(BannerID);

    public void DestroyBanner()
    {
        if (!bannerLoaded) return;
        bannerLoaded = false;
        _sdk?.DestroyBanner(BannerID);
    }

    // ------------------------------------------------------------------ MREC

    public void RequestMRecBanner()
    {
        if (LowEnd || _sdk is null) return;
        _sdk.CreateMRec(MRecBannerID, AdViewPosition.Top);
        _sdk.StartMRecAutoRefresh(MRecBannerID);
    }

    public bool ShowMRecBanner()
    {
        if (LowEnd || !MrecLoaded || _sdk is null) return false;
        _sdk.ShowMRec(MRecBannerID);
        return true;
    }

    public void HideMRecBanner() => _sdk?.HideMRec(MRecBannerID);

    public void DestroyMRecBanner()
    {
        if (!MrecLoaded) return;
        MrecLoaded = false;
        _sdk?.DestroyMRec(MRecBannerID);
    }

    // ------------------------------------------------------------------ interstitial

    public void InitializeInterstitialAds()
    {
        if (_sdk is null) return;
        var e = _sdk.Interstitial;
        e.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => OnAdRevenuePaid(unit, info));
        e.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => FormatRevenue(info, AppmetricaAnalytics.AdFormat.Interstitial, unit));
        e.OnAdLoaded += (unit, info) => ThreadDispatcher.Enqueue(() => retryAttempt = 0);
        e.OnAdLoadFailed += (unit, error) => ThreadDispatcher.Enqueue(OnInterstitialLoadFailed);
        e.OnAdDisplayed += (unit, info) => ThreadDispatcher.Enqueue(OnInterstitialDisplayed);
        e.OnAdHidden += (unit, info) => ThreadDispatcher.Enqueue(OnInterstitialHidden);
        e.OnAdDisplayFailed += (unit, error, info) => ThreadDispatcher.Enqueue(LoadInterstitial);
        LoadInterstitial();
    }

    public void LoadInterstitial() => _sdk?.LoadInterstitial(InterstitialID);

    private void OnInterstitialLoadFailed()
    {
        retryAttempt++;
        if (this) Invoke(nameof(LoadInterstitial), RetryDelay(retryAttempt));
    }

    private void OnInterstitialDisplayed()
    {
        Analytics.LogExtraEvent("Monetization_Max_interstitial_shown");
        var ads = AdsManager.instance;
        if (!ads) return;
        ads.OnInterstitialShown();
        ads.HideBanner();
    }

    private void OnInterstitialHidden()
    {
        var ads = AdsManager.instance;
        if (ads) ads.OnInterstitialClosed();
        var hub = ServiceManager.instance;
        if (hub) hub.HideAdLoadScreen();
        LoadInterstitial();
        ads = AdsManager.instance;
        if (ads) ads.ShowBanner(AdScreenPosition.Bottom, true);
    }

    public bool IsInterstitialAvailable() => !LowEnd && _sdk is not null && _sdk.IsInterstitialReady(InterstitialID);

    public bool ShowInterstitial()
    {
        if (!IsInterstitialAvailable()) return false;
        AdsManager.adTimer = Time.time;
        _sdk!.ShowInterstitial(InterstitialID);
        return true;
    }

    // ------------------------------------------------------------------ rewarded

    public void InitializeRewardedAds()
    {
        if (_sdk is null) return;
        var e = _sdk.Rewarded;
        e.OnAdLoaded += (unit, info) => ThreadDispatcher.Enqueue(() => retryAttemptRewarded = 0);
        e.OnAdLoadFailed += (unit, error) => ThreadDispatcher.Enqueue(OnRewardedLoadFailed);
        e.OnAdDisplayed += (unit, info) => ThreadDispatcher.Enqueue(OnRewardedDisplayed);
        e.OnAdRevenuePaid += (unit, info) => ThreadDispatcher.Enqueue(() => OnRewardedRevenuePaid(unit, info));
        e.OnAdHidden += (unit, info) => ThreadDispatcher.Enqueue(OnRewardedHidden);
        e.OnAdDisplayFailed += (unit, error, info) => ThreadDispatcher.Enqueue(OnRewardedDisplayFailed);
        e.OnAdReceivedReward += (unit, reward, info) => ThreadDispatcher.Enqueue(GiveReward);
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => _sdk?.LoadRewardedAd(RewardedID);

    private void OnRewardedLoadFailed()
    {
        retryAttemptRewarded++;
        if (this) Invoke(nameof(LoadRewardedAd), RetryDelay(retryAttemptRewarded));
    }

    private void OnRewardedDisplayed()
    {
        Analytics.LogExtraEvent("Monetization_Max_rewarded_shown");
        var ads = AdsManager.instance;
        if (ads) ads.OnRewardedShown();
    }

    private void OnRewardedHidden()
    {
        var ads = AdsManager.instance;
        if (ads)
        {
            ads.OnRewardedClosed();
            ads.rewardIsDisplaying = false;
        }
        LoadRewardedAd();
    }

    private void OnRewardedDisplayFailed()
    {
        // Nothing was watched: no reward can follow for this show.
        rewardCallBack = null;
        var ads = AdsManager.instance;
        if (ads) ads.rewardIsDisplaying = false;
        LoadRewardedAd();
    }

    /// <summary>Shows a rewarded ad; <paramref name="callBack"/> runs once when the reward is earned.</summary>
    public bool ShowRewardedVideo(Action? callBack)
    {
        if (LowEnd || _sdk is null || !_sdk.IsRewardedAdReady(RewardedID)) return false;
        rewardCallBack = callBack;
        var ads = AdsManager.instance;
        if (ads) ads.rewardIsDisplaying = true;
        AdsManager.adTimer = Time.time;
        _sdk.ShowRewardedAd(RewardedID);
        return true;
    }

    /// <summary>Runs the pending reward hand-back once: it is forgotten before it runs, so a second report (or a
    /// callback that fails) never grants again.</summary>
    public void GiveReward()
    {
        var callback = rewardCallBack;
        rewardCallBack = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "Rewarded ad reward"); }
    }

    // ------------------------------------------------------------------ revenue

    private static void OnAdRevenuePaid(string unit, MediationAdInfo info)
    {
        ImpressionEvent(info);
        AdEvents.SendMaxRevEvent(unit, info);
    }

    private static void FormatRevenue(MediationAdInfo info, AppmetricaAnalytics.AdFormat format, string unit) =>
        AppmetricaAnalytics.ReportRevenue_Applovin(info, format, unit);

    private static void OnRewardedRevenuePaid(string unit, MediationAdInfo info)
    {
        ImpressionEvent(info);
        AppmetricaAnalytics.ReportRevenue_Applovin(info, AppmetricaAnalytics.AdFormat.Rewarded, null);
        AdEvents.SendMaxRevEvent(unit, info);
    }

    private static void ImpressionEvent(MediationAdInfo info) =>
        FirebaseAnalyticsManager.LogEvent(Analytics.AdImpressionEvent,
        [
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", info.AdFormat),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", "USD"),
        ]);
}
