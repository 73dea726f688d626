using Tandrel.DLCSystem;

/// <summary>
/// The persistent service hub of the start-up scene, kept across scene loads: the level descriptors, the settings
/// asset, the configuration, the loading screen and the interstitial gate. Interstitials are not connected yet:
/// the gate hands straight back to its caller, as it does when no ad is ready.
/// </summary>
public sealed class ServiceManager : Component
{
    public static ServiceManager? instance;

    public GameConfigurationManager? configurationManager;
    [Transient] public bool isLowEndDevice;
    public GameObject? loadingScreen;
    public Image? loadingFiller;
    public Text? loadingText;
    public GameObject? loadingAdsPanel;
    /// <summary>One descriptor per vehicle, indexed by the vehicle index.</summary>
    public LevelSO[] levels = Array.Empty<LevelSO>();
    public InternetCheck? InternetCheck;
    [Transient] public bool isDisplayNoInternet;
    [Transient] public bool PrivacyAccepted;
    public GameSettings gameSettings = new();

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            // The start-up scene loaded again: the hub that came first stays.
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The descriptor of a vehicle, or null (logged) when there is none.</summary>
    public LevelSO? LevelAt(int index)
    {
        if (levels is not null && index >= 0 && index < levels.Length && levels[index] is not null) return levels[index];
        Log.Error($"No level descriptor for vehicle {index} ({levels?.Length ?? 0} known).");
        return null;
    }

    /// <summary>The interstitial gate without a completion callback.</summary>
    public void ShowInterstitial(string prefix) => ShowInterstitial(prefix, null);

    /// <summary>The interstitial gate; <paramref name="callback"/> runs when the gate closes.</summary>
    public void ShowInterstitial(string prefix, Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, $"Interstitial callback ({prefix})"); }
    }
}
