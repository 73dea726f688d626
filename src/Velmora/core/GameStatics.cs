using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Services;

/// <summary>
/// Every static the game keeps from one scene to the next, put back as a fresh launch finds it: the registered
/// services, the scene singletons, the event subscribers, the analytics and ad counters, the vehicle roster and the
/// seams tests replace. One call, so a fresh world (a new run in tests) can't miss one. Preferences are not touched:
/// the settings cache is read again from the store in use.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        ServiceRegistry.Reset();
        ServiceManager.instance = null;
        AdsManager.instance = null;
        AdsManager.adTimer = 0f;
        AdsManager.FreeMemoryQuery = AdsManager.QueryAvailableMemoryMb;
        UIManager.Instance = null;
        Task._stage = null;
        EventsManager.ClearAll();
        SettingsState.ReloadCache();
        Analytics.ResetState();
        AnalyticsConstants.Now = () => DateTime.Now;
        FirebaseAnalyticsManager.ResetState();
        AdEvents.ResetState();
        ThreadDispatcher.ResetState();
        RewardedAtEnd.ResetState();
        PrivacyStatus.ResetState();
        GoogleReviewManager.ServiceFactory = () => new DesktopReviewService();
        QuitPopupHandler.QuitApplication = AppInfo.Quit;
        LevelSO.isDevelopmentBuild = false;
        BundleDelivery.CommandLineAddress = null;
        InternetCheck.NetworkAvailable = InternetCheck.OperatingSystemNetwork;
        VehicleRoster.Reset();
    }
}
