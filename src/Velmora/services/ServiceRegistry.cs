namespace Velmora.Services;

/// <summary>
/// Where the game reaches its platform services. Each one is created on first use (on the main thread) as the
/// local stand-in, configured by <see cref="Settings"/> and <see cref="Profile"/>; tests and tools assign their
/// own before use, or call <see cref="Reset"/> to start over.
/// </summary>
public static class ServiceRegistry
{
    private static readonly object Gate = new();
    private static ServiceSettings? _settings;
    private static ServiceProfile? _profile;
    private static IGeneralAnalyticsService? _general;
    private static ISecondAnalyticsService? _second;
    private static IGameAnalyticsService? _game;
    private static IAttributionService? _attribution;
    private static IMediationService? _mediation;
    private static IDirectAdsService? _direct;
    private static IConsentService? _consent;
    private static Tandrel.DLCSystem.BundleDelivery? _delivery;

    /// <summary>Keys, identifiers and addresses (content/config/services.json, overridden by &lt;data&gt;/services.json).</summary>
    public static ServiceSettings Settings
    {
        get { lock (Gate) return _settings ??= ServiceSettings.Load(); }
        set { lock (Gate) _settings = value; }
    }

    /// <summary>How the local services behave (&lt;data&gt;/profile.json).</summary>
    public static ServiceProfile Profile
    {
        get { lock (Gate) return _profile ??= ServiceProfile.Load(); }
        set { lock (Gate) _profile = value; }
    }

    internal static ServiceSettings? SettingsIfLoaded
    {
        get { lock (Gate) return _settings; }
    }

    public static IGeneralAnalyticsService GeneralAnalytics
    {
        get { lock (Gate) return _general ??= new LocalGeneralAnalyticsService(Settings, Profile); }
        set { lock (Gate) _general = value; }
    }

    public static ISecondAnalyticsService SecondAnalytics
    {
        get { lock (Gate) return _second ??= new LocalSecondAnalyticsService(Settings); }
        set { lock (Gate) _second = value; }
    }

    public static IGameAnalyticsService GameAnalytics
    {
        get { lock (Gate) return _game ??= new LocalGameAnalyticsService(Settings, Profile); }
        set { lock (Gate) _game = value; }
    }

    public static IAttributionService Attribution
    {
        get { lock (Gate) return _attribution ??= new LocalAttributionService(Settings); }
        set { lock (Gate) _attribution = value; }
    }

    public static IMediationService Mediation
    {
        get { lock (Gate) return _mediation ??= new LocalMediationService(Settings, Profile); }
        set { lock (Gate) _mediation = value; }
    }

    public static IDirectAdsService DirectAds
    {
        get { lock (Gate) return _direct ??= new LocalDirectAdsService(Settings, Profile); }
        set { lock (Gate) _direct = value; }
    }

    public static IConsentService Consent
    {
        get { lock (Gate) return _consent ??= new LocalConsentService(Profile); }
        set { lock (Gate) _consent = value; }
    }

    /// <summary>The on-demand bundle delivery, at the configured address (none configured: every request fails as
    /// not configured).</summary>
    public static Tandrel.DLCSystem.BundleDelivery Delivery
    {
        get { lock (Gate) return _delivery ??= Tandrel.DLCSystem.BundleDelivery.FromConfiguration(); }
        set { lock (Gate) _delivery = value; }
    }

    internal static IMediationService? MediationIfCreated
    {
        get { lock (Gate) return _mediation; }
    }

    internal static IDirectAdsService? DirectAdsIfCreated
    {
        get { lock (Gate) return _direct; }
    }

    /// <summary>Forgets every service, the settings and the profile; the next use creates them again from the files.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _settings = null;
            _profile = null;
            _general = null;
            _second = null;
            _game = null;
            _attribution = null;
            _mediation = null;
            _direct = null;
            _consent = null;
            _delivery = null;
        }
    }
}
