using Velmora.Services;
using System.Collections;
using System.Globalization;

/// <summary>
/// The only advertising entry point. It chooses once which network serves the device (at most
/// <see cref="LowEndMemoryMb"/> MB: the direct network alone; otherwise the mediation network, which brings the direct
/// network up beside it so that every format can fall back to it), forwards banner, MREC, interstitial and rewarded
/// requests to the networks, paces interstitials by time, logs a shown and a hidden event per placement and reacts
/// to memory pressure. Advertising starts only once the consent service allows ad requests. Main thread only: the
/// controllers bring every network callback here through <see cref="ThreadDispatcher"/>.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Devices with at most this much memory (MB) use the direct network alone.</summary>
    public const int LowEndMemoryMb = 2048;
    /// <summary>On a low-end device an interstitial is refused while free memory (MB) is between 1 and this.</summary>
    public const long LowFreeMemoryMb = 200;
    /// <summary>The memory-usage levels at which the memory-pressure handler acts (0 to 4; 3 high, 4 critical).</summary>
    public const int MemoryUsageHigh = MemoryMonitor.High;
    public const int MemoryUsageCritical = MemoryMonitor.Critical;

    public static AdsManager? instance;

    /// <summary>Game-clock time of the start of the last full-screen ad (either network); set by
    /// <see cref="Initialize"/> so that the delays count from the application's start.</summary>
    public static float adTimer;

    /// <summary>The direct (fallback) network; also reached by the privacy popup for consent gathering.</summary>
    public GoogleAdMobController? AdMobController;
    /// <summary>The mediation (primary) network.</summary>
    public ApplovinMaxController? MaxController;
    /// <summary>Set by <see cref="Initialize"/> when total memory is at most <see cref="LowEndMemoryMb"/> MB; never cleared.</summary>
    [Transient] public bool isLowEndDevice;
    /// <summary>The free-memory gate of interstitials (low-end devices).</summary>
    [Transient] public bool checkFreeMemory;
    public AppOpenAdController? appOpenAdController;
    /// <summary>A rewarded ad is on screen; the reward cards refuse a new request meanwhile.</summary>
    [Transient] public bool rewardIsDisplaying;
    /// <summary>A rewarded ad is on the screen, from its display to its close (the reward comes in between).</summary>
    [Transient] public bool rewardedOnScreen;
    private readonly List<Action> _afterRewardedClosed = new();
    [Transient] public bool isInitialized;
    /// <summary>Current minimum seconds between full-screen ads.</summary>
    public float adDelay = 40f;
    /// <summary>Minimum seconds from the application's start to the first interstitial.</summary>
    public float firstAdDelay = 40f;
    [Transient] public string interstitialPrefix = "";
    [Transient] public bool isAdMobInitialized;
    [Transient] public bool isApplovinInitialized;
    [Transient] public bool isFirstInterstitial = true;
    [Transient] public bool isMrecBannerShowing;
    /// <summary>An interstitial is on screen: between the network's shown and closed reports.</summary>
    [Transient] public bool isInterstitialShowing;
    [Transient] public string rewardedPrefix = "";
    /// <summary>The ad delay from vehicle number <see cref="levelCountForDelay"/> on.</summary>
    public float levelBasedDelay = 20f;
    /// <summary>The ad delay below that vehicle number.</summary>
    public float normalAdDelay = 40f;
    /// <summary>The first vehicle number (saved level index + 1) paced by <see cref="levelBasedDelay"/>.</summary>
    public int levelCountForDelay = 11;

    /// <summary>The game last asked for the bottom banner to show (true) or to hide (false).</summary>
    [Transient] public bool bannerRequested;

    /// <summary>Earlier names of the level-based pacing values, read by older callers.</summary>
    public float levelBasedAdDelay => levelBasedDelay;
    public int levelID => levelCountForDelay;

    /// <summary>Available memory in MB, or a negative number when it cannot be read; replaceable in tests.</summary>
    internal static Func<long> FreeMemoryQuery = QueryAvailableMemoryMb;

    private Routine? _mrecWait;

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Log.Warning($"A second ads manager on {gameObject.Path}; the first one stays.");
            return;
        }
        instance = this;
        if (!MaxController) MaxController = GetComponent<ApplovinMaxController>();
        if (!AdMobController) AdMobController = GetComponent<GoogleAdMobController>();
        if (!appOpenAdController) appOpenAdController = GetComponent<AppOpenAdController>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ------------------------------------------------------------------ start

    /// <summary>
    /// Starts advertising, once: the network choice by memory, the network's SDK, the MREC load and the pacing clock.
    /// Nothing starts while the consent service does not allow ad requests; a later call (after consent) starts it.
    /// </summary>
    public void Initialize()
    {
        if (isInitialized) return;
        if (!ConsentAllowsAds())
        {
            Log.Info("Ads: consent does not allow ad requests yet; advertising waits for it.");
            return;
        }
        isInitialized = true;

        var memory = DeviceInfo.systemMemorySize;
        checkFreeMemory = memory <= LowEndMemoryMb;
        if (memory <= LowEndMemoryMb)
        {
            // The settings panel's vibration switch turns it on again from the stored setting.
            Haptics.hapticsEnabled = false;
            isLowEndDevice = true;
        }
        Log.Info("Device Memory is: " + memory.ToString(CultureInfo.InvariantCulture) + " and Bool is " + isLowEndDevice);

        if (isLowEndDevice)
        {
            if (AdMobController) AdMobController.Initialize();
            else Log.Error("Ads: no direct-network controller; this device gets no ads.");
        }
        else if (MaxController)
        {
            MaxController.Initialize();
        }
        else
        {
            Log.Error("Ads: no mediation controller; only the direct network starts.");
            if (AdMobController) AdMobController.Initialize();
        }

        LoadMrecBanner();
        // Both clocks start with the application: the delays end that many seconds after it started, counting any
        // time the game clock stood still before now.
        adTimer = Time.time - Time.unscaledTime;
    }

    private static bool ConsentAllowsAds()
    {
        try { return ServiceRegistry.Consent.CanRequestAds; }
        catch (Exception ex)
        {
            Log.Exception(ex, "Ads: consent state");
            return false;
        }
    }

    /// <summary>Loads the MRECs of both networks as soon as both are initialised.</summary>
    public void LoadMrecBanner()
    {
        if (isApplovinInitialized && isAdMobInitialized)
        {
            LoadMRecs();
            return;
        }
        if (_mrecWait is not null) return; // one wait serves every caller
        _mrecWait = StartCoroutine(WaitForInitialization());
    }

    private IEnumerator WaitForInitialization()
    {
        while (true)
        {
            // The mediation network never starts on a low-end device.
            if (isLowEndDevice) isApplovinInitialized = true;
            if (isApplovinInitialized && isAdMobInitialized) break;
            yield return null;
        }
        _mrecWait = null;
        LoadMRecs();
    }

    private void LoadMRecs()
    {
        Log.Info("MREC: Loading Call");
        if (MaxController) MaxController.RequestMRecBanner();
        if (AdMobController)
        {
            AdMobController.RequestMRecBannerAd();
            // A fresh MREC stays hidden until it is shown.
            AdMobController.mrecBannerView?.Hide();
        }
    }

    public void OnApplovinInitialized() => isApplovinInitialized = true;

    public void OnAdMobInitialized() => isAdMobInitialized = true;

    // ------------------------------------------------------------------ banner and MREC

    public void ShowBanner(AdScreenPosition position, bool isAdaptive)
    {
        bannerRequested = true;
        if (!isInitialized) return;
        if (isLowEndDevice)
        {
            if (AdMobController) AdMobController.ShowBanner(position, isAdaptive);
            return;
        }
        if (MaxController && MaxController.ShowBanner()) return;
        if (MaxController) MaxController.HideBanner();
        if (AdMobController) AdMobController.ShowBanner(position, isAdaptive);
    }

    public void HideBanner()
    {
        bannerRequested = false;
        if (MaxController) MaxController.HideBanner();
        if (AdMobController) AdMobController.bannerView?.Hide();
    }

    public void ShowMRecBanner()
    {
        if (!isInitialized) return;
        isMrecBannerShowing = true;
        if (isLowEndDevice)
        {
            if (AdMobController) AdMobController.ShowMRecBanner();
            Log.Info("MREC: LowEnd");
            return;
        }
        Log.Info("MREC: HighEnd");
        if (MaxController && MaxController.ShowMRecBanner()) return;
        if (AdMobController) AdMobController.ShowMRecBanner();
    }

    public void HideMRecBanner()
    {
        isMrecBannerShowing = false;
        if (!isLowEndDevice && MaxController) MaxController.HideMRecBanner();
        if (AdMobController) AdMobController.mrecBannerView?.Hide();
    }

    // ------------------------------------------------------------------ pacing

    public void SetUpAdDelay(float seconds)
    {
        normalAdDelay = seconds;
        adDelay = seconds;
        Log.Info("[AdDelay:] New Ad Delay is" + Text(adDelay));
        Log.Info("[AdDelay:] Normal Ad Delay is" + Text(normalAdDelay));
    }

    public void SetUpLevelBasedAdDelay(float seconds)
    {
        levelBasedDelay = seconds;
        Log.Info("[AdDelay:] Level Ad Delay is " + Text(levelBasedDelay));
    }

    public void SetUpLevelID(int id)
    {
        levelCountForDelay = id;
        Log.Info("[AdDelay:] Level ID for Ad Delay is" + levelCountForDelay.ToString(CultureInfo.InvariantCulture));
    }

    public void SetUpFirstAdDelay(float seconds)
    {
        firstAdDelay = seconds;
        Log.Info("[AdDelay:] First Ad Delay is" + Text(firstAdDelay));
    }

    /// <summary>The ad delay for the saved vehicle: <see cref="normalAdDelay"/> below vehicle number
    /// <see cref="levelCountForDelay"/>, <see cref="levelBasedDelay"/> from it on.</summary>
    public void AdjustAdDelay()
    {
        adDelay = PlayerPrefsManager.LevelIndex + 1 < levelCountForDelay ? normalAdDelay : levelBasedDelay;
        Log.Info("[AdDelay:] Updated is: " + Text(adDelay));
    }

    // ------------------------------------------------------------------ interstitial

    /// <summary>Whether an interstitial may be shown now: initialised, past the first-ad and ad delays, enough free
    /// memory on a low-end device, and an ad ready on a network.</summary>
    public bool IsInterstitialAvailable()
    {
        if (!PassesTimeGates()) return false;
        if (checkFreeMemory)
        {
            if (LowOnMemory()) return false;
            return AdMobController && AdMobController.IsInterstitialAvailable();
        }
        if (MaxController && MaxController.IsInterstitialAvailable()) return true;
        return AdMobController && AdMobController.IsInterstitialAvailable();
    }

    /// <summary>Shows an interstitial for a placement when the gates allow it (called by the interstitial gate).</summary>
    public void ShowInterstitial(string eventPrefix)
    {
        interstitialPrefix = eventPrefix ?? "";
        if (!PassesTimeGates()) return;
        if (checkFreeMemory && LowOnMemory()) return;
        isFirstInterstitial = false;
        if (MaxController && MaxController.ShowInterstitial()) return;
        if (AdMobController) AdMobController.ShowInterstitialAd();
    }

    private bool PassesTimeGates()
    {
        if (!isInitialized) return false;
        var now = Time.time;
        if (isFirstInterstitial && adTimer + firstAdDelay > now) return false;
        return !(adTimer + adDelay > now);
    }

    private bool LowOnMemory()
    {
        var free = GetFreeMemory();
        return free >= 1 && free <= LowFreeMemoryMb;
    }

    // ------------------------------------------------------------------ rewarded

    /// <summary>Shows a rewarded ad; <paramref name="rewardCallback"/> runs once, on the main thread, when the player
    /// has earned the reward. Nothing happens when no network has an ad ready.</summary>
    public void ShowRewardedVideo(Action rewardCallback, string eventPrefix)
    {
        rewardedPrefix = eventPrefix ?? "";
        if (!isInitialized) return;
        if (!isLowEndDevice && MaxController && MaxController.ShowRewardedVideo(rewardCallback)) return;
        if (AdMobController) AdMobController.ShowRewardedAd(rewardCallback);
    }

    // ------------------------------------------------------------------ placement events

    public void OnInterstitialShown()
    {
        isInterstitialShowing = true;
        Placement(interstitialPrefix, "_AdShown");
    }

    public void OnInterstitialClosed()
    {
        isInterstitialShowing = false;
        Placement(interstitialPrefix, "_AdHidden");
    }
    public void OnRewardedShown()
    {
        rewardedOnScreen = true;
        Placement(rewardedPrefix, "_AdShown");
    }

    public void OnRewardedClosed()
    {
        rewardedOnScreen = false;
        Placement(rewardedPrefix, "_AdHidden");
        if (_afterRewardedClosed.Count == 0) return;
        var pending = _afterRewardedClosed.ToArray();
        _afterRewardedClosed.Clear();
        foreach (var action in pending)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "After the rewarded ad"); }
        }
    }

    /// <summary>Runs <paramref name="action"/> once no rewarded ad covers the game: at once, or when the one on screen
    /// closes. A reward is earned while its ad still shows; what it changes in the game waits to be seen.</summary>
    public void AfterRewardedClosed(Action action)
    {
        if (!rewardedOnScreen)
        {
            action();
            return;
        }
        _afterRewardedClosed.Add(action);
    }

    private static void Placement(string? prefix, string suffix)
    {
        if (!string.IsNullOrEmpty(prefix)) Analytics.LogExtraEvent(prefix + suffix);
    }

    /// <summary>The app-open format is never used.</summary>
    public void ShowAppOpen() { }

    // ------------------------------------------------------------------ memory

    /// <summary>Available memory in MB; −1 when it cannot be read (the gate then lets the ad through).</summary>
    public long GetFreeMemory()
    {
        try { return FreeMemoryQuery(); }
        catch (Exception ex)
        {
            Log.Error("Error retrieving available memory: " + ex.Message);
            return -1;
        }
    }

    // The memory available to the game (the machine's, capped by the process's memory limit); −1 where unknown.
    internal static long QueryAvailableMemoryMb() => MemoryMonitor.ReadSystem()?.AvailableMb ?? -1;

    /// <summary>
    /// The memory-pressure handler: at high or critical usage, unused assets go, the direct network's interstitial
    /// and the app-open ad are destroyed and the garbage is collected. Nothing loads that interstitial again in this
    /// process. Other levels do nothing.
    /// </summary>
    // The memory-pressure handler listens only while the facade is enabled.
    protected override void OnEnable() => MemoryMonitor.usageReported += DisableAllAds;

    protected override void OnDisable() => MemoryMonitor.usageReported -= DisableAllAds;

    public void DisableAllAds(int memoryUsage)
    {
        if (memoryUsage != MemoryUsageHigh && memoryUsage != MemoryUsageCritical) return;
        Resources.UnloadUnusedAssets();
        if (AdMobController) AdMobController.DestroyInterstitialAd();
        if (appOpenAdController) appOpenAdController.DestroyAd();
        GC.Collect();
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
