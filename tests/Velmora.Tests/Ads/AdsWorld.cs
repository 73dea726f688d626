using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>
/// A service hub carrying the ads manager, both network controllers, the consent gathering and the dispatcher, over
/// fake ad and consent services the test drives by hand. The hub comes up at the first frame; with consent obtained
/// (the default) the network chosen by memory starts then.
/// </summary>
public abstract class AdsWorld : TestWorld, IDisposable
{
    internal readonly FakeMediation Mediation = new();
    internal readonly FakeDirect Direct = new();
    internal readonly FakeConsent Consent = new() { ConsentStatus = ConsentStatus.Obtained };
    internal readonly RecordingGameAnalytics GameAnalytics = new();

    protected ServiceManager Hub = null!;
    protected AdsManager Ads = null!;
    protected ApplovinMaxController Max = null!;
    protected GoogleAdMobController AdMob = null!;
    protected GameConfigurationManager Config = null!;
    protected GameObject Panel = null!;
    protected Text PanelText = null!;

    protected AdsWorld()
    {
        AdsManager.FreeMemoryQuery = () => 4000;
        ServiceRegistry.Mediation = Mediation;
        ServiceRegistry.DirectAds = Direct;
        ServiceRegistry.Consent = Consent;
        ServiceRegistry.GameAnalytics = GameAnalytics;
    }

    public virtual void Dispose()
    {
        GameStatics.Reset();
        Time.timeScale = 1f;
        GC.SuppressFinalize(this);
    }

    /// <summary>The hub with every ad component, active; nothing has run yet.</summary>
    protected void BuildHub(int memoryMb = 8192, bool withUmp = false)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        var go = new GameObject("Services");
        go.SetActive(false);
        Hub = go.AddComponent<ServiceManager>();
        Config = go.AddComponent<GameConfigurationManager>();
        Hub.configurationManager = Config;
        Ads = go.AddComponent<AdsManager>();
        Max = go.AddComponent<ApplovinMaxController>();
        AdMob = go.AddComponent<GoogleAdMobController>();
        go.AddComponent<ConsentController>();
        go.AddComponent<ThreadDispatcher>();
        if (withUmp) go.AddComponent<UmpManager>();
        Panel = new GameObject("Loading Ads Panel", typeof(RectTransform));
        Panel.transform.SetParent(go.transform, false);
        Panel.SetActive(false);
        var textGo = new GameObject("Loading Ads Text", typeof(RectTransform), typeof(Text));
        textGo.transform.SetParent(Panel.transform, false);
        PanelText = textGo.GetComponent<Text>()!;
        Hub.loadingAdsPanel = Panel;
        Hub.loadingAdsText = PanelText;
        go.SetActive(true);
    }

    /// <summary>The hub on a device with plenty of memory, the mediation SDK ready (its ready step run) and, a
    /// second later, the direct SDK started and initialised.</summary>
    protected void StartPrimary(bool startFallback = true)
    {
        BuildHub();
        Frame();
        Assert.True(Ads.isInitialized);
        Mediation.RaiseInitialized();
        Frame();
        Assert.True(Ads.isApplovinInitialized);
        if (!startFallback) return;
        Run(1.05f);
        Assert.True(AdMob.IsStarted);
        Direct.CompleteInitialization();
        Frame();
        Assert.True(Ads.isAdMobInitialized);
    }

    /// <summary>The hub on a low-end device: the direct SDK alone, initialised, its first loads requested.</summary>
    protected void StartFallbackOnly()
    {
        BuildHub(memoryMb: 2048);
        Frame();
        Assert.True(Ads.isInitialized && Ads.isLowEndDevice);
        Direct.CompleteInitialization();
        Frame();
        Run(3.05f); // banner, interstitial and rewarded requests, a second apart
    }

    /// <summary>Interstitials may be shown at once (as a remote configuration may set).</summary>
    protected void NoPacing()
    {
        Ads.SetUpFirstAdDelay(0f);
        Ads.SetUpAdDelay(0f);
    }

    /// <summary>The events whose name contains <paramref name="part"/>.</summary>
    protected static string[] EventsLike(string part) => Events().Where(e => e.Contains(part, StringComparison.Ordinal)).ToArray();
}

/// <summary>A game analytics service that keeps the log entries handed to it.</summary>
internal sealed class RecordingGameAnalytics : IGameAnalyticsService
{
    public readonly List<(string message, string? stack, LogEntryKind kind)> Logs = new();
    public readonly List<IMediationService> MediationSubscriptions = new();
    public readonly List<IDirectAd> DirectSubscriptions = new();

    public bool IsInitialized { get; private set; }
    public bool IsRemoteConfigsReady => false;
    public event Action? RemoteConfigsReady { add { } remove { } }
    public IReadOnlyDictionary<string, string> RemoteConfigs { get; } = new Dictionary<string, string>();
    public void Initialize() => IsInitialized = true;
    public string? GetRemoteConfigValue(string key, string? defaultValue = null) => defaultValue;
    public void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) { }
    public void AddDesignEvent(string eventId) { }
    public void AddDesignEvent(string eventId, float value) { }
    public void AddResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) { }
    public void AddErrorEvent(ErrorSeverity severity, string message) { }
    public void SubscribeMediationImpressions(IMediationService mediation) => MediationSubscriptions.Add(mediation);
    public void SubscribeDirectImpressions(IDirectAd ad) => DirectSubscriptions.Add(ad);
    public void HandleLog(string message, string? stackTrace, LogEntryKind kind) => Logs.Add((message, stackTrace, kind));
}
